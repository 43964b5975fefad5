using System.Diagnostics;
using System.Globalization;

namespace Dashway.Bench;

/// <summary>
/// The native references, written in C and built on the spot (clang, any clang-NN, or gcc) into the
/// checkout's artifacts/bench-native folder: a console program that prints one line (the headless
/// start's reference) and a minimal raylib window (the window start's and the memory's reference; it
/// loads the raylib library the binding ships, so both sides draw through the same library); beside
/// them bench/MinimalConsole, a .NET console program printing one line, compiled to native code as the
/// game's program is (published on demand into artifacts/bench-native/aot-console).
/// </summary>
internal sealed class NativeReferences
{
    public required string Console { get; init; }
    public required string Window { get; init; }
    public required string Raylib { get; init; }

    /// <summary>The native .NET console program, when it could be published.</summary>
    public string? DotnetConsole { get; init; }

    /// <summary>Builds both programs when they are missing or older than their sources; null (and a line on standard error) when no compiler or library is found.</summary>
    public static NativeReferences? Build(string root)
    {
        var src = Path.Combine(root, "bench", "Dashway.Bench", "Native");
        var outDir = Path.Combine(root, "artifacts", "bench-native");
        Directory.CreateDirectory(outDir);
        var raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(raylib))
        {
            System.Console.Error.WriteLine($"No raylib library at {raylib}: the native window reference is left out.");
            return null;
        }
        var cc = Compiler();
        if (cc is null)
        {
            System.Console.Error.WriteLine("No C compiler (clang or gcc): the native references are left out.");
            return null;
        }
        string console = Path.Combine(outDir, "console"), window = Path.Combine(outDir, "window");
        if (!Compile(cc, Path.Combine(src, "console.c"), console) || !Compile(cc, Path.Combine(src, "window.c"), window, "-ldl")) return null;
        return new NativeReferences { Console = console, Window = window, Raylib = raylib, DotnetConsole = PublishConsole(root, cc) };
    }

    private static string? PublishConsole(string root, string cc)
    {
        var project = Path.Combine(root, "bench", "MinimalConsole");
        var outDir = Path.Combine(root, "artifacts", "bench-native", "aot-console");
        var program = Path.Combine(outDir, "MinimalConsole");
        if (File.Exists(program) && File.GetLastWriteTimeUtc(program) >= File.GetLastWriteTimeUtc(Path.Combine(project, "Program.cs"))) return program;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", outDir, "-p:CppCompilerAndLinker=" + cc, "-nologo" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0 && File.Exists(program)) return program;
#pragma warning disable RS0030 // the benchmark program's set-up: the reading ends with the process, which has exited
        System.Console.Error.WriteLine($"The native .NET console could not be published: {output.Result}{err}");
#pragma warning restore RS0030
        return null;
    }

    /// <summary>The minimal window's peak resident set over <paramref name="frames"/> frames, in MiB.</summary>
    public double WindowPeakMiB(int frames)
    {
        var psi = new ProcessStartInfo(Window) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Raylib, frames.ToString(CultureInfo.InvariantCulture), "peak" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = GameBench.PeakLine().Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1024 : double.NaN;
    }

    private static string? Compiler()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            if (File.Exists(Path.Combine(dir, "clang"))) return Path.Combine(dir, "clang");
        }
        var versioned = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "clang-*"))
            .Where(f => int.TryParse(Path.GetFileName(f)["clang-".Length..], out _))
            .OrderByDescending(f => int.Parse(Path.GetFileName(f)["clang-".Length..], CultureInfo.InvariantCulture))
            .FirstOrDefault();
        if (versioned is not null) return versioned;
        return File.Exists("/usr/bin/gcc") ? "/usr/bin/gcc" : File.Exists("/usr/bin/cc") ? "/usr/bin/cc" : null;
    }

    private static bool Compile(string cc, string source, string output, params string[] libs)
    {
        if (File.Exists(output) && File.GetLastWriteTimeUtc(output) >= File.GetLastWriteTimeUtc(source)) return true;
        var psi = new ProcessStartInfo(cc) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-O2", "-o", output, source }.Concat(libs)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        System.Console.Error.WriteLine($"{cc} {source}: {err}");
        return false;
    }
}
