using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Raylib;
using Dashway.Host.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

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
        private static readonly byte[] Done = "f\n"u8.ToArray();
        private readonly Stream _in = Console.OpenStandardInput();
        private readonly Stream _out = Console.OpenStandardOutput();
        private readonly byte[] _byte = new byte[1];

        /// <summary>Waits for the turn.</summary>
        public void Wait() => _in.ReadExactly(_byte);

        /// <summary>Hands the turn on and waits until it comes back.</summary>
        public void Pass()
        {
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

    private static Vector2 TouchPoint(GameHost host) => new(host.Screen.Width * 0.5f, host.Screen.Height * 0.3f);

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // ---- the twin: recording ----

    private struct Pass
    {
        public int Target; // -1: the scene texture, else a render texture
        public bool Clear;
        public Color ClearColor;
        public Camera3D Camera;
        public float Near, Far;
        public Vector4 Clip;
        public int DrawStart, Opaque, Transparent, QuadStart, Quads;
    }

    private struct Draw
    {
        public int Mesh;
        public Matrix4x4 Model;
        public Color Color;
        public Vector4 Glow, Surface;
        public int Texture; // -1 none; below 1000 a render texture, else 1000 + picture
        public Matrix4x4 Projection;
    }

    private struct Quad
    {
        public Vector3 Position;
        public float Half;
        public Color Color;
    }

    private struct Ui
    {
        public int Kind; // 0 rectangle, 1 picture, 2 text
        public Rectangle Rect;
        public Color Color;
        public int Picture;
        public string? Text;
        public float Size;
    }

    private struct Frame
    {
        public int PassStart, Passes, UiStart, Uis;
        public int RenderHeight;
    }

    private sealed class Recording
    {
        public readonly List<Host.Mesh> Meshes = new();
        public readonly Dictionary<Host.Mesh, int> MeshIndex = new();
        public readonly List<Picture> Pictures = new();
        public readonly Dictionary<Picture, int> PictureIndex = new();
        public readonly List<(int W, int H)> Targets = new();
        public readonly Dictionary<RenderTexture, int> TargetIndex = new();
        public readonly List<Pass> Passes = new();
        public readonly List<Draw> Draws = new();
        public readonly List<Quad> Quads = new();
        public readonly List<Ui> Uis = new();
        public readonly List<Frame> Frames = new();
        public readonly HashSet<int> CodePoints = new();
        public PostProcessing Post = new();
    }

    private static Recording Record(int frames)
    {
        // Not headless (so drawing-only work such as the mirror runs) but with no drawer: nothing is drawn here.
        using var host = LevelPlan.NewHost(headless: false);
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        var plan = LevelPlan.Load(host.ContentRoot);
        var (boot, driver) = LevelPlan.BootToHall(host);
        long start = plan.Start(host, boot);
        var rec = new Recording { Post = host.Rendering.PostProcessing };
        var ui = new UiDrawList();
        var transparent = new List<(float, Draw)>();
        for (int f = 0; f < Warmup + frames; f++)
        {
            host.Pointer.SetPointer(13, plan.DownInNextFrame(host.Time.FrameCount, start), TouchPoint(host));
            driver.RunFrame();
            RecordFrame(host, rec, ui, transparent);
        }
        TryDelete(host.Options.DataDirectory!);
        return rec;
    }

    private static void RecordFrame(GameHost host, Recording rec, UiDrawList ui, List<(float, Draw)> transparent)
    {
        var world = host.Rendering;
        var frame = new Frame { PassStart = rec.Passes.Count, UiStart = rec.Uis.Count, RenderHeight = host.Screen.RenderHeight };
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var cam in world.Cameras)
            {
                bool toTexture = cam.TargetTexture is not null;
                if (toTexture != (pass == 0) || (toTexture && cam.TargetTexture!.IsReleased)) continue;
                cam.GetView(out var pos, out var fwd, out var up);
                var p = new Pass
                {
                    Target = toTexture ? TargetOf(rec, cam.TargetTexture!) : -1,
                    Clear = cam.Clear == CameraClear.SolidColor,
                    ClearColor = ToColor(cam.ClearColor),
                    Camera = new Camera3D(Gl(pos), Gl(pos + fwd), Gl(up), cam.FieldOfView, CameraProjection.Perspective),
                    Near = cam.NearClip, Far = cam.FarClip,
                    Clip = cam.ReflectionPlane is { } c ? new Vector4(c.X, c.Y, -c.Z, c.W) : new Vector4(0, 0, 0, 1),
                    DrawStart = rec.Draws.Count,
                };
                transparent.Clear();
                foreach (var r in world.Renderers)
                {
                    if (r.Mesh is null || r.Material is null || (cam.CullingMask & (1 << r.Object.Layer)) == 0) continue;
                    var d = DrawOf(rec, r);
                    if (r.Material.Transparent) transparent.Add((Vector3.DistanceSquared(r.Transform.Position, pos), d));
                    else rec.Draws.Add(d);
                }
                p.Opaque = rec.Draws.Count - p.DrawStart;
                foreach (var (_, d) in transparent.OrderByDescending(t => t.Item1)) rec.Draws.Add(d);
                p.Transparent = transparent.Count;
                p.QuadStart = rec.Quads.Count;
                foreach (var fx in world.Particles)
                {
                    if (fx.AliveCount == 0 || (cam.CullingMask & (1 << fx.Object.Layer)) == 0) continue;
                    foreach (var q in fx.AliveParticles)
                        rec.Quads.Add(new Quad { Position = Gl(q.Position), Half = fx.SizeAt(q.Life) * 0.5f, Color = ToColor(fx.ColorAt(q.Life)) });
                }
                p.Quads = rec.Quads.Count - p.QuadStart;
                rec.Passes.Add(p);
            }
        }
        frame.Passes = rec.Passes.Count - frame.PassStart;

        host.Ui.CollectDrawList(ui);
        float h = host.Screen.Height;
        foreach (ref readonly var item in ui.Items)
        {
            var s = item.ScreenRect;
            // An outline is four copies of the graphic behind it, offset diagonally.
            if (item.Outline is { } o)
            {
                var dd = o.Distance * item.Scale;
                var oc = o.Color;
                if (o.UseGraphicAlpha) oc = oc.WithAlpha(oc.A * item.Color.A);
                foreach (var (sx, sy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
                    AddUi(rec, item, new Rectangle(s.X + dd.X * sx, h - s.Y - s.Height - dd.Y * sy, s.Width, s.Height), ToColor(oc));
            }
            AddUi(rec, item, new Rectangle(s.X, h - s.Y - s.Height, s.Width, s.Height), ToColor(item.Color));
        }
        frame.Uis = rec.Uis.Count - frame.UiStart;
        rec.Frames.Add(frame);
    }

    private static void AddUi(Recording rec, in UiDrawItem item, Rectangle rect, Color color)
    {
        {
            switch (item.Graphic)
            {
                case Dashway.Host.UI.Image image:
                    var u = new Ui { Kind = 0, Rect = rect, Color = color };
                    if (image.Picture is { } pic)
                    {
                        if (!rec.PictureIndex.TryGetValue(pic, out int pi))
                        {
                            rec.PictureIndex[pic] = pi = rec.Pictures.Count;
                            rec.Pictures.Add(pic);
                        }
                        u.Kind = 1;
                        u.Picture = pi;
                    }
                    rec.Uis.Add(u);
                    break;
                case Text text:
                    var plain = text.PlainText;
                    foreach (var ch in plain) rec.CodePoints.Add(ch);
                    rec.Uis.Add(new Ui { Kind = 2, Rect = rect, Color = color, Text = plain, Size = text.UsedFontSize * item.Scale });
                    break;
            }
        }
    }

    private static int TargetOf(Recording rec, RenderTexture rt)
    {
        if (!rec.TargetIndex.TryGetValue(rt, out int i))
        {
            rec.TargetIndex[rt] = i = rec.Targets.Count;
            rec.Targets.Add((rt.Width, rt.Height));
        }
        return i;
    }

    private static Draw DrawOf(Recording rec, MeshRenderer r)
    {
        var mat = r.Material!;
        if (!rec.MeshIndex.TryGetValue(r.Mesh!, out int mi))
        {
            rec.MeshIndex[r.Mesh!] = mi = rec.Meshes.Count;
            rec.Meshes.Add(r.Mesh!);
        }
        int tex = mat.MainTexture switch
        {
            RenderTexture rt when !rt.IsReleased => TargetOf(rec, rt),
            Picture p => 1000 + PictureOf(rec, p),
            _ => -1,
        };
        float texturing = tex < 0 ? 0f : mat.TextureProjection is null ? 1f : 2f;
        return new Draw
        {
            Mesh = mi,
            Model = Matrix4x4.Transpose(r.Transform.LocalToWorld * Matrix4x4.CreateScale(1f, 1f, -1f)),
            Color = ToColor(mat.Color),
            Glow = new Vector4(mat.GlowColor.R, mat.GlowColor.G, mat.GlowColor.B, mat.GlowColor.A),
            Surface = new Vector4(mat.Emission, mat.GlowIntensity, mat.Unlit ? 1f : 0f, texturing),
            Texture = tex,
            Projection = mat.TextureProjection is { } m ? Matrix4x4.Transpose(Matrix4x4.CreateScale(1f, 1f, -1f) * m) : Matrix4x4.Identity,
        };
    }

    private static int PictureOf(Recording rec, Picture p)
    {
        if (!rec.PictureIndex.TryGetValue(p, out int i))
        {
            rec.PictureIndex[p] = i = rec.Pictures.Count;
            rec.Pictures.Add(p);
        }
        return i;
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Color ToColor(Color4 c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    // ---- the twin: replay ----

    private static unsafe int RunBare(Stats stats, int frames, string? screenshot)
    {
        var rec = Record(frames);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened beside the game's window: it must not take the focus (a game window losing the focus it had pauses).
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.UnfocusedWindow);
        RL.InitWindow(540, 960, "bare");
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        int locGlow = RL.GetShaderLocation(shader, "glowColor"), locSurface = RL.GetShaderLocation(shader, "surface");
        int locLight = RL.GetShaderLocation(shader, "lightDir"), locClip = RL.GetShaderLocation(shader, "clipPlane");
        int locProjection = RL.GetShaderLocation(shader, "texProjection");
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var gpu = new GpuCache(new PlatformLog { ToStandardError = false });
        var meshes = rec.Meshes.Select(m => gpu.Get(m)).ToArray();
        var pictures = rec.Pictures.Select(p => gpu.Get(p)).ToArray();
        var targets = rec.Targets.Select(t =>
        {
            var rt = RL.LoadRenderTexture(t.W, t.H);
            RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            return rt;
        }).ToArray();
        var cps = rec.CodePoints.ToArray();
        var font = RL.LoadFontEx(FontLocator.Find("DejaVuSans", "DejaVuSans.ttf") ?? "", 64, cps, cps.Length);
        var bloom = new BloomEffect();
        var post = rec.Post;
        var light = Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.5f));
        RenderTexture2D scene = default;
        var passes = rec.Passes;
        var draws = rec.Draws;
        int total = Warmup + frames;
        stats.Turns?.Wait();
        for (int n = 0; n < total && !RL.WindowShouldClose(); n++)
        {
            var fr = rec.Frames[n];
            int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
            int th = fr.RenderHeight > 0 ? Math.Min(fr.RenderHeight, sh * 2) : sh;
            int tw = Math.Max(1, (int)MathF.Round(th * (sw / (float)sh)));
            if (scene.Id == 0 || scene.Texture.Width != tw || scene.Texture.Height != th)
            {
                if (scene.Id != 0) RL.UnloadRenderTexture(scene);
                scene = RL.LoadRenderTexture(tw, th);
                RL.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(scene.Texture, TextureWrap.Clamp);
            }
            for (int pi = fr.PassStart; pi < fr.PassStart + fr.Passes; pi++)
            {
                var p = passes[pi];
                RL.BeginTextureMode(p.Target < 0 ? scene : targets[p.Target]);
                if (p.Clear) RL.ClearBackground(p.ClearColor);
                Rlgl.SetClipPlanes(p.Near, p.Far);
                RL.BeginMode3D(p.Camera);
                Rlgl.DisableBackfaceCulling();
                RL.SetShaderValue(shader, locLight, light, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, locClip, p.Clip, ShaderUniformDataType.Vec4);
                for (int di = p.DrawStart; di < p.DrawStart + p.Opaque; di++) DrawOne(draws[di]);
                if (p.Quads > 0)
                {
                    var view = Rlgl.GetMatrixModelview();
                    var right = new Vector3(view.M11, view.M12, view.M13);
                    var up = new Vector3(view.M21, view.M22, view.M23);
                    RL.BeginBlendMode(BlendMode.Additive);
                    Rlgl.DisableDepthMask();
                    Rlgl.Begin(7);
                    for (int qi = p.QuadStart; qi < p.QuadStart + p.Quads; qi++)
                    {
                        var q = rec.Quads[qi];
                        var a = q.Position - right * q.Half - up * q.Half;
                        var b = q.Position + right * q.Half - up * q.Half;
                        var c = q.Position + right * q.Half + up * q.Half;
                        var d = q.Position - right * q.Half + up * q.Half;
                        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                        Rlgl.Vertex3f(a.X, a.Y, a.Z);
                        Rlgl.Vertex3f(b.X, b.Y, b.Z);
                        Rlgl.Vertex3f(c.X, c.Y, c.Z);
                        Rlgl.Vertex3f(d.X, d.Y, d.Z);
                    }
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    RL.EndBlendMode();
                }
                if (p.Transparent > 0)
                {
                    Rlgl.DisableDepthMask();
                    for (int di = p.DrawStart + p.Opaque; di < p.DrawStart + p.Opaque + p.Transparent; di++) DrawOne(draws[di]);
                    Rlgl.EnableDepthMask();
                }
                Rlgl.EnableBackfaceCulling();
                RL.EndMode3D();
                RL.EndTextureMode();
            }

            RL.BeginDrawing();
            var dest = new Rectangle(0, 0, sw, sh);
            RL.DrawTexturePro(scene.Texture, new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height), dest, Vector2.Zero, 0f, Color.White);
            int k = n - Warmup;
            post.Bloom = Stats.BloomIn(k);
            if (post.BloomActive) bloom.Apply(scene, post, dest);
            for (int ui = fr.UiStart; ui < fr.UiStart + fr.Uis; ui++)
            {
                var u = rec.Uis[ui];
                switch (u.Kind)
                {
                    case 0: RL.DrawRectangleRec(u.Rect, u.Color); break;
                    case 1:
                        var t = pictures[u.Picture];
                        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), u.Rect, Vector2.Zero, 0f, u.Color);
                        break;
                    default:
                        RL.DrawTextEx(font, u.Text!, new Vector2(u.Rect.X, u.Rect.Y), u.Size, 0f, u.Color);
                        break;
                }
            }
            if (screenshot is not null && n == total - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var img = RL.LoadImageFromScreen();
                RL.ExportImage(img, screenshot);
                RL.UnloadImage(img);
            }
            RL.EndDrawing();
            stats.Mark(k, 0);
        }
        RL.CloseWindow();
        return draws.Count / Math.Max(1, rec.Frames.Count) + rec.Uis.Count / Math.Max(1, rec.Frames.Count);

        void DrawOne(in Draw d)
        {
            Texture2D tex = d.Texture < 0 ? white : d.Texture >= 1000 ? pictures[d.Texture - 1000] : targets[d.Texture].Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            RL.SetShaderValue(shader, locGlow, d.Glow, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, locSurface, d.Surface, ShaderUniformDataType.Vec4);
            if (d.Surface.W > 1.5f) RL.SetShaderValueMatrix(shader, locProjection, d.Projection);
            RL.DrawMesh(meshes[d.Mesh], material, d.Model);
        }
    }
}
