/*
 * Finds, replays or measures touch plans, in this process or spread over worker processes. Run
 * reads the options, checks the level names and picks the way: One searches or rehashes a level,
 * Measure rates one, and Spread starts this program again with --worker, so that the child comes
 * back into Run and handles its level itself. Parent and workers share no memory; they are joined
 * by exit codes and printed text, which for --measure Run parses back into a table. The plan file
 * carries results between runs: a search has to write it before --rehash or --measure can use that
 * level.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dashway.Core;
using Dashway.Tools;

namespace Dashway.TrackGen.Plans;

/// <summary>
/// <c>TrackGen plans</c>: finds each level's touch plan and writes it beside the level's pieces as "plan.json"
/// with its margin, flips and the pose hash its run ends with, and (Level mode) the teaching recording
/// content/TeachVideo/{u}_{l}.dat; or, with --rehash, replays the committed plans and rewrites only their
/// finish frames and pose hashes (after a deliberate change to physics or content). Levels run in parallel
/// worker processes of this program.
/// </summary>
public static class PlansCommand
{
    /// <summary>
    /// Program.Main compares its first argument with this word, and Spread passes it first to its
    /// workers, so both follow a change made here.
    /// </summary>
    public const string Name = "plans";

    /// <summary>The margin a shipped plan must keep (the proofs check it).</summary>
    public const int RequiredMargin = 3;

    public const string Help =
        "Usage: TrackGen plans [LEVEL...] [--rehash | --measure] [--margin-limit N] [--jobs N] [--root DIR]\n"
        + "  LEVEL          a level folder such as AllMaps/Level/Units0/Level3 (default: every described level)\n"
        + "  --rehash       replay the committed plans and rewrite their finish frames and pose hashes only\n"
        + "  --measure      write nothing: print a table of each level's difficulty (the plan's margin and flips,\n"
        + "                 the share of 40 random touch plans that pass, whether a held touch or none passes)\n"
        + "  --margin-limit the largest margin tried when a plan is found (default 8)\n"
        + "  --jobs N       worker processes (default: one per processor)\n"
        + "  --root DIR     the repository root (default: found above the current folder)\n"
        + "Writes content/AllMaps/**/plan.json, content/TeachVideo/*.dat and (searching every level) tools/TrackGen/plan-search.log.\n"
        + "Exit codes: 0 every level has its plan, 1 a level has none (or a replay did not pass), 2 bad options.";

    /// <summary>
    /// Returns 2 for bad options or an undescribed level before any plan is run, 1 when some level
    /// fails, and 0 otherwise.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var levels = new List<string>();
        bool rehash = false, worker = false, measure = false;
        int limit = 8, jobs = 0;
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option or
            // level. The exception it throws at the end of the list is caught below and becomes
            // exit code 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value.");
            try
            {
                switch (a)
                {
                    case "--help" or "-h": output.WriteLine(Help); return 0;
                    case "--rehash": rehash = true; break;
                    case "--measure": measure = true; break;
                    case "--worker": worker = true; break;
                    // NumberStyles.None accepts digits alone, so "-1" or "+3" raises a
                    // FormatException and ends as a bad option.
                    case "--margin-limit": limit = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--jobs": jobs = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--root": root = Value(); break;
                    default:
                        if (a.StartsWith('-')) throw new FormatException($"Unknown option '{a}'.");
                        levels.Add(a.TrimEnd('/'));
                        break;
                }
            }
            catch (FormatException e)
            {
                error.WriteLine(e.Message);
                error.WriteLine(Help);
                return 2;
            }
        }
        root ??= Generator.FindRoot(Directory.GetCurrentDirectory());
        var described = Generator.Run(root).Levels.Select(l => l.AssetFolder).ToList();
        foreach (var l in levels)
        {
            // The match is exact apart from trailing slashes, which were trimmed above, so letter
            // case counts.
            if (!described.Contains(l))
            {
                error.WriteLine($"No described level '{l}' (e.g. AllMaps/Level/Units0/Level3).");
                return 2;
            }
        }
        if (levels.Count == 0) levels = described;

        // A worker has to stay in this branch: if it reached Spread it could start workers of its
        // own. Measure's raw lines are printed unchanged here, which is the form the parent
        // parses.
        if (worker || levels.Count == 1 || jobs == 1)
        {
            int failed = 0;
            foreach (var l in levels)
            {
                var log = new StringBuilder();
                // A failed level is counted and the loop goes on, so the remaining levels still
                // get their plans.
                if (!(measure ? Measure(root, l, log) : One(root, l, rehash, limit, log))) failed++;
                output.Write(log.ToString());
                output.Flush();
            }
            return failed == 0 ? 0 : 1;
        }
        if (!measure) return Spread(root, levels, rehash, limit, jobs == 0 ? Environment.ProcessorCount : jobs, output, error, whole: levels.Count == described.Count);
        var lines = new StringWriter();
        // The workers' text is held back in a StringWriter, because only its "measure|" lines
        // become table rows. A level without a plan prints no such line: it gets no row, and the
        // exit code turns to 1.
        int exit = Spread(root, levels, false, limit, jobs == 0 ? Environment.ProcessorCount : jobs, lines, error, whole: false, extra: "--measure");
        output.WriteLine("| level | ends at | margin (frames) | flips in the plan | random plans that pass | held touch | no touch |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        // The fields are found by position and must keep the order in which Measure writes them: 1
        // is the folder, 2 the end, 3 the margin, 4 the flips, 5 the share, 6 and 7 the two simple
        // plans.
        var rows = lines.ToString().Split('\n').Where(l => l.StartsWith("measure|", StringComparison.Ordinal)).Select(l => l.Split('|')).ToDictionary(p => p[1]);
        // Goes through the requested list because the rows arrive in the order the workers finish.
        foreach (var l in levels)
            if (rows.TryGetValue(l, out var r)) output.WriteLine($"| {r[1]} | {r[2]} | ±{r[3]} | {r[4]} | {r[5]} | {r[6]} | {r[7]} |");
        return exit;
    }

    /// <summary>Random touch plans tried per level: presses of 10 to 240 frames, released 4 to 60 frames.</summary>
    public const int RandomPlans = 40;

    /// <summary>One level's difficulty as a "measure|..." line: its plan's margin and flips, the share of random plans that pass, and the two simple plans.</summary>
    private static bool Measure(string root, string folder, StringBuilder log)
    {
        string contentDir = Path.Combine(root, "content");
        string planFile = Path.Combine(contentDir, folder, TouchPlan.FileName);
        if (!File.Exists(planFile)) { log.AppendLine($"{folder}: no plan"); return false; }
        var plan = TouchPlan.Read(planFile);
        // A factory instead of one object, so that each run gets fresh options.
        Func<LevelRunOptions> options = () => new LevelRunOptions { ContentDirectory = contentDir };
        // Seeded by the level's name: the table is the same at every run.
        var random = new Random(folder.Aggregate(17, (h, c) => unchecked(h * 31 + c)));
        int passed = 0;
        for (int n = 0; n < RandomPlans; n++)
        {
            var touches = new List<TouchRange>();
            int f = random.Next(0, 20);
            // Presses fill the plan's length plus the slack, and the last one may reach past that
            // end.
            while (f < plan.Frames + TouchPlan.SlackFrames)
            {
                // Random.Next leaves out its upper bound, so 241 gives at most 240 frames. From f
                // = 5, a hold of 100 covers frames 5 to 104; a gap of 4 then puts the next press
                // at 109, with 105 to 108 released.
                int hold = random.Next(10, 241);
                touches.Add(new TouchRange(f, f + hold - 1));
                f += hold + random.Next(4, 61);
            }
            var tryPlan = new TouchPlan { Mode = plan.Mode, Unit = plan.Unit, Level = plan.Level, Frames = plan.Frames, Touches = touches.ToArray() };
            if (PlanProof.Passed(LevelRunner.RunPlan(tryPlan, options()))) passed++;
        }
        // The order matters: the table prints the first result under "held touch" and the second
        // under "no touch".
        var simple = PlanProof.SimplePlans(plan).Select(p => PlanProof.Passed(LevelRunner.RunPlan(p.Plan, options())) ? "passes" : "fails").ToList();
        // Replays the real plan to read the layout it ran on; the largest X of the ground points
        // is the level's end, or 0 when there is no layout.
        float end = LevelRunner.RunPlan(plan, new LevelRunOptions { ContentDirectory = contentDir, PathEvery = 1000 }).Layout?.Ground.SelectMany(g => g).Max(p => p.X) ?? 0f;
        // The share is a whole-number division that drops the fraction: 13 passes of 40 give 1300
        // / 40 = 32 %.
        log.AppendLine(string.Create(CultureInfo.InvariantCulture, $"measure|{folder}|{end:0}|{plan.Margin}|{plan.Flips}|{passed * 100 / RandomPlans} %|{simple[0]}|{simple[1]}"));
        return true;
    }

    /// <summary>Finds (or replays) one level's plan and writes its files; false when it has none.</summary>
    private static bool One(string root, string folder, bool rehash, int limit, StringBuilder log)
    {
        var sw = Stopwatch.StartNew();
        string contentDir = Path.Combine(root, "content");
        string planFile = Path.Combine(contentDir, folder, TouchPlan.FileName);
        var (mode, unit, level) = Parse(folder);
        Func<LevelRunOptions> options = () => new LevelRunOptions { ContentDirectory = contentDir };

        TouchPlan? plan;
        if (rehash)
        {
            if (!File.Exists(planFile))
            {
                log.AppendLine($"{folder}: no plan to rehash");
                return false;
            }
            plan = TouchPlan.Read(planFile);
        }
        else
        {
            // The first way of choosing spin windows whose plan keeps the required margin wins; else the widest margin found.
            plan = null;
            for (int strategy = 0; strategy < PlanFinder.Strategies; strategy++)
            {
                var found = new PlanFinder(mode, unit, level, contentDir, strategy).Find(log);
                if (found is null) continue;
                var why = new List<string>();
                found.Margin = PlanProof.Margin(found, limit, options, why);
                foreach (var w in why) log.AppendLine("  " + w);
                log.AppendLine($"{folder}: way {strategy} of choosing gives margin {found.Margin}");
                // Only a strictly wider margin replaces the plan, so on a tie the earlier strategy
                // stays. A best margin below RequiredMargin does not fail the level here.
                if (plan is null || found.Margin > plan.Margin) plan = found;
                if (plan.Margin >= RequiredMargin) break;
            }
            if (plan is null) return false;
        }

        // Both searched and loaded plans go through this replay, and nothing is written until it
        // passes, so a failure leaves the level's existing files as they were.
        var replay = LevelRunner.RunPlan(plan, new LevelRunOptions { ContentDirectory = contentDir, PathEvery = 10 });
        if (!PlanProof.Passed(replay))
        {
            log.AppendLine($"{folder}: the plan does not pass when replayed");
            return false;
        }
        // These two values come from the replay. In a rehash the touches, margin and flips stay as
        // they were read, and the margin is not measured again.
        plan.Frames = replay.FrameOf(EventKey.SUCCESS);
        plan.PoseHash = PlanProof.Hex(replay.Final.PoseHash);
        File.WriteAllText(planFile, plan.ToJson());
        if (mode == GameMain.GameMode.Level)
        {
            string video = RecordCtrl.TeachVideoPath(contentDir, unit, level);
            Directory.CreateDirectory(Path.GetDirectoryName(video)!);
            // Also runs for a rehash, since the recording is made from the path this replay
            // sampled.
            RecordCtrl.WriteTeachVideo(video, replay.Path.ToList());
        }
        log.AppendLine($"{folder}: {(rehash ? "rehashed" : "found")}: finish {plan.Frames}, margin {plan.Margin}, {plan.Flips} flips, {plan.Touches.Length} touches, hash {plan.PoseHash}, {sw.Elapsed.TotalSeconds:0.0} s");
        return true;
    }

    /// <summary>
    /// Splits by position: "AllMaps/Level/Units0/Level3" gives Level, 0 and 3. Any second part but
    /// "Racing" counts as Level mode, and a folder with fewer than four parts throws.
    /// </summary>
    public static (GameMain.GameMode Mode, int Unit, int Level) Parse(string folder)
    {
        var parts = folder.Split('/');
        var mode = parts[1] == "Racing" ? GameMain.GameMode.Racing : GameMain.GameMode.Level;
        return (mode, int.Parse(parts[2]["Units".Length..], CultureInfo.InvariantCulture), int.Parse(parts[3]["Level".Length..], CultureInfo.InvariantCulture));
    }

    /// <summary>One worker process per level at a time; a search of every level gathers their logs into tools/TrackGen/plan-search.log in level order.</summary>
    private static int Spread(string root, List<string> levels, bool rehash, int limit, int jobs, TextWriter output, TextWriter error, bool whole, string? extra = null)
    {
        var self = typeof(PlansCommand).Assembly;
        string exe = Environment.ProcessPath ?? "dotnet";
        // When the running process is the dotnet host, the assembly's path must come first among
        // the arguments; a program with its own executable needs no prefix.
        var prefix = Path.GetFileNameWithoutExtension(exe) == "dotnet" ? new[] { self.Location } : [];
        // Needs jobs of at least 1, as with 0 no worker would start and the loop below would never
        // end. Run turns 0 into the processor count first.
        jobs = Math.Min(jobs, levels.Count);
        // Indexed by the level's place in the list, so the joined log keeps level order whatever
        // order the workers finish in.
        var logs = new string[levels.Count];
        int exit = 0;
        // Later levels are longer: hand them out first, one level per worker at a time.
        var queue = new Queue<int>(Enumerable.Range(0, levels.Count).Reverse());
        var running = new List<(Process P, int Index, StringBuilder Out)>();
        while (queue.Count > 0 || running.Count > 0)
        {
            while (running.Count < jobs && queue.Count > 0)
            {
                int i = queue.Dequeue();
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var p in prefix) psi.ArgumentList.Add(p);
                foreach (var a in new[] { Name, levels[i], "--worker", "--root", root, "--margin-limit", limit.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                if (rehash) psi.ArgumentList.Add("--rehash");
                if (extra is not null) psi.ArgumentList.Add(extra);
                // One buffer per worker keeps a level's lines together while several run at once;
                // error lines go straight through and do not enter the log.
                var sb = new StringBuilder();
                var proc = new Process { StartInfo = psi };
                proc.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (sb) sb.AppendLine(e.Data); };
                proc.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.WriteLine(e.Data); };
                proc.Start();
                // Both streams are drained while the worker runs, because a full pipe would block
                // it.
                proc.BeginOutputReadLine();
                proc.BeginErrorReadLine();
                running.Add((proc, i, sb));
            }
            var done = running.FirstOrDefault(r => r.P.HasExited);
            // FirstOrDefault gives a default tuple when no worker has exited, and its process is
            // then null.
            if (done.P is null)
            {
                Thread.Sleep(50);
                continue;
            }
            // HasExited can be true while output is still arriving. This call also waits for the
            // redirected streams to end, so it must come before the buffer is read, or the last
            // lines could be lost.
            done.P.WaitForExit();
            if (done.P.ExitCode != 0) exit = 1;
            logs[done.Index] = done.Out.ToString();
            output.Write(logs[done.Index]);
            output.Flush();
            done.P.Dispose();
            running.Remove(done);
        }
        // The log is the record of a whole search; a search of some levels only prints theirs.
        if (!rehash && whole)
            File.WriteAllText(Path.Combine(root, "tools", "TrackGen", "plan-search.log"), string.Concat(logs));
        return exit;
    }
}
