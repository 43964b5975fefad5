using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Raylib;

namespace Dashway.App.Scripting;

/// <summary>
/// The app played by an input script: <c>Dashway.App --script FILE [--headless] [--frames N]
/// [--data-dir DIR] [--content-dir DIR] [--server URL] [--dev]</c>. It starts the game as the app does (SQLite store and log in the data
/// folder, the window or headless, the boot scene) and plays the script from the first frame.
/// Headless, it stops when the script ends (or after --frames); in a window it stops on "quit", on
/// --frames or when the window is closed. Exit codes: 0 played, 1 no display, 2 bad options or script, 3 no window,
/// 5 a step of the script could not be done.
/// </summary>
public static class ScriptedApp
{
    public const string Option = "--script";

    /// <summary>Most frames a headless script runs when no --frames is given (a script that never ends).</summary>
    public const int HeadlessFrameCap = 1_000_000;

    /// <summary>Runs the script of <paramref name="a"/> (its options read by <see cref="AppCommandLine"/>).</summary>
    public static int Run(AppArgs a, TextWriter output, TextWriter error)
    {
        var options = new HostOptions { Headless = a.Headless, Dev = a.Dev, DataDirectory = a.DataDirectory, ContentDirectory = a.ContentDirectory, ServerAddress = a.Server };
        string file = a.Script ?? throw new ArgumentException("no script file", nameof(a));
        int frames = a.Frames;
        IReadOnlyList<ScriptStep> steps;
        try
        {
            steps = InputScript.Parse(File.ReadAllText(file), Path.GetFileName(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        options.DataDirectory ??= Environment.GetEnvironmentVariable("DASHWAY_DATA_DIR") is { Length: > 0 } env ? env : null;

        using var host = new GameHost(options);
        Program.QuietConsole(host, a.Verbose);
        host.OpenPersistentStore();
        var runner = new ScriptRunner(steps, output);
        if (options.Headless)
        {
            GameBoot.Boot(host);
            runner.Attach(host);
            var driver = new HeadlessDriver(host);
            int cap = frames > 0 ? frames : HeadlessFrameCap;
            for (int n = 0; n < cap && !runner.IsDone; n++) driver.RunFrame();
            runner.Detach();
        }
        else
        {
            if (DisplayCheck.Missing() is { } missing)
            {
                error.WriteLine(DisplayCheck.NoDisplayText);
                error.WriteLine($"({missing})");
                return Program.NoDisplay;
            }
            using var driver = new DesktopDriver(host, Program.WindowOptions(a, new DesktopOptions { Frames = frames, ShowFrameTimes = options.Dev, Uncapped = a.Uncapped, FixedFrameTime = a.StepExact ? 1f / 60f : 0f }));
            try
            {
                driver.Open();
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine(e.Message);
                return 3;
            }
            GameBoot.Boot(host);
            runner.Screenshot = driver.RequestScreenshot;
            runner.Quit = driver.Quit;
            runner.Attach(host);
            driver.Run();
            runner.Detach();
        }
        output.WriteLine($"Ran {host.Time.FrameCount} frames, {host.Time.FixedStepCount} fixed steps.");
        if (runner.Failed)
        {
            error.WriteLine("Script failed at " + runner.Failure);
            return 5;
        }
        return 0;
    }
}
