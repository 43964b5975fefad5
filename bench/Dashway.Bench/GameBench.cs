using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Bench;

/// <summary>
/// The game's figures, each beside its reference in the same run, in one table: the level frame in
/// the window against the bare twin (bloom off and on, all software-GL threads and two), the
/// managed bytes per steady frame (window and headless, the physics library apart), window and
/// headless start to the first frame against minimal programs, the simulate command's start-up
/// and speed, the window's peak memory through the README's run command and across replays.
/// Needs a display (DISPLAY) for the window rows and a Release build of the app.
/// </summary>
internal static partial class GameBench
{
    /// <summary>
    /// Filled while measuring and printed once, as already formatted text. Nothing clears it, so a
    /// second run in the same process would append to the first. A label starting with two spaces
    /// reads as a detail of the row above it.
    /// </summary>
    private static readonly List<(string What, string Value, string Reference, string Ratio, string Goal)> Rows = new();

    public static int Run(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 3), frames = IntArg(args, "--frames", 780), replays = IntArg(args, "--replays", 50);
        string root = RepoRoot();
        // The start-up, simulate and memory rows measure the shipped form: the native program that the
        // README's run command (./dashway) builds and runs. The IL program (dotnet run's, ReadyToRun) is
        // measured beside it for comparison.
        string il = Path.Combine(root, "src", "Dashway.App", "bin", "Release", "net10.0", "Dashway.App");
        if (!File.Exists(il))
        {
            Console.Error.WriteLine($"No Release build of the app at {il}: dotnet build src/Dashway.App -c Release");
            return 2;
        }
        string run = Path.Combine(root, "dashway");
        string app = EnsureNative(root, run);
        if (!File.Exists(app)) return 2;
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (window)
        {
            if (!FrameRows(frames, rounds)) return 1;
        }
        else Console.Error.WriteLine("No DISPLAY: the window rows are skipped.");

        var step = PhysicsBench.Step();
        Add("physics step of the reference world (host frame, 1 step)", $"{step.Host:F2} µs", $"bare Aether {step.Bare:F2} µs", step.Host / step.Bare, "≤ 1.5×");
        Rows.Add(("  host's own bytes per step, outside the library", $"{step.ProjectBytes:F1} B", "0 B", "", "0 B"));

        var level = HeadlessLevelBench.Measure(3);
        Rows.Add(("project bytes per level frame, headless (mean)", $"{level.ProjectBytes:F1} B", "0 B", "", "0 B"));
        Rows.Add(("  level frames allocating anything, headless", $"{level.AllocatingFrames} of {level.Frames}", "the rest 0 B", "", ""));
        foreach (var o in HeadlessLevelBench.LastOverlays)
            Rows.Add(($"  project bytes per frame, {o.Name} on screen, headless", $"{o.Bytes:F1} B ({o.AllocatingFrames} of {o.Frames} frames)", "0 B", "", "0 B"));
        Rows.Add(("  physics library's own bytes per frame, headless", $"{level.LibraryBytes:F1} B", "(reported apart)", "", ""));
        Rows.Add(("reflection uses after start (level load, play, result screens)", $"{level.ReflectionAfterStart}", "0", "", "0"));
        Rows.Add(("headless level frame, warm in process", $"{level.Micros:F1} µs", $"{1e6 / 60 / level.Micros:F0}× real time", "", ""));

        var data = Directory.CreateTempSubdirectory("dashway-bench-").FullName;
        // The references are native programs (C, built here) beside the .NET ones; each project run is
        // interleaved with its reference's, and the medians are compared.
        var native = NativeReferences.Build(root);
        int n = rounds * 5;
        var nativeConsole = native is null ? null : Process(native.Console);
        if (window)
        {
            var (game, bare) = Paired(n, () => Time(Process(app, "--frames", "1", "--data-dir", data)), () => Time(Bench.Self("minimal-window")));
            var (script, ilGame) = Paired(n, () => Time(Process(run, "--frames", "1", "--data-dir", data)), () => Time(Process(il, "--frames", "1", "--data-dir", data)));
            double mg = Median(game), mb = Median(bare);
            if (native is not null)
            {
                var (game2, nw) = Paired(n, () => Time(Process(app, "--frames", "1", "--data-dir", data)), () => Time(Process(native.Window, native.Raylib, "1")));
                Add("window start to first frame (native program, --frames 1)", Ms(Median(game2) * 1000), "minimal native raylib " + Ms(Median(nw) * 1000), Median(game2) / Median(nw), "≤ 2.5×");
            }
            Add("  the native program beside a minimal raylib-cs window", Ms(mg * 1000), "minimal raylib-cs " + Ms(mb * 1000), mg / mb, "");
            Add("  the same through ./dashway (built, up to date)", Ms(Median(script) * 1000), "minimal raylib-cs " + Ms(mb * 1000), Median(script) / mb, "");
            Add("  the IL program (ReadyToRun, dotnet run's form)", Ms(Median(ilGame) * 1000), "minimal raylib-cs " + Ms(mb * 1000), Median(ilGame) / mb, "");
        }
        string[] headlessArgs = ["--headless", "--frames", "1", "--data-dir", data];
        var plan = LevelPlan.Load(Path.Combine(root, "content"));
        var sim = new[] { "simulate", "--mode", "level", "--unit", LevelPlan.Unit.ToString(CultureInfo.InvariantCulture), "--level", LevelPlan.Level.ToString(CultureInfo.InvariantCulture), "--touches", plan.TouchList };
        var (dotnetConsole, ilHeadless) = Paired(n, () => Time(Bench.Self("minimal-console")), () => Time(Process(il, headlessArgs)));
        double console = Median(dotnetConsole);
        if (nativeConsole is not null)
        {
            var (headless, cons) = Paired(n, () => Time(Process(app, headlessArgs)), () => Time(Process(native!.Console)));
            var (simStart, cons2) = Paired(n, () => Time(Process(app, [.. sim, "--frames", "0"])), () => Time(Process(native!.Console)));
            Add("headless start to first frame (native program, --frames 1)", Ms(Median(headless) * 1000), "native console program " + Ms(Median(cons) * 1000), Median(headless) / Median(cons), "≤ 2×");
            if (native!.DotnetConsole is { } aot)
            {
                var (headless2, aotRuns) = Paired(n, () => Time(Process(app, headlessArgs)), () => Time(Process(aot)));
                var (simStart2, aotRuns2) = Paired(n, () => Time(Process(app, [.. sim, "--frames", "0"])), () => Time(Process(aot)));
                Add("  the same beside a native .NET console (AOT, bench/MinimalConsole)", Ms(Median(headless2) * 1000), "native .NET console " + Ms(Median(aotRuns) * 1000), Median(headless2) / Median(aotRuns), "");
                Add("  simulate start-up beside the native .NET console", Ms(Median(simStart2) * 1000), "native .NET console " + Ms(Median(aotRuns2) * 1000), Median(simStart2) / Median(aotRuns2), "");
            }
            Add("  the same beside a minimal .NET console", Ms(Median(headless) * 1000), "minimal .NET console " + Ms(console * 1000), Median(headless) / console, "");
            Add("simulate start-up (native program, --frames 0)", Ms(Median(simStart) * 1000), "native console program " + Ms(Median(cons2) * 1000), Median(simStart) / Median(cons2), "≤ 2×");
        }
        Add("  the IL program headless (ReadyToRun)", Ms(Median(ilHeadless) * 1000), "minimal .NET console " + Ms(console * 1000), Median(ilHeadless) / console, "");
        var ilSimStart = Median(Paired(n, () => Time(Process(il, [.. sim, "--frames", "0"])), () => 0).A);
        Add("  the IL program's simulate start-up (ReadyToRun)", Ms(ilSimStart * 1000), "minimal .NET console " + Ms(console * 1000), ilSimStart / console, "");
        // Play only: the level from its start to the frame its plan passes in, no result screen after it
        // (--tail 0 stops with the pass; frames count from 0, so the pass's frame is the last of Frames + 1).
        int simFrames = plan.Frames + 1;
        // The play is tens of milliseconds beside a start-up of about as much: the difference of the medians
        // of runs with and without it (the difference of two bests swings by the machine's noise).
        string[] simArgs = [.. sim, "--frames", simFrames.ToString(CultureInfo.InvariantCulture), "--tail", "0"];
        var (fullRuns, startRuns) = Paired(rounds * 5, () => Time(Process(app, simArgs)), () => Time(Process(app, [.. sim, "--frames", "0"])));
        double beyond = Math.Max(1e-4, Median(fullRuns) - Median(startRuns));
        Rows.Add(($"simulate speed (play only: {simFrames / 60.0:F0} s to the pass, native program)", $"{simFrames / 60.0 / beyond:F0}× real time", $"{beyond * 1000:F0} ms beyond start-up (medians)", "", "≥ 500×"));
        var (ilFullRuns, ilStartRuns) = Paired(rounds * 5, () => Time(Process(il, simArgs)), () => Time(Process(il, [.. sim, "--frames", "0"])));
        double ilBeyond = Math.Max(1e-4, Median(ilFullRuns) - Median(ilStartRuns));
        Rows.Add(("  the IL program (ReadyToRun)", $"{simFrames / 60.0 / ilBeyond:F0}× real time", $"{ilBeyond * 1000:F0} ms beyond start-up (medians)", "", ""));

        if (window)
        {
            var rss = RssBench.Measure(root, replays);
            if (rss is not null)
            {
                // The memory reference: a minimal native raylib window drawing a few seconds of frames.
                double windowPeak = native is null ? double.NaN : Median(Enumerable.Range(0, 3).Select(_ => native.WindowPeakMiB(120)).ToList());
                if (double.IsNaN(windowPeak)) Rows.Add(("peak RSS in a level, README's ./dashway", $"{rss.PeakMiB:F0} MiB", "", "", "≤ 1.25× a native window"));
                else Add("peak RSS in a level, README's ./dashway (the game's process)", $"{rss.PeakMiB:F0} MiB", $"minimal native raylib window {windowPeak:F0} MiB", rss.PeakMiB / windowPeak, "≤ 1.25×");
                Rows.Add(($"RSS across {rss.Replays} replays (after 1st / 10th / last)", $"{rss.FirstMiB:F0} / {rss.TenthMiB:F0} / {rss.LastMiB:F0} MiB",
                    $"{(rss.LastMiB - rss.TenthMiB) / Math.Max(1, rss.Replays - 10) * 1024:F0} KiB per replay after the 10th", "", "flat"));
            }
            var ilRss = RssBench.Measure(root, replays, ilProgram: true);
            if (ilRss is not null)
            {
                Rows.Add(("  the IL program through dotnet run: peak / after 1st / last", $"{ilRss.PeakMiB:F0} / {ilRss.FirstMiB:F0} / {ilRss.LastMiB:F0} MiB", "", "", ""));
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }

        Print();
        return 0;
    }

    /// <summary>The level frame rows (the game against its bare twin); false when a side failed.</summary>
    private static bool FrameRows(int frames, int rounds)
    {
        // Against the plain scene, which shares no drawing code with the game: CPU of the whole process
        // per frame (every thread, the software rasterizer's included) and the wall time of a frame.
        var plain = GameFrameBench.Measure(frames, rounds, null, "plain");
        if (plain is null) return false;
        {
            var (g, p) = plain.Value;
            Add("level frame CPU, bloom off (all llvmpipe threads)", Ms(g.OffCpuMs), "plain scene " + Ms(p.OffCpuMs), g.OffCpuMs / p.OffCpuMs, "≤ 1.25×");
            Add("level frame CPU, bloom on (all llvmpipe threads)", Ms(g.OnCpuMs), "plain scene " + Ms(p.OnCpuMs), g.OnCpuMs / p.OnCpuMs, "≤ 1.25×");
            Add("  wall time per frame, bloom off", Ms(g.OffMs), "plain scene " + Ms(p.OffMs), g.OffMs / p.OffMs, "≤ 16.7 ms");
            Add("  wall time per frame, bloom on", Ms(g.OnMs), "plain scene " + Ms(p.OnMs), g.OnMs / p.OnMs, "≤ 16.7 ms");
            Rows.Add(("  draws per frame", g.Draws.ToString(CultureInfo.InvariantCulture), "plain scene " + p.Draws, "", ""));
            Rows.Add(("  peak RSS of the frame run", $"{g.PeakMiB:F0} MiB", $"plain scene {p.PeakMiB:F0} MiB", $"{g.PeakMiB / p.PeakMiB:F2}×", ""));
        }
        foreach (var threads in new string?[] { null, "2" })
        {
            var m = GameFrameBench.Measure(frames, rounds, threads);
            if (m is null) return false;
            var (g, b) = m.Value;
            string t = threads is null ? "all llvmpipe threads" : "LP_NUM_THREADS=" + threads;
            Add($"level frame, bloom off ({t})", Ms(g.OffMs), "bare twin " + Ms(b.OffMs), g.OffMs / b.OffMs, "≤ 1.25×");
            Add($"level frame, bloom on ({t})", Ms(g.OnMs), "bare twin " + Ms(b.OnMs), g.OnMs / b.OnMs, "≤ 1.25×");
            if (threads is null)
            {
                Rows.Add(("  draws per frame (meshes + UI graphics)", g.Draws.ToString(CultureInfo.InvariantCulture), "bare twin " + b.Draws, "", ""));
                Rows.Add(("  mesh uploads during the measured frames", g.Uploads.ToString(CultureInfo.InvariantCulture), "bare twin 0 (all before)", "", "each piece once"));
                Rows.Add(("project bytes per level frame, window (mean)", $"{g.OffBytes:F1} / {g.OnBytes:F1} B (bloom off / on)", "0 B", "", "0 B"));
                Rows.Add(("  level frames allocating anything, window", $"{g.AllocatingFrames} of {g.Frames}", "the rest 0 B", "", ""));
                Rows.Add(("  physics library's own bytes per frame, window", $"{g.LibraryBytes:F1} B", "(reported apart)", "", ""));
                Rows.Add(("peak RSS of the level frame run (bench process)", $"{g.PeakMiB:F0} MiB", $"bare twin {b.PeakMiB:F0} MiB", $"{g.PeakMiB / b.PeakMiB:F2}×", ""));
            }
        }
        return true;
    }

    /// <summary>
    /// Where the level frame's cost goes (`parts [--rounds N] [--frames N]`): the game against the plain
    /// scene whole, then with one part left out at a time (the UI's halos, the whole UI, the mirror's
    /// pass, the mirror floor, the anisotropic filter); each difference to the whole frame is that part's cost.
    /// <c>--leave-out "A;B,C"</c> measures only those (an empty one is the whole frame).
    /// </summary>
    public static int RunParts(string[] args)
    {
        int frames = IntArg(args, "--frames", 300), rounds = IntArg(args, "--rounds", 1);
        var only = Array.IndexOf(args, "--leave-out") is int at and >= 0 && at + 1 < args.Length ? args[at + 1].Split(';') : null;
        foreach (var leave in only ?? ["", "halos", "ui", "mirror", "floor", "aniso", "mirror,floor,ui"])
        {
            var m = GameFrameBench.Measure(frames, rounds, null, "plain", leave.Length == 0 ? null : leave);
            if (m is null) return 1;
            var (g, p) = m.Value;
            string what = leave.Length == 0 ? "the whole frame" : "without " + leave;
            Add($"level frame CPU, bloom off, {what}", Ms(g.OffCpuMs), "plain scene " + Ms(p.OffCpuMs), g.OffCpuMs / p.OffCpuMs, "");
            Add($"level frame CPU, bloom on, {what}", Ms(g.OnCpuMs), "plain scene " + Ms(p.OnCpuMs), g.OnCpuMs / p.OnCpuMs, "");
            Add($"  wall, bloom off / on, {what}", $"{g.OffMs:F2} / {g.OnMs:F2} ms", $"plain scene {p.OffMs:F2} / {p.OnMs:F2} ms", g.OffMs / p.OffMs, "");
        }
        Print();
        return 0;
    }

    /// <summary>Only the level frame rows, in the same table (`frame [--rounds N] [--frames N]`).</summary>
    public static int RunFrame(string[] args)
    {
        // Here a missing display is an error, unlike in Run, because there are no other rows to
        // measure.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The frame rows need a display (DISPLAY).");
            return 2;
        }
        if (!FrameRows(IntArg(args, "--frames", 780), IntArg(args, "--rounds", 3))) return 1;
        Print();
        return 0;
    }

    /// <summary>
    /// The native program, built first through the README's run command when it is missing or older than
    /// its sources (<c>./dashway --help</c> builds and exits).
    /// </summary>
    private static string EnsureNative(string root, string run)
    {
        var psi = Process(run, "--help");
        psi.WorkingDirectory = root;
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Both streams are read as they come, since a full pipe would block the build.
            // Standard output is dropped, while errors are passed on so that build failures are
            // visible. Whether the file exists afterwards decides the outcome.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
        }
        string app = Path.Combine(root, "artifacts", "native", "Dashway.App");
        if (!File.Exists(app)) Console.Error.WriteLine($"No native program at {app}: ./dashway builds it (64-bit x86 Linux).");
        return app;
    }

    /// <summary>
    /// For rows with a numeric ratio, written as for instance "1.23×". Rows without one are put
    /// into the list directly with an empty text.
    /// </summary>
    private static void Add(string what, string value, string reference, double ratio, string goal) =>
        Rows.Add((what, value, reference, $"{ratio:F2}×", goal));

    private static string Ms(double ms) => $"{ms:F2} ms";

    private static void Print()
    {
        Console.WriteLine();
        // The load is read at this point, after the measurements, so it includes what the
        // benchmark itself caused.
        Console.WriteLine($"machine: {Environment.ProcessorCount} threads, load {LoadAverage()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine("| figure | project | reference | ratio | goal |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        foreach (var r in Rows) Console.WriteLine($"| {r.What} | {r.Value} | {r.Reference} | {r.Ratio} | {r.Goal} |");
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average. Where the file cannot be read,
    /// the table shows "?" instead of failing.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Uses the first occurrence of the name and the argument after it. A missing name, a name in
    /// last place or a value that is not an integer gives the fallback: "--rounds 5" gives 5,
    /// "--rounds x" the default.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Walks up from the program's own directory to the one holding Dashway.sln, so the current
    /// directory does not matter.
    /// </summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dashway.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Run the bench from inside the repository.");
    }

    /// <summary>
    /// Inside this class the method's name hides the Process class, which is why the starts are
    /// written System.Diagnostics.Process.Start. Arguments go through ArgumentList, so paths with
    /// spaces need no quoting.
    /// </summary>
    private static ProcessStartInfo Process(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Seconds from starting the process to its exit; the output is read and dropped.</summary>
    private static double Time(ProcessStartInfo psi)
    {
        // Set again here because the start info from Bench.Self comes without redirection, and
        // BeginOutputReadLine below requires it.
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Started before the process is, so creating the process counts as part of the start-up
        // time.
        var sw = Stopwatch.StartNew();
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        sw.Stop();
        // A run that fails early would look very fast and win as the best time, so a non-zero exit
        // code stops the benchmark.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}");
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Runs <paramref name="a"/> and <paramref name="b"/> alternately, <paramref name="n"/> times each.</summary>
    private static (List<double> A, List<double> B) Paired(int n, Func<double> a, Func<double> b)
    {
        var ra = new List<double>();
        var rb = new List<double>();
        // Alternating lets a slow change in machine load fall on both lists alike, which matters
        // because their medians are subtracted.
        for (int i = 0; i < n; i++)
        {
            ra.Add(a());
            rb.Add(b());
        }
        return (ra, rb);
    }

    /// <summary>
    /// For an even count it takes the mean of the middle two: 1, 2, 3 and 10 give 2.5, so one slow
    /// run hardly moves it. The list must not be empty.
    /// </summary>
    private static double Median(List<double> runs)
    {
        var sorted = runs.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Keeps the smallest time, as other work on the machine can only add to a run. With n at zero
    /// it returns double.MaxValue.
    /// </summary>
    private static double Best(int n, Func<double> run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < n; i++) best = Math.Min(best, run());
        return best;
    }

    /// <summary>The reference for window start-up: a window, one cleared frame, closed.</summary>
    public static int MinimalWindow()
    {
        // Set before InitWindow so that raylib's information lines during opening are already held
        // back.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "minimal");
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.DrawText("first frame", 10, 10, 20, Color.White);
        RL.EndDrawing();
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Reads the peak resident size from the text of a /proc status file. Multiline lets ^ match at
    /// the start of a line inside the text. The number is in kB, so 123456 divided by 1024 is about
    /// 120.6 MiB.
    /// </summary>
    [GeneratedRegex(@"^VmHWM:\s+(\d+) kB", RegexOptions.Multiline)]
    internal static partial Regex PeakLine();

    /// <summary>
    /// The resident size at the moment of reading, in kB, which unlike the peak above can fall
    /// again.
    /// </summary>
    [GeneratedRegex(@"^VmRSS:\s+(\d+) kB", RegexOptions.Multiline)]
    internal static partial Regex RssLine();
}
