using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Tools;

namespace Dashway.Bench;

/// <summary>
/// The level the game benchmarks play: a shipped level and its shipped touch plan (the presses that
/// pass it), started the way the hall's start button starts it, one fixed 1/60 s step per frame.
/// </summary>
internal sealed class LevelPlan
{
    /// <summary>Unit 1, level 4 as the player counts them.</summary>
    public const int Unit = 0, Level = 3;

    public required TouchRange[] Presses { get; init; }
    public required int Frames { get; init; }

    public static LevelPlan Load(string contentRoot)
    {
        var plan = TouchPlan.Read(Path.Combine(contentRoot, "AllMaps", "Level", "Units" + Unit, "Level" + Level, TouchPlan.FileName));
        return new LevelPlan { Presses = plan.Touches, Frames = plan.Frames };
    }

    /// <summary>The presses as the simulate command's --touches reads them.</summary>
    public string TouchList => string.Join(",", Presses.Select(p => $"{p.Start}-{p.End}"));

    /// <summary>Frames a booted game runs before the hall is there to start from (it is made with the second frame).</summary>
    public const int HallFrames = 2;

    /// <summary>
    /// A host as a new process has it (seed 1, loopback only, its log kept off the console) on a fresh
    /// data folder; <paramref name="headless"/> false runs drawing-only work with no drawer attached.
    /// </summary>
    public static GameHost NewHost(bool headless = true)
    {
        var data = Directory.CreateTempSubdirectory("dashway-bench-").FullName;
        var host = new GameHost(new HostOptions { Headless = headless, RandomSeed = 1, DataDirectory = data, LocalNetworkOnly = true });
        host.Log.ToStandardError = false;
        return host;
    }

    /// <summary>Boots the game on <paramref name="host"/> and runs its first <see cref="HallFrames"/> frames, so the hall is there to start from.</summary>
    public static (BootScene Boot, HeadlessDriver Driver) BootToHall(GameHost host)
    {
        var boot = GameBoot.Boot(host);
        var driver = new HeadlessDriver(host);
        for (int i = 0; i < HallFrames; i++) driver.RunFrame();
        return (boot, driver);
    }

    /// <summary>Starts the level on a booted game whose first <see cref="HallFrames"/> frames have run; returns the frame count at the start.</summary>
    public long Start(GameHost host, BootScene boot)
    {
        LevelRunner.StartLevel(host, boot.GameMain, Unit, (byte)Level);
        return host.Time.FrameCount;
    }

    /// <summary>The touch of the frame after frame <paramref name="frameCount"/> (frames counted from the start as the plans count them).</summary>
    public bool DownInNextFrame(long frameCount, long start)
    {
        long next = frameCount + 1;
        for (int i = 0; i < Presses.Length; i++)
            if (next >= start + 1 + Presses[i].Start && next < start + 2 + Presses[i].End) return true;
        return false;
    }
}
