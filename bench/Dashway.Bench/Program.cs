/*
 * Picks one benchmark by the first argument, hands it the arguments that follow, and turns the
 * outcome into the process exit code. Commands whose method returns a number pass it on unchanged,
 * while the others print their figures and return 0. A memory run that yields no result gives 1,
 * and an unknown command prints the usage text and gives 2. Option parsing is left to most of the
 * benchmarks themselves, but rss, replay-leak, frame-child and level have theirs read here.
 */
using Dashway.Bench;

// Benchmarks, chosen by the first argument: `dotnet run -c Release --project bench/Dashway.Bench -- physics`.
// With no argument every benchmark that needs no display runs.
switch (args.FirstOrDefault())
{
    case "game":
        return GameBench.Run(args.Skip(1).ToArray());
    case "frame":
        return GameBench.RunFrame(args.Skip(1).ToArray());
    case "parts":
        return GameBench.RunParts(args.Skip(1).ToArray());
    case "minimal-console":
        Console.WriteLine("hello");
        return 0;
    case "minimal-window":
        return GameBench.MinimalWindow();
    case "rss":
    {
        // Measure returns null when the game process was not found or no restart was seen. It has
        // then already written the reason to standard error, so only the exit code is left to set.
        var r = RssBench.Measure(GameBench.RepoRoot(), args.Length > 1 ? int.Parse(args[1]) : 50);
        if (r is null) return 1;
        // Replays is the number of restarts seen, not the number asked for. TenthMiB stays 0 when
        // fewer than ten were seen, so `rss 5` shows 0 MiB for replay 10.
        Console.WriteLine($"peak {r.PeakMiB:F0} MiB; after replay 1 {r.FirstMiB:F0} MiB, 10 {r.TenthMiB:F0} MiB, {r.Replays} {r.LastMiB:F0} MiB");
        return 0;
    }
    case "replay-leak":
        return ReplayLeak.Run(args.Length > 1 ? int.Parse(args[1]) : 50);
    case "frame-child":
        // Positions 1 and 2 are required, and position 2 must parse as an integer. The optional
        // value is the first later argument that is not --turns, so the flag may stand before or
        // after it without being taken for it.
        return GameFrameBench.RunChild(args[1], int.Parse(args[2]), args.Skip(3).FirstOrDefault(a => a != "--turns"), args.Contains("--turns"));
    case "level":
    {
        // Must be set before the next line, which reads it to pass 1 instead of 5.
        HeadlessLevelBench.Detail = args.Contains("--detail");
        var r = HeadlessLevelBench.Measure(HeadlessLevelBench.Detail ? 1 : 5, types: args.Contains("--types"));
        Console.WriteLine($"headless level frame: {r.Micros:F1} µs, project {r.ProjectBytes:F1} B/frame, physics library {r.LibraryBytes:F1} B/frame over {r.Frames} frames; reflection after start: {r.ReflectionAfterStart}");
        foreach (var o in HeadlessLevelBench.LastOverlays)
            Console.WriteLine($"  {o.Name}: project {o.Bytes:F1} B/frame, {o.AllocatingFrames} of {o.Frames} frames allocating");
        return 0;
    }
    case "start-trace":
        return StartupTrace.Run();
    case "render":
        return RenderBench.Run(args.Skip(1).ToArray());
    case "physics":
        PhysicsBench.Run();
        return 0;
    case "tween" or "ui":
        TweenBench.Run();
        return 0;
    case "widget":
        WidgetBench.Run();
        return 0;
    // These three share one process, so a later one starts with the JIT and heap state the earlier
    // ones left. Name a single benchmark to run it by itself.
    case null:
        Console.WriteLine("== physics");
        PhysicsBench.Run();
        Console.WriteLine("== tween");
        TweenBench.Run();
        Console.WriteLine("== widget");
        WidgetBench.Run();
        return 0;
    default:
        Console.WriteLine("Dashway benchmarks. Usage: Dashway.Bench [physics|tween|widget|render|game|frame|parts|level|rss|replay-leak|start-trace] [options]");
        Console.WriteLine("  physics   µs and bytes per step of the reference world, host against bare Aether; 1,000-hook frame loop");
        Console.WriteLine("  tween     tweens started every frame and a 200-graphic UI screen");
        Console.WriteLine("  widget    a 10,000-item recycling list dragged back and forth, 50 HUD followers");
        Console.WriteLine("  render [--frames N] [--mode host|bare|both]   ms per frame of the reference scene (needs a display)");
        Console.WriteLine("  game [--rounds N] [--frames N] [--replays N]   the game's figures beside their references in one table (window rows need a display)");
        Console.WriteLine("  frame [--rounds N] [--frames N]   only the game table's level frame rows (needs a display)");
        Console.WriteLine("  parts [--rounds N] [--frames N]   the level frame against the plain scene, whole and with the halos, the UI, the mirror, the floor left out");
        Console.WriteLine("  level [--detail] [--types]   the headless level frame: µs and bytes; frames that allocate; the same for the teaching hint, the pause menu and the result panel; reflection uses and where; allocated types");
        Console.WriteLine("  rss [REPLAYS]   the window game's peak and per-replay memory through the README's run command");
        Console.WriteLine("  replay-leak [N]   headless: the heap, scene objects and renderers after each of N in-play restarts");
        Console.WriteLine("  start-trace   where a cold headless start spends its time");
        return 2;
}
