using System.CommandLine;
using Dashway.Tools;

namespace Dashway.App.Simulate;

/// <summary>
/// <c>Dashway.App simulate ...</c>: plays one Level or Racing run of the real game without a window
/// and prints one JSON line per bus post, then a final line with the run's state. The data folder is
/// a fresh temporary one unless --data-dir is given, so a simulation never touches the player's save.
/// Exit codes: 0 the run was played, 2 bad options (message on standard error).
/// </summary>
public static class SimulateCommand
{
    public const string Name = "simulate";

    /// <summary>Runs <c>simulate</c> with the words after it (the app's command line does the parsing).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        AppCommandLine.Run([Name, .. args], output, error);

    /// <summary>The <c>simulate</c> command and its options.</summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        var mode = new Option<GameMain.GameMode>("--mode")
        {
            Description = "The kind of run: level or racing.",
            HelpName = "level|racing",
            DefaultValueFactory = _ => GameMain.GameMode.Level,
            CustomParser = r =>
            {
                var s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                switch (s.ToLowerInvariant())
                {
                    case "level": return GameMain.GameMode.Level;
                    case "racing": return GameMain.GameMode.Racing;
                    default:
                        r.AddError($"--mode '{s}': use level or racing.");
                        return GameMain.GameMode.Level;
                }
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
        var frames = AppCommandLine.WholeOption("--frames", "Most frames to run (default 3600).", 3600);
        var tail = AppCommandLine.WholeOption("--tail", "Frames still run after the first SUCCESS or GAMEOVER (default 30).", 30);
        var seed = AppCommandLine.WholeOption("--seed", "Seed of the shared random generator (default 1).", 1);
        var dataDir = AppCommandLine.DataDirOption();
        var contentDir = AppCommandLine.ContentDirOption();

        var command = new Command(Name, "Play one run without a window and print its bus events as JSON lines.")
        {
            mode, unit, level, touches, frames, tail, dataDir, contentDir, seed,
        };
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
        }, output, error));
        return command;
    }

    private static int Play(SimulateArgs a, TextWriter output, TextWriter error)
    {
        var options = new LevelRunOptions
        {
            Frames = a.Frames,
            TailFrames = a.Tail,
            DataDirectory = a.DataDirectory,
            ContentDirectory = a.ContentDirectory,
            RandomSeed = a.Seed,
            PersistentStore = true,
            LogToStandardError = true,
        };
        RunResult result;
        try
        {
            result = LevelRunner.RunLevel(a.Mode, a.Unit, a.Level, a.Touches, options);
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return AppCommandLine.BadOptions;
        }

        foreach (var e in result.Events) output.WriteLine(RunJson.EventLine(e));
        output.WriteLine(RunJson.FinalLine(result.Final));
        output.Flush();
        return 0;
    }
}
