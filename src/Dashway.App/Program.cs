using Dashway.Host;
using Dashway.Host.Raylib;

namespace Dashway.App;

public static class Program
{
    private const string Usage = "Options: --headless, --frames N, --screenshot FILE, --data-dir DIR, --server URL, --dev, --demo.";

    public static int Main(string[] args)
    {
        if (ToolCommands.TryRun(args, out int toolExit)) return toolExit;
        var options = new HostOptions { Headless = false };
        int frames = 0;
        string? screenshot = null;
        bool demo = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": options.Headless = true; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f >= 0: frames = f; i++; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--data-dir" when i + 1 < args.Length: options.DataDirectory = args[++i]; break;
                case "--dev": options.Dev = true; break;
                case "--server" when i + 1 < args.Length: options.ServerAddress = args[++i]; break;
                case "--demo": demo = true; break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'. {Usage}");
                    return 2;
            }
        }
        if (options.ServerAddress.Length == 0) options.ServerAddress = ServerSetting.FromEnvironment();
        options.DataDirectory ??= Environment.GetEnvironmentVariable("DASHWAY_DATA_DIR") is { Length: > 0 } env ? env : null;

        using var host = new GameHost(options);
        // The log file and the SQLite store live in the data folder.
        host.OpenPersistentStore();
        if (options.Headless) return RunHeadless(host, frames == 0 ? 600 : frames, demo);

        if (screenshot is not null && frames == 0) frames = 30;
        using var driver = new DesktopDriver(host, new DesktopOptions { Frames = frames, ScreenshotPath = screenshot, ShowFps = options.Dev });
        try
        {
            // The window opens first: texts the boot scene lays out then measure with the real fonts.
            driver.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        if (demo) DemoScene.Build(host, driver);
        else GameBoot.Boot(host);
        driver.Run();
        if (screenshot is not null && !driver.ScreenshotSaved) return 4;
        return 0;
    }

    private static int RunHeadless(GameHost host, int frames, bool demo)
    {
        if (demo) DemoScene.BuildWorld(host);
        else GameBoot.Boot(host);
        var driver = new HeadlessDriver(host);
        driver.RunFrames(frames);
        Console.WriteLine($"Ran {host.Time.FrameCount} frames, {host.Time.FixedStepCount} fixed steps, {host.Time.GameTime:F2} s of game time.");
        return 0;
    }
}
