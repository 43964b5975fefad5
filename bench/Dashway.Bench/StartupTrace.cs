/*
 * Times a cold headless start by running its phases once, in order: host creation, store,
 * settings, boot, first frame, level start and then 660 more frames. Run does the work and calls
 * its local Mark after each phase; Mark prints the time since the previous mark, so each call must
 * directly follow the phase it names.
 */
using System.Diagnostics;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Headless;

namespace Dashway.Bench;

/// <summary>Where a cold headless start spends its time, phase by phase (run as a fresh process).</summary>
internal static class StartupTrace
{
    public static int Run()
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        // The clock is read before printing, so the cost of the print itself falls into the next
        // phase.
        void Mark(string what)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {what,-28} {now - last,7:F1} ms  (at {now:F1} ms; process at {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms)");
            last = now;
        }
        Mark("main entered");
        var data = Directory.CreateTempSubdirectory("dashway-bench-").FullName;
        using var host = new GameHost(new HostOptions { RandomSeed = 1, DataDirectory = data, LocalNetworkOnly = true });
        host.Log.ToStandardError = false;
        Mark("host");
        host.OpenPersistentStore();
        Mark("store");
        var settings = SettingsLoader.LoadAll(host);
        Mark("settings (a second copy)");
        var boot = GameBoot.Boot(host);
        Mark("boot");
        var driver = new HeadlessDriver(host);
        driver.RunFrame();
        Mark("first frame");
        var plan = LevelPlan.Load(host.ContentRoot);
        plan.Start(host, boot);
        Mark("level start");
        for (int i = 0; i < 60; i++) driver.RunFrame();
        Mark("60 frames");
        for (int i = 0; i < 600; i++) driver.RunFrame();
        Mark("600 frames");
        return 0;
    }
}
