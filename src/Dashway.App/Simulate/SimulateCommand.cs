/*
 * Turns the words after "simulate" into a SimulateArgs and plays them, either as one run or as a
 * batch of plans. Build declares the options and the rules between them, and its action hands the
 * parsed values to Play, whose return value is the exit code. Play runs a single level itself and
 * passes plans on to RunPlans, which proves them in this process or through RunWorkers. A worker
 * is this same command started again with a share of the files, so the JSON verdict lines are the
 * contract between parent and child. No state is kept between calls.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Dashway.Core;
using Dashway.Tools;
using Dashway.World.Car;

namespace Dashway.App.Simulate;

/// <summary>
/// <c>Dashway.App simulate ...</c>: plays one Level, Racing or Endless run of the real game without a
/// window and prints one JSON line per bus post, then a final line with the run's state. The data folder
/// is a fresh temporary one unless --data-dir is given, so a simulation never touches the player's save.
/// With <c>--plan</c> it replays plan files as the level proofs do (see <see cref="PlanProof"/>), one
/// verdict line per plan and a summary, spread over worker processes of itself when there are several.
/// Exit codes: 0 the run was played (every plan proven), 1 a plan was not proven, 2 bad options.
/// The options are read by the app's one command line (<see cref="AppCommandLine"/>).
/// </summary>
public static class SimulateCommand
{
    /// <summary>
    /// Also the first word RunWorkers passes to a worker process, so parent and child agree on the
    /// command.
    /// </summary>
    public const string Name = "simulate";

    /// <summary>Runs <c>simulate</c> with the words after it.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        AppCommandLine.Run([Name, .. args], output, error);

    /// <summary>The <c>simulate</c> command and its options.</summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        var mode = new Option<GameMain.GameMode>("--mode")
        {
            Description = "The kind of run: level, racing or endless.",
            HelpName = "level|racing|endless",
            DefaultValueFactory = _ => RunModes.Level.Mode,
            CustomParser = r =>
            {
                // The last value wins when several tokens arrive, and a missing one is read as an
                // empty name.
                var s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (RunModes.Named(s) is { } run) return run.Mode;
                r.AddError($"--mode '{s}': use level, racing or endless.");
                // The parser has to return something after an error; a valid mode also keeps the
                // command validator's RunModes.For lookups working.
                return RunModes.Level.Mode;
            },
        };
        var unit = AppCommandLine.WholeOption("--unit", "Unit (0-based).");
        var level = AppCommandLine.WholeOption("--level", "Level in the unit (0-based).");
        var touches = new Option<TouchRange[]>("--touches")
        {
            Description = "Held touches in run frames, e.g. \"0-120,200-260\" (both ends held).",
            HelpName = "PLAN",
            DefaultValueFactory = _ => [],
            CustomParser = r =>
            {
                var s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // A malformed list becomes a parse error that names the option instead of an
                // exception. In "0-120,200-260" both ends are held, so the first touch lasts 121
                // frames.
                try
                {
                    return TouchRange.ParseList(s);
                }
                catch (FormatException e)
                {
                    r.AddError("--touches: " + e.Message);
                    return [];
                }
            },
        };
        var frames = AppCommandLine.WholeOption("--frames", "Most frames to run.", 3600);
        var tail = AppCommandLine.WholeOption("--tail", "Frames still run after the first SUCCESS or GAMEOVER.", 30);
        var seed = AppCommandLine.WholeOption("--seed", "Seed of the shared random generator.", 1);
        var dataDir = AppCommandLine.DataDirOption(
            "The data folder the run keeps its store and log in, so runs can build on each other's progress. Default: a fresh temporary folder, deleted afterwards (the player's own data is never touched).");
        var contentDir = AppCommandLine.ContentDirOption();
        // Several values may follow one --plan word; RunWorkers relies on this when it lists a
        // worker's whole share after a single --plan.
        var plan = new Option<string[]>("--plan")
        {
            Description = "Replay plan files (or every plan.json under folders) as the level proofs do.",
            HelpName = "FILE|DIR",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
        };
        var margin = AppCommandLine.WholeOption("--margin", "With --plan: also move every press and release by up to N frames.");
        var jobs = AppCommandLine.WholeOption("--jobs", "With --plan: worker processes (0: one per processor).");
        var touchMatters = new Option<bool>("--touch-matters")
        {
            Description = "With --plan: levels past the first Level unit must also fail with the touch held throughout and with no touch.",
        };
        var server = AppCommandLine.ServerOption();
        server.Description = "Upload a passed Level or Racing run to the data service at URL as the game does (its inputs and its score or racing record).";
        var machine = new Option<string?>("--machine") { Description = "With --server: the machine ID the run is uploaded as (32 lower-case hex digits; default: the run's own, new with every fresh data folder).", HelpName = "ID" };
        machine.Validators.Add(r =>
        {
            // A missing value is read as "", which fails the length test. Upper-case hex digits
            // are refused too.
            var v = r.GetValueOrDefault<string?>() ?? "";
            if (v.Length != 32 || !v.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'))) r.AddError($"--machine '{v}': 32 lower-case hex digits.");
        });
        var picture = new Option<string?>("--picture") { Description = "Draw the level with the run's car path as PNG to FILE.", HelpName = "FILE" };

        var command = new Command(Name, "Play one run without a window and print its bus events as JSON lines.")
        {
            mode, unit, level, touches, frames, tail, dataDir, contentDir, seed, plan, margin, jobs, touchMatters, picture, server, machine,
        };
        // Rules that involve more than one option live here, because an option's own parser sees
        // only its own tokens.
        command.Validators.Add(r =>
        {
            // Options with a default have a result even when the user did not write them, marked
            // Implicit. Testing only for a result would count the default --frames 3600 as given
            // and refuse every --plan.
            bool Given(Option o) => r.GetResult(o) is OptionResult { Implicit: false };
            if (Given(plan))
            {
                // A plan says the level, its start and its touches: they are not given twice.
                foreach (Option own in new Option[] { mode, unit, level, touches, frames, tail, seed, dataDir })
                {
                    if (Given(own)) r.AddError($"{own.Name} cannot be used with --plan: the plan file says it.");
                }
            }
            else if (Given(margin) || Given(jobs) || Given(touchMatters))
            {
                r.AddError("--margin, --jobs and --touch-matters go with --plan.");
            }
            // GetValue returns the default level mode when --mode is absent, so --server on its
            // own is accepted.
            if (Given(server) && (Given(plan) || !RunModes.For(r.GetValue(mode)).Replayable))
                r.AddError("--server uploads one Level or Racing run: not with --plan or an Endless run.");
            if (Given(machine) && !Given(server)) r.AddError("--machine goes with --server.");
            // With --plan the mode option says nothing about the level, so this check is left out
            // there.
            if (Given(picture) && !Given(plan) && RunModes.For(r.GetValue(mode)).LevelFile is null)
                r.AddError("--picture draws a level or a race: an Endless run has no fixed track to draw.");
        });
        command.SetAction(p => Play(new SimulateArgs
        {
            Mode = p.GetValue(mode),
            Unit = p.GetValue(unit),
            Level = p.GetValue(level),
            Touches = p.GetValue(touches) ?? [],
            Frames = p.GetValue(frames),
            Tail = p.GetValue(tail),
            Seed = p.GetValue(seed),
            DataDirectory = p.GetValue(dataDir),
            ContentDirectory = p.GetValue(contentDir),
            Plans = (p.GetValue(plan) ?? []).ToList(),
            Margin = p.GetValue(margin),
            Jobs = p.GetValue(jobs),
            TouchMatters = p.GetValue(touchMatters),
            Picture = p.GetValue(picture),
            Server = GameConst.NormalizeServer(p.GetValue(server), out _),
            Machine = p.GetValue(machine),
        }, output, error));
        return command;
    }

    /// <summary>
    /// Plays one run to its end, then prints it, draws it and uploads it, in that order; a picture
    /// that fails ends the command before the upload.
    /// </summary>
    private static int Play(SimulateArgs a, TextWriter output, TextWriter error)
    {
        // Must come first: everything below reads the single-run options, which hold only their
        // defaults when plans are given.
        if (a.Plans.Count > 0) return RunPlans(a, output, error);

        // The log goes to standard error so that it does not mix with the JSON lines. Poses are
        // kept only for a picture: one in 4 frames, so 3600 frames give about 900.
        var options = new LevelRunOptions
        {
            Frames = a.Frames,
            TailFrames = a.Tail,
            DataDirectory = a.DataDirectory,
            ContentDirectory = a.ContentDirectory,
            RandomSeed = a.Seed,
            PersistentStore = true,
            LogToStandardError = true,
            PathEvery = a.Picture is null ? 0 : LevelPicture.PathEvery,
        };
        // What the game would upload: the inputs it reports at the pass, and the racing record and package as it sends them.
        GameMain? game = null;
        // Filled in by the BeforeStart callback and read only after the run, so it stays null if
        // the callback was not reached.
        List<System.Numerics.Vector3>? record = null;
        string package = "";
        // The game objects exist only once the run has booted, so this callback is where they can
        // be picked up; RunLevel itself returns just the result.
        options.BeforeStart = (host, boot) =>
        {
            game = boot.GameMain;
            record = PlayerCtrl.CarRecord;
            package = host.Device.PackageId;
        };
        RunResult result;
        try
        {
            result = LevelRunner.RunLevel(a.Mode, a.Unit, a.Level, a.Touches, options);
        }
        catch (ArgumentException e)
        {
            // Arguments that parse but that the run refuses end as bad options with a message, not
            // as a crash.
            error.WriteLine(e.Message);
            return AppCommandLine.BadOptions;
        }

        // Events are printed once the whole run is over, not while it plays.
        foreach (var e in result.Events) output.WriteLine(RunJson.EventLine(e));
        output.WriteLine(RunJson.FinalLine(result.Final));
        // Flushed before the drawing and the upload, so the run's lines are already out if either
        // is slow or fails.
        output.Flush();
        if (a.Picture is not null && RunModes.For(a.Mode).LevelFile is not null && DrawPicture(a.Picture, result, error) != 0)
            return 2;
        if (a.Server.Length > 0)
        {
            // LastRun is the run's reported inputs; without them there is nothing to send, and the
            // exit code is 1 although the run was played.
            if (game?.Online.LastRun is not { } run)
            {
                error.WriteLine("--server: the run did not pass; nothing is uploaded.");
                return 1;
            }
            // Null frames make RunUpload.Send post the score message in place of the racing
            // record.
            var frames = RunModes.For(a.Mode).IsRace && record is not null ? GameMain.GetArray(record) : null;
            // The content folder is resolved here because Send loads its byte maps from it. Send
            // returns 1 if any request was not answered with 200.
            return RunUpload.Send(a.Server, a.Machine, run, frames, package, Dashway.Host.Platform.ContentFolder.Resolve(a.ContentDirectory), output, error);
        }
        // Zero means the run was played; it does not say that the level was passed.
        return 0;
    }

    private static int RunPlans(SimulateArgs a, TextWriter output, TextWriter error)
    {
        // files and plans run in parallel: plans[i] was read from files[i], and the code below
        // indexes both with the same number.
        var files = new List<string>();
        var plans = new List<TouchPlan>();
        try
        {
            // Every plan is read before any is proven, so one unreadable file stops the batch
            // before a verdict is printed.
            foreach (var path in a.Plans) files.AddRange(TouchPlan.Find(path));
            foreach (var f in files) plans.Add(TouchPlan.Read(f));
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        if (files.Count == 0)
        {
            error.WriteLine($"No {TouchPlan.FileName} under {string.Join(", ", a.Plans)}.");
            return 2;
        }
        // Counted after folders are expanded, so one folder holding two plans is refused as well.
        if (a.Picture is not null && files.Count != 1)
        {
            error.WriteLine("--picture draws one level: give one plan.");
            return 2;
        }

        // Started after the files are read, so the summary's time covers the proving only.
        var clock = Stopwatch.StartNew();
        int jobs = a.Jobs == 0 ? Environment.ProcessorCount : a.Jobs;
        // Never more workers than plans: 16 processors and 3 plans give 3 jobs. A single plan
        // always gives 1 and stays in this process, which the event lines and the picture below
        // need.
        jobs = Math.Min(jobs, files.Count);
        var lines = jobs > 1 && WorkerCommand() is { } worker
            ? RunWorkers(worker, files, plans, a, jobs, error)
            : null;
        // Null means that one job was enough, that this program cannot be started again, or that a
        // worker failed to start; all three are proven here.
        if (lines is null)
        {
            lines = new List<string>();
            // A factory, so each call gives the proof a new options object instead of one shared
            // between runs.
            Func<LevelRunOptions> options = () => new LevelRunOptions { ContentDirectory = a.ContentDirectory, PathEvery = a.Picture is null ? 0 : LevelPicture.PathEvery };
            for (int i = 0; i < files.Count; i++)
            {
                RunResult? replay = null;
                PlanVerdict v;
                try
                {
                    // The callback hands out the replayed run, which the verdict is not used for;
                    // it is needed for the event lines and the picture.
                    v = PlanProof.Prove(files[i], plans[i], a.Margin, options, r => replay = r, a.TouchMatters);
                }
                catch (ArgumentException e)
                {
                    // Ends the whole batch without a summary line, though verdicts of earlier
                    // plans may already be printed.
                    error.WriteLine($"{files[i]}: {e.Message}");
                    return 2;
                }
                // A worker with a single plan prints these lines too; the parent drops them by
                // their prefix in RunWorkers.
                if (files.Count == 1 && replay is not null)
                {
                    // One plan: the run itself, as a plain simulation prints it, before the verdict.
                    foreach (var e in replay.Events) output.WriteLine(RunJson.EventLine(e));
                    output.WriteLine(RunJson.FinalLine(replay.Final));
                }
                string line = RunJson.PlanLine(v);
                lines.Add(line);
                output.WriteLine(line);
                output.Flush();
                if (a.Picture is not null && replay is not null
                    && DrawPicture(a.Picture, replay, error) != 0)
                    return 2;
            }
        }
        else
        {
            // Worker verdicts appear together, after the last worker has ended and in file order.
            foreach (var line in lines) output.WriteLine(line);
        }

        var failed = new List<string>();
        foreach (var line in lines)
        {
            // The verdict is read back from its JSON text, so lines from workers and from this
            // process are tallied by the same code.
            using var doc = JsonDocument.Parse(line);
            if (!doc.RootElement.GetProperty("ok").GetBoolean()) failed.Add(doc.RootElement.GetProperty("file").GetString() ?? "");
        }
        // A worker that dies leaves its plans without lines. With 5 files and 3 lines, one entry
        // saying 2 plans gave no verdict is added, and the exit code becomes 1.
        int missing = files.Count - lines.Count;
        if (missing > 0) failed.Add($"{missing} plan(s) gave no verdict");
        output.WriteLine(RunJson.SummaryLine(files.Count, failed, clock.Elapsed.TotalSeconds));
        output.Flush();
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>How to start this program again (the host program and, under "dotnet", this assembly); null when it is not the program running.</summary>
    private static string[]? WorkerCommand()
    {
        var self = typeof(SimulateCommand).Assembly;
        // When another program has loaded this assembly, the process path would start that program
        // instead, so no worker command is given.
        if (Assembly.GetEntryAssembly() != self || Environment.ProcessPath is not { } exe) return null;
        return SelfProgram.IsDotnetHost(exe) ? [exe, SelfProgram.AssemblyFile(self)] : [exe];
    }

    /// <summary>Spreads the plans over <paramref name="jobs"/> worker processes, longest work first, and gathers their verdict lines in file order.</summary>
    private static List<string>? RunWorkers(string[] worker, List<string> files, List<TouchPlan> plans, SimulateArgs a, int jobs, TextWriter error)
    {
        // Frames of work given to each worker so far; long, because frames times edges can outgrow
        // an int.
        var load = new long[jobs];
        var share = Enumerable.Range(0, jobs).Select(_ => new List<int>()).ToArray();
        // A margin check runs each plan once per moved edge: its work is about frames × (edges + 1).
        foreach (int i in Enumerable.Range(0, files.Count).OrderByDescending(i => (long)plans[i].Frames * (a.Margin > 0 ? plans[i].EdgeCount + 1 : 1)))
        {
            // The next longest plan goes to the least loaded worker, the first one on a tie. With
            // 2 workers, plans of 900, 600, 500 and 400 frames end as 900+400 and 600+500.
            int w = Array.IndexOf(load, load.Min());
            share[w].Add(i);
            // Must be the same estimate as the sort key above. With a margin, 1000 frames and 6
            // edges count as 7000.
            load[w] += (long)plans[i].Frames * (a.Margin > 0 ? plans[i].EdgeCount + 1 : 1);
        }

        // Keyed by the file path as the worker echoes it in its verdict, which has to match the
        // path passed to it for the lookup at the end.
        var byFile = new Dictionary<string, string>();
        var processes = new List<Process>();
        // A plan of 0 frames adds no load, so the next plan can land on the same worker and leave
        // another empty; --plan needs at least one value.
        foreach (var s in share.Where(s => s.Count > 0))
        {
            // Redirecting the streams requires UseShellExecute to be false. The working directory
            // is inherited, so relative plan and content paths still hold.
            var psi = new ProcessStartInfo(worker[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under "dotnet" this is the assembly path, which has to come before the command's own
            // words.
            foreach (var w in worker.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add(Name);
            psi.ArgumentList.Add("--plan");
            foreach (int i in s) psi.ArgumentList.Add(files[i]);
            psi.ArgumentList.Add("--margin");
            psi.ArgumentList.Add(a.Margin.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // One job makes the worker prove its share itself; otherwise it could start workers of
            // its own.
            psi.ArgumentList.Add("--jobs");
            psi.ArgumentList.Add("1");
            if (a.TouchMatters) psi.ArgumentList.Add("--touch-matters");
            if (a.ContentDirectory is not null)
            {
                psi.ArgumentList.Add("--content-dir");
                psi.ArgumentList.Add(a.ContentDirectory);
            }
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream. The prefix keeps only verdicts and drops
                // event, final and summary lines, so it must match the start of what
                // RunJson.PlanLine writes.
                if (e.Data is null || !e.Data.StartsWith("{\"type\":\"plan\"", StringComparison.Ordinal)) return;
                using var doc = JsonDocument.Parse(e.Data);
                // The handlers of several workers can run at once on pool threads, so the
                // dictionary is locked.
                lock (byFile) byFile[doc.RootElement.GetProperty("file").GetString() ?? ""] = e.Data;
            };
            p.ErrorDataReceived += (_, e) =>
            {
                // Locked so that messages from different workers are not written at the same time.
                if (e.Data is not null) lock (error) error.WriteLine(e.Data);
            };
            try
            {
                p.Start();
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Workers already started would prove plans that this process is about to prove
                // again.
                foreach (var q in processes) q.Kill(entireProcessTree: true);
                return null; // cannot start workers here: prove in this process instead
            }
            // Reading can begin only after Start. Both streams are drained while the worker runs,
            // since a full pipe would block it.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            processes.Add(p);
        }
        foreach (var p in processes)
        {
            // Without a timeout this also waits until the redirected output has been handled, so
            // byFile is complete after the loop and can be read without the lock.
            p.WaitForExit();
            p.Dispose();
        }
        var lines = new List<string>();
        // Walks the files, not the dictionary, to restore the given order; a file with no verdict
        // is skipped and counted as missing by RunPlans.
        foreach (var f in files)
            if (byFile.TryGetValue(f, out var line)) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Returns an exit code, 0 or 2, that the callers test. A run that placed no ground arrives as
    /// InvalidDataException, a PNG that could not be written as IOException.
    /// </summary>
    private static int DrawPicture(string file, RunResult run, TextWriter error)
    {
        try
        {
            LevelPicture.Draw(file, run.Layout, run.Path);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error.WriteLine($"--picture {file}: {e.Message}");
            return 2;
        }
    }
}
