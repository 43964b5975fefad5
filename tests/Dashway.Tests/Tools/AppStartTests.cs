using System.Diagnostics;

namespace Dashway.Tests.Tools;

/// <summary>
/// The program started as a player starts it, in a child process: a pipe in its data folder or a missing
/// display must end in a clear exit, never a hang or a crash. A child that does not end is stopped (by
/// its own id) and reported, so a fault here fails the test instead of hanging the suite.
/// </summary>
public class AppStartTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs the IL program with <paramref name="args"/>; the exit code, or null when it had to be stopped.</summary>
    private static (int? Code, string Output, string Error) RunApp(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath?.EndsWith("dotnet", StringComparison.Ordinal) == true ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dashway.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, output.Result, error.Result);
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    [Theory]
    [InlineData("device-id")]
    [InlineData("dashway.log")]
    public void APipeInTheDataFolderIsNotOpenedAndTheGameStarts(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("dashway-fifo-").FullName;
        try
        {
            using (var mk = Process.Start("mkfifo", Path.Combine(dir, name))) mk.WaitForExit();
            var (code, output, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--frames", "10", "--data-dir", dir);
            Assert.True(code is not null, $"the start hung on the pipe at {name}");
            Assert.Equal(0, code);
            Assert.Contains("Ran 10 frames", output);
            Assert.Contains($"{name} is a pipe or device, not a regular file", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]        // not set
    [InlineData(":1729")]     // set, but no server there
    public void AWindowedStartWithoutADisplaySaysSoAndExitsWithOne(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("dashway-nodisplay-").FullName;
        try
        {
            var (code, _, error) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "10", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.StartsWith("no display: set DISPLAY, or run with --headless", error.Split('\n').First(l => l.StartsWith("no display", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
