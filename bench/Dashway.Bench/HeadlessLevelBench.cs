using System.Diagnostics;
using System.Diagnostics.Tracing;
using Dashway.Host;
using Dashway.Tools;

namespace Dashway.Bench;

/// <summary>
/// The game's level frame without a window: <see cref="LevelPlan"/> played headless (the real boot,
/// the shipped touch plan), microseconds and managed bytes per frame over the steady part of the run
/// (after the first 60 frames), the physics library's own allocations counted apart. With
/// <c>--types</c> the runtime's allocation samples name the types being allocated.
/// </summary>
internal static class HeadlessLevelBench
{
    private const int Skip = 60;

    // ReflectionAfterStart: uses of reflection (ReflectionUse) from the first frame on — the level's load, its play and its
    // result screens — in the first run (later runs find the caches warm).
    public sealed record Result(double Micros, double ProjectBytes, double LibraryBytes, int Frames, int AllocatingFrames = 0, long ReflectionAfterStart = 0);

    /// <summary>Prints each steady frame that allocated, with its bytes and the bus posts of that frame.</summary>
    public static bool Detail;

    public static Result Measure(int runs, bool types = false)
    {
        using var listener = types ? new AllocationSampler() : null;
        Result? best = null;
        for (int r = 0; r < runs; r++)
        {
            var res = RunOnce();
            if (best is null || res.Micros < best.Micros) best = res with { ReflectionAfterStart = best?.ReflectionAfterStart ?? res.ReflectionAfterStart };
        }
        listener?.Print();
        return best!;
    }

    private static Result RunOnce()
    {
        Dashway.GameStatics.ResetAll();
        using var host = LevelPlan.NewHost();
        var plan = LevelPlan.Load(host.ContentRoot);
        var sites = new Dictionary<string, int>();
        if (Detail) ReflectionUse.Seen = s => { lock (sites) sites[s] = sites.GetValueOrDefault(s) + 1; };
        long atBoot = ReflectionUse.Count;
        var (boot, driver) = LevelPlan.BootToHall(host);
        long reflectionStart = ReflectionUse.Count;
        if (Detail) PrintSites("reflection in the boot and the first frame", reflectionStart - atBoot, sites);
        long start = plan.Start(host, boot);
        var gm = boot.GameMain;
        var point = driver.DefaultTouchPoint;
        long ticks = 0, bytes = 0, lib = 0;
        int n = 0, allocating = 0;
        var posts = new List<string>();
        if (Detail) EventManager.Posting += (name, _) => posts.Add(name);
        var overlays = new List<Overlay>();
        bool pauseSeen = false;
        for (int f = 0; f < plan.Frames - 30; f++)
        {
            // The teaching hint holds the run: its frames are measured apart, then it is pressed as a
            // player presses it, in frames the plan does not count.
            if (gm.UIMgr?.GetUIByPath(UI_Playing.Path) is UI_Playing { HintButton: not null })
            {
                overlays.Add(MeasureOverlay("teaching hint", driver, host, posts));
                start += OverlayFrames + LevelRunner.PressHint(host, driver, gm);
            }
            // Early in the run (before the hint), the pause menu: opened and closed with its buttons.
            if (!pauseSeen && f == 2 * Skip && PlayingButton(gm, "btn_Pause") is { } pause)
            {
                pauseSeen = true;
                pause.Click();
                overlays.Add(MeasureOverlay("pause menu", driver, host, posts));
                PlayingButton(gm, "btn_Pause")?.Click();
                start += OverlayFrames;
            }
            host.Pointer.SetPointer(13, plan.DownInNextFrame(host.Time.FrameCount, start), point);
            long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread(), l0 = host.Physics.LibraryAllocatedBytes;
            driver.RunFrame();
            if (f < Skip) continue;
            ticks += Stopwatch.GetTimestamp() - t0;
            lib += host.Physics.LibraryAllocatedBytes - l0;
            long fb = GC.GetAllocatedBytesForCurrentThread() - b0 - (host.Physics.LibraryAllocatedBytes - l0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            n++;
            if (fb > 0) allocating++;
            if (Detail && fb > 0) Console.WriteLine($"  frame {host.Time.FrameCount - start}: {fb} B; posts: {string.Join(" ", posts)}");
            posts.Clear();
        }
        // The rest of the run: the finish and the result screens; the result panel's frames, once its
        // entrance has played, are measured apart.
        for (int f = 0; f < 300; f++) driver.RunFrame();
        overlays.Add(MeasureOverlay(ResultName(gm), driver, host, posts));
        MeasureCrash(plan, host, boot, driver, point, overlays, posts);
        LastOverlays = overlays;
        long reflection = ReflectionUse.Count - reflectionStart;
        if (Detail) PrintSites("reflection after start (the level's load, its play, its result screens)", reflection, sites);
        ReflectionUse.Seen = null;
        try { Directory.Delete(host.Options.DataDirectory!, true); } catch (IOException) { }
        Dashway.GameStatics.ResetAll();
        return new Result(ticks * 1e6 / Stopwatch.Frequency / n, (double)(bytes - lib) / n, (double)lib / n, n, allocating, reflection);
    }

    /// <summary>Frames measured in each overlay state.</summary>
    public const int OverlayFrames = 120;

    /// <summary>A paused or overlay state of the run: project bytes per frame over its frames, and how many allocated.</summary>
    public sealed record Overlay(string Name, double Bytes, int AllocatingFrames, int Frames);

    /// <summary>The overlay states of the last run, in the order they showed.</summary>
    public static IReadOnlyList<Overlay> LastOverlays { get; private set; } = [];

    private static Overlay MeasureOverlay(string name, HeadlessDriver driver, GameHost host, List<string> posts)
    {
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < OverlayFrames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread(), l0 = host.Physics.LibraryAllocatedBytes;
            driver.RunFrame();
            long fb = GC.GetAllocatedBytesForCurrentThread() - b0 - (host.Physics.LibraryAllocatedBytes - l0);
            // The frame the state opens in builds or shows it; the steady frames after it are the measure.
            if (i == 0) { posts.Clear(); continue; }
            total += fb;
            if (fb > 0) allocating++;
            if (Detail && fb > 0) Console.WriteLine($"  {name}, frame {i}: {fb} B; posts: {string.Join(" ", posts)}");
            posts.Clear();
        }
        return new Overlay(name, (double)total / (OverlayFrames - 1), allocating, OverlayFrames - 1);
    }

    // The level again (the pass panel's replay), ended two seconds in as a crash ends it: the fail panel (its offer to keep going
    // among its buttons), then "btn_Keep" and the revived run.
    private static void MeasureCrash(LevelPlan plan, GameHost host, BootScene boot, HeadlessDriver driver, System.Numerics.Vector2 point, List<Overlay> overlays, List<string> posts)
    {
        var gm = boot.GameMain;
        if (PlayingButton(gm, "btn_Replay") is not { } replay) return;
        replay.Click();
        long start = host.Time.FrameCount;
        for (int f = 0; f < 2 * Skip; f++)
        {
            host.Pointer.SetPointer(13, plan.DownInNextFrame(host.Time.FrameCount, start), point);
            driver.RunFrame();
        }
        host.Pointer.SetPointer(13, false, point);
        EventManager.PostEvent(Dashway.EventKey.INITROTATE, null);
        EventManager.PostEvent(Dashway.EventKey.GAMEOVER, null);
        for (int f = 0; f < 180; f++) driver.RunFrame();
        overlays.Add(MeasureOverlay(ResultName(gm), driver, host, posts));
        if (PlayingButton(gm, "btn_Keep") is not { } keep) return;
        keep.Click();
        overlays.Add(MeasureOverlay("revived run", driver, host, posts));
    }

    private static Dashway.Host.UI.Button? PlayingButton(Dashway.GameMain gm, string name)
    {
        if (gm.UIMgr?.GetUIByPath(UI_Playing.Path) is not UI_Playing playing) return null;
        foreach (var b in playing.Object.GetComponentsInChildren<Dashway.Host.UI.Button>())
            if (b.Object.Name == name && b.IsActiveAndEnabled) return b;
        return null;
    }

    private static string ResultName(Dashway.GameMain gm) =>
        gm.UIMgr?.GetUIByPath(UI_Playing.Path) is UI_Playing p
            ? p.Victory.ActiveInHierarchy ? "pass panel" : p.Failde.ActiveInHierarchy ? "fail panel" : "after the run (no panel)"
            : "after the run (no playing screen)";

    private static void PrintSites(string what, long count, Dictionary<string, int> sites)
    {
        lock (sites)
        {
            Console.WriteLine($"  {what}: {count}" + (sites.Count == 0 ? "" : " (" + string.Join(", ", sites.Select(kv => $"{kv.Key} ×{kv.Value}")) + ")"));
            sites.Clear();
        }
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB), counted by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> _counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
        }

        public void Print()
        {
            lock (_counts)
                foreach (var (k, v) in _counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {v,5} × ~100 KB  {k}");
        }
    }
}
