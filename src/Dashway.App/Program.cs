using Dashway.Host;

namespace Dashway.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new HostOptions();
        int frames = 600;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": options.Headless = true; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f): frames = f; i++; break;
                case "--data-dir" when i + 1 < args.Length: options.DataDirectory = args[++i]; break;
                case "--dev": options.Dev = true; break;
            }
        }
        using var host = new GameHost(options);
        var driver = new HeadlessDriver(host);
        driver.RunFrames(frames);
        Console.WriteLine($"Ran {host.Time.FrameCount} frames, {host.Time.FixedStepCount} fixed steps, {host.Time.GameTime:F2} s of game time.");
        return 0;
    }
}
