using Dashway.Core;
using Dashway.Host.Platform;
using Dashway.Tools;

namespace Dashway.Tests.Car;

/// <summary>
/// A run the car can no longer move on in ends as a crash does: landing short on a gap's far edge left
/// the car resting on the corner, in Play, for as long as the frames went on. A car nobody has touched
/// yet waits at its start.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class StallTests
{
    private const int Frames = 6000;

    [Theory]
    [InlineData(0, 1, "0-327,375-588,613-9000")]            // hung on a corner, the touch held
    [InlineData(2, 1, "4-578,624-941,987-9999")]
    [InlineData(0, 5, "4-541,633-927,1007-9999")]
    [InlineData(2, 5, "4-552,626-836,909-9999")]
    [InlineData(0, 1, "0-327")]                            // stopped on flat ground, let go
    public void ACarThatGetsNoFurtherFailsWithinSecondsOfStopping(int unit, int level, string touches)
    {
        var r = LevelRunner.RunLevel(GameMain.GameMode.Level, unit, level, TouchRange.ParseList(touches), new LevelRunOptions { Frames = Frames });

        Assert.True(r.Final.Failed, $"{unit}-{level}: state {r.Final.State} at x {r.Final.CarX} after {r.Final.Frames} frames");
        Assert.Equal(GameMain.GameState.Stop, r.Final.State);
        var over = Assert.Single(r.Events, e => e.Name == EventKey.GAMEOVER);
        Assert.True(over.Frame < 2000, $"failed only at frame {over.Frame}");
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void AnUntouchedCarWaitsAtItsStart()
    {
        var r = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, [], new LevelRunOptions { Frames = 900 });
        Assert.Equal((GameMain.GameState.Play, false), (r.Final.State, r.Final.Failed));
    }

    /// <summary>
    /// Random plans (seeded) over a sample of levels and races: each ends, passed or failed, before its frame
    /// limit. DASHWAY_STALL_SWEEP=N runs N plans spread over every level and race instead (docs/car.md).
    /// </summary>
    [Fact]
    public void RandomPlansNeverLeaveARunInPlayAtTheFrameLimit()
    {
        var random = new Random(28);
        var stuck = new List<string>();
        (GameMain.GameMode Mode, int Unit, int Level)[] runs =
            [(GameMain.GameMode.Level, 0, 1), (GameMain.GameMode.Level, 1, 3), (GameMain.GameMode.Level, 2, 5), (GameMain.GameMode.Level, 3, 2), (GameMain.GameMode.Racing, 0, 2)];
        int perRun = 3;
        if (int.TryParse(Environment.GetEnvironmentVariable("DASHWAY_STALL_SWEEP"), out int sweep) && sweep > 0)
        {
            runs = EveryLevelAndRace();
            perRun = Math.Max(1, sweep / runs.Length);
        }
        int ran = 0;
        foreach (var (mode, unit, level) in runs)
        {
            for (int i = 0; i < perRun; i++)
            {
                string plan = RandomPlan(random, Frames);
                var r = LevelRunner.RunLevel(mode, unit, level, TouchRange.ParseList(plan), new LevelRunOptions { Frames = Frames });
                ran++;
                if (r.Final.State == GameMain.GameState.Play) stuck.Add($"{mode} {unit}-{level} \"{plan}\" at x {r.Final.CarX}");
            }
        }
        Assert.True(stuck.Count == 0, $"{stuck.Count} of {ran} runs still in Play after {Frames} frames:\n" + string.Join("\n", stuck));
    }

    private static (GameMain.GameMode, int, int)[] EveryLevelAndRace()
    {
        var all = new List<(GameMain.GameMode, int, int)>();
        string root = Path.Combine(ContentFolder.Resolve(null), "AllMaps");
        foreach (var (mode, folder) in new[] { (GameMain.GameMode.Level, "Level"), (GameMain.GameMode.Racing, "Racing") })
        {
            for (int u = 0; Directory.Exists(Path.Combine(root, folder, "Units" + u)); u++)
            {
                for (int l = 0; Directory.Exists(Path.Combine(root, folder, "Units" + u, "Level" + l)); l++) all.Add((mode, u, l));
            }
        }
        return all.ToArray();
    }

    /// <summary>Presses of 0.3 to 10 s with gaps of 0.1 to 1.5 s, up to <paramref name="frames"/>.</summary>
    internal static string RandomPlan(Random random, int frames)
    {
        var ranges = new List<string>();
        int at = random.Next(0, 30);
        while (at < frames)
        {
            int end = at + random.Next(20, 600);
            ranges.Add($"{at}-{end}");
            at = end + random.Next(6, 90);
        }
        return string.Join(",", ranges);
    }
}
