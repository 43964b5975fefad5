/*
 * Plays whole runs through LevelRunner inside the test process and checks the events they post,
 * the frames in which the pointer is down and the state they end in. A test gives a track, touch
 * ranges and a frame limit, and the result carries the event list and the final state.
 * LevelRunnerTests plays a temporary content folder held by its class fixture, while
 * PlanStartTests replays a shipped plan. Both sit in the game statics collection, since runs in
 * one process share those statics and must not overlap.
 */
using Dashway.Core;
using Dashway.Tools;

namespace Dashway.Tests.Tools;

[Collection(GameStaticsCollection.Name)]
public class LevelRunnerTests : IClassFixture<LevelRunnerTests.Content>
{
    /// <summary>
    /// xUnit makes one instance per test class that names this fixture and disposes it after that
    /// class's last test. The folder is therefore copied once, and a test that wrote into it would
    /// change what later tests play.
    /// </summary>
    public sealed class Content : IDisposable
    {
        internal readonly ToolContent Track = new();
        public void Dispose() => Track.Dispose();
    }

    private readonly string _dir;

    public LevelRunnerTests(Content content) => _dir = content.Track.Dir;

    private LevelRunOptions Options(int frames) => new() { Frames = frames, ContentDirectory = _dir };

    [Fact]
    public void AHeldTouchDrivesTheFixtureTrackToThePass()
    {
        // Driving, let go over the kicker so the car lands on its wheels, then on to the finish.
        var r = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, TouchRange.ParseList("0-350,420-1199"), Options(1200));

        Assert.Empty(r.Errors);
        Assert.Equal((EventKey.PLAYERISLOAD, 0), (r.Events[0].Name, r.Events[0].Frame)); // posted by the start call
        // Event frames count from 0 while Final.Frames is a count, so a pass in frame 700 must end
        // the run at 701 plus the tail.
        var pass = Assert.Single(r.Events, e => e.Name == EventKey.SUCCESS);
        Assert.True(r.Final.Passed);
        Assert.False(r.Final.Failed);
        Assert.Equal(GameMain.GameState.Stop, r.Final.State);
        Assert.Equal(GameMain.GameMode.Level, r.Final.Mode);
        // Stopped a tail after the pass, not at the frame limit.
        Assert.Equal(pass.Frame + 1 + new LevelRunOptions().TailFrames, r.Final.Frames);
        Assert.True(r.Final.CarX > 90f, $"car at x = {r.Final.CarX}");
        // Payloads are read while they are live: the car's rotation count goes with each "ROTATE_ADD".
        Assert.Contains(r.Events, e => e.Name == EventKey.ROTATE_ADD && e.Get("num") is not null);
    }

    [Fact]
    public void TouchRangesHoldThePointerInExactlyThoseRunFrames()
    {
        var down = new List<int>();
        var opts = Options(30);
        opts.BeforeStart = (host, _) =>
        {
            long start = host.Time.FrameCount;
            // The first frame of the run shows the count start + 1, hence the extra 1: with start
            // at 3, count 9 is run frame 5.
            host.FrameStarted += h => { if (h.Pointer.AnyDown) down.Add((int)(h.Time.FrameCount - start - 1)); };
        };
        var r = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, TouchRange.ParseList("5-9, 20"), opts);

        // Both ends of a range are held, so "5-9" gives five frames, and a lone "20" is a range of
        // one.
        Assert.Equal([5, 6, 7, 8, 9, 20], down);
        Assert.Equal(30, r.Final.Frames);
        Assert.Equal(GameMain.GameState.Play, r.Final.State);
    }

    [Fact]
    public void WithoutATouchTheCarRestsAtTheStart()
    {
        var r = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, [], Options(120));

        Assert.Equal(120, r.Final.Frames);
        Assert.False(r.Final.Passed || r.Final.Failed);
        Assert.InRange(r.Final.CarX, -2.5f, -1.5f);
        Assert.InRange(r.Final.CarY, 2f, 4f);
    }

    [Theory]
    [InlineData(GameMain.GameMode.Level, 40, 0, "no unit 40")]
    [InlineData(GameMain.GameMode.Level, 0, 40, "no level 40")]
    [InlineData(GameMain.GameMode.Racing, 9, 0, "RacingSetting.json")]
    [InlineData(GameMain.GameMode.TeachVideo, 0, 0, "Only Level, Racing and Endless")]
    public void ARunThatCannotBeStartedIsRefusedWithTheReason(GameMain.GameMode mode, int unit, int level, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => LevelRunner.RunLevel(mode, unit, level, [], Options(10)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ARacingRunStartsFromGamestarWithItsPayload()
    {
        var r = LevelRunner.RunLevel(GameMain.GameMode.Racing, 0, 0, [], Options(5));

        var start = r.Events[0];
        Assert.Equal(EventKey.GAMESTAR, start.Name);
        Assert.Equal(GameMain.GameMode.Racing, start.Get("mode"));
        Assert.Equal(0, start.Get("units"));
        // The values are compared as boxed objects, and a boxed byte does not equal a boxed int,
        // so the cast pins the payload's type too.
        Assert.Equal((byte)0, start.Get("level"));
        Assert.Equal(GameMain.GameMode.Racing, r.Final.Mode);
        Assert.True(r.Final.HasCar);
    }
}

[Collection(GameStaticsCollection.Name)]
public class PlanStartTests
{
    /// <summary>A plan says how its run starts: with "overview" the map overview plays first and holds the car, as on a fresh save.</summary>
    [Fact]
    public void APlanWithTheOverviewPlaysItFirstAndTheSameTouchesArriveLater()
    {
        string file = Path.Combine(ToolContent.ShippedRoot(), "AllMaps", "Level", "Units1", "Level0", TouchPlan.FileName);
        var plan = TouchPlan.Read(file);
        Assert.False(plan.Overview);
        var states = new List<GameMain.GameState>();
        var seen = LevelRunner.RunPlan(plan, new LevelRunOptions { BeforeStart = (h, b) => h.FrameStarted += _ => states.Add(b.GameMain.CurrState) });
        Assert.Equal(plan.Frames, seen.FrameOf(EventKey.SUCCESS));
        Assert.DoesNotContain(GameMain.GameState.Show, states);

        plan.Overview = true;
        // Both runs' callbacks add to this one list, so it is emptied to leave only the second
        // run's states.
        states.Clear();
        var fresh = LevelRunner.RunPlan(plan, new LevelRunOptions { BeforeStart = (h, b) => h.FrameStarted += _ => states.Add(b.GameMain.CurrState) });
        Assert.Equal(GameMain.GameState.Show, states[1]);
        // The touches keep their frame numbers while the overview holds the car, so they meet it
        // at other points of the track and the final pose differs.
        Assert.NotEqual(seen.Final.PoseHash, fresh.Final.PoseHash);
    }
}
