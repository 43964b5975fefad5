using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Raylib;

namespace Dashway.Bench;

/// <summary>
/// The real game's frame in the window against a bare raylib-cs twin drawing the same frames.
/// The game plays <see cref="LevelPlan"/> in the window (uncapped, one fixed step per frame, the
/// shipped touch plan). The twin first plays the same level without a window and records, frame by
/// frame, what the game's drawing pass would draw: every camera pass (the mirror's reflection
/// included) with its meshes, matrices and material values, the particles, the UI's rectangles,
/// pictures and texts; it then opens a window, uploads each mesh and picture once and replays the
/// recording with direct raylib calls, the same shader and bloom passes. Bloom alternates in blocks
/// of 30 frames in both, so both conditions sample the whole level. Each side runs in its own
/// process; the two run at the same time but take turns frame by frame (each waits for its turn
/// before a frame and hands the turn on after it, the time waiting not counted), so both see the
/// same machine load however the other work on the machine comes and goes. The best round counts.
/// </summary>
internal static partial class GameFrameBench
{
    /// <summary>
    /// Length of a bloom block in frames. The first Settle frames after a switch are left out of
    /// the figures, so 27 of 30 count. Both sides take the same Warmup, which keeps frame k of one
    /// comparable with frame k of the other.
    /// </summary>
    private const int Block = 30;
    private const int Settle = 3;
    private const int Warmup = 60;

    public sealed record Result(double OffMs, double OnMs, double OffBytes, double OnBytes, double LibraryBytes, int Draws, double PeakMiB, int AllocatingFrames = 0, int Frames = 0, int Uploads = 0, double OffCpuMs = 0, double OnCpuMs = 0);

    /// <summary>Runs both sides <paramref name="rounds"/> times in child processes taking turns; returns the best of each.</summary>
    /// <summary>The reference side is <paramref name="versus"/>: "bare" (the twin replaying the game's draw lists) or "plain" (<see cref="PlainScene"/>).</summary>
    public static (Result Game, Result Bare)? Measure(int frames, int rounds, string? threads, string versus = "bare", string? leaveOut = null)
    {
        Result? game = null, bare = null;
        for (int r = 0; r < rounds; r++)
        {
            var res = Pair(frames, threads, versus, leaveOut);
            if (res is null) return null;
            game = Best(game, res.Value.Game);
            bare = Best(bare, res.Value.Bare);
        }
        return (game!, bare!);
    }

    private static Result Best(Result? a, Result b) => a is null ? b : new Result(
        Math.Min(a.OffMs, b.OffMs), Math.Min(a.OnMs, b.OnMs), Math.Min(a.OffBytes, b.OffBytes), Math.Min(a.OnBytes, b.OnBytes),
        Math.Min(a.LibraryBytes, b.LibraryBytes), Math.Max(a.Draws, b.Draws), Math.Min(a.PeakMiB, b.PeakMiB),
        Math.Min(a.AllocatingFrames, b.AllocatingFrames), Math.Max(a.Frames, b.Frames), Math.Max(a.Uploads, b.Uploads),
        Math.Min(a.OffCpuMs, b.OffCpuMs), Math.Min(a.OnCpuMs, b.OnCpuMs));

    /// <summary>
    /// Both sides at once, taking turns: a side draws a frame when it reads a byte on its input and
    /// answers with the line "f"; the game and the twin get the turn alternately until both have ended.
    /// </summary>
    private static (Result Game, Result Bare)? Pair(int frames, string? threads, string versus, string? leaveOut)
    {
        var sides = new[] { "game", versus };
        var procs = new Process[2];
        var outputs = new System.Text.StringBuilder[2];
        for (int i = 0; i < 2; i++)
        {
            var psi = Bench.Self("frame-child", sides[i], frames.ToString(CultureInfo.InvariantCulture), "--turns");
            if (threads is not null) psi.Environment["LP_NUM_THREADS"] = threads;
            if (i == 0 && leaveOut is not null) psi.Environment[LeaveOutVariable] = leaveOut;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardInput = true;
            procs[i] = Process.Start(psi)!;
            outputs[i] = new System.Text.StringBuilder();
        }
        var alive = new[] { true, true };
        while (alive[0] || alive[1])
        {
            for (int i = 0; i < 2; i++)
            {
                if (!alive[i]) continue;
                try
                {
                    procs[i].StandardInput.Write('\n');
                    procs[i].StandardInput.Flush();
                }
                catch (IOException) { } // it has ended; its output is read to the end below
                // Lines up to the frame's "f", or to the end of the side's output.
                while (true)
                {
                    var line = procs[i].StandardOutput.ReadLine();
                    if (line is null) { alive[i] = false; break; }
                    if (line == "f") break;
                    outputs[i].AppendLine(line);
                }
            }
        }
        var results = new Result[2];
        for (int i = 0; i < 2; i++)
        {
            procs[i].WaitForExit();
            string output = outputs[i].ToString();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (procs[i].ExitCode != 0 || line is null)
            {
                Console.Error.WriteLine($"frame-child {sides[i]} failed (exit {procs[i].ExitCode}): {output}");
                return null;
            }
            var f = line.Split(' ').Skip(1).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            results[i] = new Result(f[0], f[1], f[2], f[3], f[4], (int)f[5], f[6], (int)f[7], (int)f[8], (int)f[9], f[10], f[11]);
            procs[i].Dispose();
        }
        return (results[0], results[1]);
    }

    /// <summary>One side in this process; prints "RESULT offMs onMs offBytes onBytes libraryBytes draws peakMiB allocatingFrames frames uploads offCpuMs onCpuMs".</summary>
    public static int RunChild(string side, int frames, string? screenshot = null, bool turns = false)
    {
        var stats = new Stats(frames) { Turns = turns ? new Turns() : null };
        int uploads = 0;
        int draws = side switch
        {
            "game" => RunGame(stats, frames, screenshot, out uploads),
            "plain" => PlainScene.Run(Warmup + frames, n =>
            {
                stats.Mark(n - Warmup, 0);
                return Stats.BloomIn(n + 1 - Warmup);
            }, () =>
            {
                stats.Turns?.Wait();
                return Stats.BloomIn(-Warmup);
            }, screenshot),
            _ => RunBare(stats, frames, screenshot),
        };
        var (offMs, onMs, offB, onB, libB) = stats.Summary();
        var (offCpu, onCpu) = stats.CpuSummary();
        var (allocating, counted) = stats.AllocatingFrames;
        var peak = GameBench.PeakLine().Match(File.ReadAllText("/proc/self/status"));
        double peakMiB = peak.Success ? double.Parse(peak.Groups[1].Value, CultureInfo.InvariantCulture) / 1024 : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {offMs:F4} {onMs:F4} {offB:F2} {onB:F2} {libB:F2} {draws} {peakMiB:F1} {allocating} {counted} {uploads} {offCpu:F4} {onCpu:F4}"));
        return 0;
    }

    /// <summary>Frame times and managed bytes per frame, sorted by the bloom block they fell in.</summary>
    private sealed class Stats(int frames)
    {
        private readonly double[] _ms = new double[2];
        private readonly long[] _bytes = new long[2];
        private readonly int[] _n = new int[2];
        private readonly long[] _library = new long[2];
        private readonly double[] _cpu = new double[2];
        private long _lastTicks, _lastBytes, _lastLibrary;
        private double _lastCpu;
        private int _allocating;

        /// <summary>Measured frames in which the project's code allocated anything, of all measured frames.</summary>
        public (int, int) AllocatingFrames => (_allocating, _n[0] + _n[1]);

        /// <summary>Whether frame <paramref name="k"/> of the measured run draws with bloom.</summary>
        public static bool BloomIn(int k) => k / Block % 2 == 1;

        /// <summary>Taking turns with the other side (null: running alone).</summary>
        public Turns? Turns { get; init; }

        /// <summary>Marks the end of measured frame <paramref name="k"/> (−1: the warm-up before it), then waits for the next turn.</summary>
        public void Mark(int k, long libraryBytes)
        {
            MarkFrame(k, libraryBytes);
            if (Turns is null) return;
            Turns.Pass();
            // The wait is not the frame's: the next frame counts from here.
            _lastTicks = Stopwatch.GetTimestamp();
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private void MarkFrame(int k, long libraryBytes)
        {
            long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            // The process's CPU time, every thread (the rasterizer's too): the wait for the turn blocks and takes none.
            double cpu = ProcessCpuMs();
            if (k >= 0 && k < frames && k % Block >= Settle)
            {
                int i = BloomIn(k) ? 1 : 0;
                _cpu[i] += cpu - _lastCpu;
                _ms[i] += (t - _lastTicks) * 1000.0 / Stopwatch.Frequency;
                _bytes[i] += b - _lastBytes;
                _library[i] += libraryBytes - _lastLibrary;
                if (b - _lastBytes - (libraryBytes - _lastLibrary) > 0) _allocating++;
                _n[i]++;
            }
            _lastTicks = t;
            _lastBytes = b;
            _lastLibrary = libraryBytes;
            _lastCpu = cpu;
        }

        /// <summary>CPU milliseconds of the whole process per measured frame, bloom off and on.</summary>
        public (double, double) CpuSummary() => (_cpu[0] / Math.Max(1, _n[0]), _cpu[1] / Math.Max(1, _n[1]));

        public (double, double, double, double, double) Summary()
        {
            int n0 = Math.Max(1, _n[0]), n1 = Math.Max(1, _n[1]);
            // The project's own bytes: everything allocated on the frame's thread but inside the physics library.
            return (_ms[0] / n0, _ms[1] / n1, (double)(_bytes[0] - _library[0]) / n0, (double)(_bytes[1] - _library[1]) / n1,
                (double)(_library[0] + _library[1]) / (n0 + n1));
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the whole process (CLOCK_PROCESS_CPUTIME_ID), in milliseconds; allocates nothing.</summary>
    private static double ProcessCpuMs()
    {
        ClockGetTime(2, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// The turn taken with the other side: the line "f" on standard output hands the turn on, a byte
    /// on standard input gives it back. Allocates nothing.
    /// </summary>
    private sealed class Turns
    {
        /// <summary>
        /// Must stay equal to the line Pair compares with, newline included, because the parent
        /// reads whole lines.
        /// </summary>
        private static readonly byte[] Done = "f\n"u8.ToArray();
        /// <summary>
        /// The raw streams are used instead of Console's reader and writer, so a turn moves bytes
        /// without building strings. ReadExactly throws if the parent closes the pipe, which ends
        /// the child.
        /// </summary>
        private readonly Stream _in = Console.OpenStandardInput();
        private readonly Stream _out = Console.OpenStandardOutput();
        private readonly byte[] _byte = new byte[1];

        /// <summary>Waits for the turn.</summary>
        public void Wait() => _in.ReadExactly(_byte);

        /// <summary>Hands the turn on and waits until it comes back.</summary>
        public void Pass()
        {
            // The marker bypasses Console.Out, so text still held there is sent first and stays
            // ahead of the "f".
            Console.Out.Flush();
            _out.Write(Done);
            _out.Flush();
            Wait();
        }
    }

    // ---- the game ----

    // Also gives the meshes uploaded during the measured frames (pieces first seen then; none again).
    private static int RunGame(Stats stats, int frames, string? screenshot, out int uploads)
    {
        int uploadsBefore = -1;
        var data = Directory.CreateTempSubdirectory("dashway-bench-").FullName;
        using var host = new GameHost(new HostOptions { Headless = false, RandomSeed = 1, DataDirectory = data, LocalNetworkOnly = true });
        // What the game's side leaves out (to find where its frame's cost goes): "ui", "halos", "mirror", "floor", "aniso" (the anisotropic filter), comma-separated.
        var leaveOut = (Environment.GetEnvironmentVariable(LeaveOutVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        host.Log.ToStandardError = false;
        var plan = LevelPlan.Load(host.ContentRoot);
        BootScene? boot = null;
        long start = -1;
        int maxDraws = 0;
        DesktopDriver? driverRef = null;
        var opts = new DesktopOptions
        {
            Uncapped = true, NoAudio = true, FixedFrameTime = 1f / 60f, DrawUi = !leaveOut.Contains("ui"), AnisotropicTextures = !leaveOut.Contains("aniso"),
            Frames = LevelPlan.HallFrames + Warmup + frames, ScreenshotPath = screenshot,
        };
        opts.AfterFrame = n =>
        {
            if (start < 0)
            {
                // The hall is made with the second frame (the first is on screen by then).
                if (n < LevelPlan.HallFrames) return;
                start = plan.Start(host, boot!);
                host.Rendering.PostProcessing.Bloom = false;
            }
            int k = (int)(host.Time.FrameCount - start) - 1 - Warmup;
            if (leaveOut.Length > 0) LeaveOut(host, leaveOut);
            if (k == 0 && Environment.GetEnvironmentVariable(ListVariable) == "1") ListScene(host);
            stats.Mark(k, host.Physics.LibraryAllocatedBytes);
            if (k >= 0) maxDraws = Math.Max(maxDraws, driverRef!.DrawCalls + (driverRef.Ui?.Drawn ?? 0));
            if (k == -1) uploadsBefore = driverRef!.MeshUploads;
            host.Rendering.PostProcessing.Bloom = Stats.BloomIn(k + 1);
            host.Pointer.SetPointer(13, plan.DownInNextFrame(host.Time.FrameCount, start), TouchPoint(host));
        };
        using var driver = new DesktopDriver(host, opts);
        driverRef = driver;
        driver.Open();
        if (driver.Ui is { } ui) ui.Halos = !leaveOut.Contains("halos");
        boot = GameBoot.Boot(host);
        stats.Turns?.Wait();
        driver.Run();
        uploads = driver.MeshUploads - Math.Max(0, uploadsBefore);
        TryDelete(data);
        return maxDraws;
    }

    /// <summary>With this environment variable at 1 the game's side lists its cameras and renderers on standard error at the first measured frame.</summary>
    public const string ListVariable = "DASHWAY_BENCH_LIST";

    private static void ListScene(GameHost host)
    {
        var world = host.Rendering;
        foreach (var c in world.Cameras)
            Console.Error.WriteLine($"camera {c.Object.Name}: depth {c.Depth}, target {(c.TargetTexture is { } t ? $"{t.Width}x{t.Height}" : "scene")}, mask {c.CullingMask:x}, reflection {c.ReflectionPlane is not null}");
        foreach (var r in world.Renderers)
        {
            if (r.Mesh is null || r.Material is null) continue;
            var m = r.Material;
            var size = r.Mesh.Bounds.Size;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"renderer {r.Object.Name} layer {r.Object.Layer}: mesh {r.Mesh.Name} {r.Mesh.VertexCount} v {r.Mesh.TriangleCount} t, size {size.X:F1}x{size.Y:F1}x{size.Z:F1} at {r.Transform.Position.X:F1},{r.Transform.Position.Y:F1},{r.Transform.Position.Z:F1}, material {m.Name}{(m.Transparent ? " transparent" : "")}{(m.MainTexture is null ? "" : " textured")}{(m.TextureProjection is null ? "" : " projected")} a {m.Color.A:F2}"));
        }
        Console.Error.WriteLine($"particle effects {world.Particles.Count}");
    }

    /// <summary>The environment variable naming what the game's side leaves out.</summary>
    public const string LeaveOutVariable = "DASHWAY_BENCH_LEAVE_OUT";

    // The mirror: the cameras filming into a texture; the floor: the renderers projecting one.
    private static void LeaveOut(GameHost host, string[] parts)
    {
        var world = host.Rendering;
        if (parts.Contains("mirror"))
        {
            for (int i = world.Cameras.Count - 1; i >= 0; i--)
                if (world.Cameras[i].TargetTexture is not null) world.Cameras[i].Enabled = false;
        }
        if (parts.Contains("floor"))
        {
            for (int i = world.Renderers.Count - 1; i >= 0; i--)
                if (world.Renderers[i].Material?.TextureProjection is not null) world.Renderers[i].Enabled = false;
        }
    }

    /// <summary>
    /// In a 540 × 960 window this is (270, 288).
    /// </summary>
    private static Vector2 TouchPoint(GameHost host) => new(host.Screen.Width * 0.5f, host.Screen.Height * 0.3f);

    /// <summary>
    /// A directory that cannot be removed must not fail a run that has already been measured.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
