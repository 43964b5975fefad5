using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Platform;
using Dashway.Host.Raylib;

namespace Dashway.App;

public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Run(args, Console.Out, Console.Error);

    /// <summary>Exit code of a windowed start where no window can be opened (no display).</summary>
    public const int NoDisplay = 1;

    /// <summary>The game (or the host's demo scene) in a window, or headless for a number of frames.</summary>
    public static int RunApp(AppArgs a, TextWriter error)
    {
        var options = new HostOptions
        {
            Headless = a.Headless,
            Dev = a.Dev,
            DataDirectory = a.DataDirectory ?? (Environment.GetEnvironmentVariable("DASHWAY_DATA_DIR") is { Length: > 0 } env ? env : null),
            ContentDirectory = a.ContentDirectory,
            ServerAddress = a.Server,
        };
        int frames = a.Frames;

        using var host = new GameHost(options);
        QuietConsole(host, a.Verbose);
        // The setting files are read on a worker while the store (and the window) open; what the reading
        // logs goes to the log file like the rest.
        host.OpenLogFile();
        host.Log.Notice(DataFolderLine(host));
        var settings = a.Demo ? null : GameBoot.ReadSettingsAhead(host);
        try
        {
            return Run(host, a, frames, settings, error);
        }
        finally
        {
            // The host goes with this call: a reading still running (an early return) ends first.
#pragma warning disable RS0030 // the program's Main, ending: nothing else runs on this thread
            try { settings?.Wait(); } catch (AggregateException) { }
#pragma warning restore RS0030
        }
    }

    private static int Run(GameHost host, AppArgs a, int frames, Task<GameSettings>? settings, TextWriter error)
    {
        var options = host.Options;
        // The log file and the SQLite store live in the data folder.
        host.OpenPersistentStore();
        if (options.Headless) return RunHeadless(host, frames == 0 ? 600 : frames, a.Demo, settings);

        if (a.Screenshot is not null && frames == 0) frames = 30;
        if (DisplayCheck.Missing() is { } missing)
        {
            error.WriteLine(DisplayCheck.NoDisplayText);
            error.WriteLine($"({missing})");
            return NoDisplay;
        }
        // The window opens as it was last closed (unless --window asks for a size) and is kept when it
        // closes; a screenshot run neither reads nor keeps it, so its picture has the size asked for.
        bool shot = a.Screenshot is not null;
        using var driver = new DesktopDriver(host, WindowOptions(a, new DesktopOptions
        {
            Frames = frames,
            ScreenshotPath = a.Screenshot,
            ShowFrameTimes = options.Dev,
            Uncapped = a.Uncapped,
            FixedFrameTime = a.StepExact ? 1f / 60f : 0f,
            RestoreWindow = !shot && a.Window is null,
            SaveWindow = !shot,
        }));
        try
        {
            // The window opens first: texts the boot scene lays out then measure with the real fonts.
            driver.Open();
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return 3;
        }
        if (a.Demo) DemoScene.Build(host, driver);
        else GameBoot.Boot(host, settings);
        driver.Run();
        if (a.Screenshot is not null && !driver.ScreenshotSaved) return 4;
        return 0;
    }

    /// <summary>
    /// A normal start says on the console where the data is, whether it plays offline or with which
    /// service, and any problem (each kind once); every other line goes to the log file, or to the
    /// console too with --verbose.
    /// </summary>
    public static void QuietConsole(GameHost host, bool verbose)
    {
        host.Log.ConsoleLevel = verbose ? LogLevel.Info : LogLevel.Warning;
        host.Log.ConsoleSaysProblemsOnce = !verbose;
    }

    /// <summary>The console's line about the data folder (and the log file when it lives elsewhere).</summary>
    public static string DataFolderLine(GameHost host)
    {
        var data = host.Files.Root;
        var logDir = host.Log.FilePath is { } f ? Path.GetDirectoryName(f) : null;
        return logDir is null || logDir == data ? $"Data folder: {data}" : $"Data folder: {data} (log: {host.Log.FilePath})";
    }

    /// <summary>The window's size from --window, when given.</summary>
    public static DesktopOptions WindowOptions(AppArgs a, DesktopOptions o)
    {
        if (a.Window is { } w)
        {
            o.Width = w.Width;
            o.Height = w.Height;
        }
        return o;
    }

    private static int RunHeadless(GameHost host, int frames, bool demo, Task<GameSettings>? settings)
    {
        if (demo) DemoScene.BuildWorld(host);
        else GameBoot.Boot(host, settings);
        var driver = new HeadlessDriver(host);
        driver.RunFrames(frames);
        Console.WriteLine($"Ran {host.Time.FrameCount} frames, {host.Time.FixedStepCount} fixed steps, {host.Time.GameTime:F2} s of game time.");
        return 0;
    }
}
