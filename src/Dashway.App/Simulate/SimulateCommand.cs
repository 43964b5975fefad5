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

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        SimulateArgs a;
        try
        {
            a = SimulateArgs.Parse(args);
        }
        catch (FormatException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(SimulateArgs.Usage);
            return 2;
        }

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
            return 2;
        }

        foreach (var e in result.Events) output.WriteLine(RunJson.EventLine(e));
        output.WriteLine(RunJson.FinalLine(result.Final));
        output.Flush();
        return 0;
    }
}
