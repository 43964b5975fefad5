using Dashway.Tools;

namespace Dashway.Tests.Tools;

[Collection(GameStaticsCollection.Name)]
public class DeterminismTests
{
    /// <summary>Driving, a short spin in the air over the kicker, then on to the finish.</summary>
    private static readonly TouchRange[] Plan = TouchRange.ParseList("0-350,365-372,420-1199");

    [Fact]
    public void TheSamePlanInFreshHostsGivesTheSameEventsAndPoseHash()
    {
        // The shipped level 0_0 once the tracks are in; the fixture track until then.
        using var fixture = ToolContent.ShippedHasLevel0 ? null : new ToolContent();
        var opts = new LevelRunOptions { Frames = 900, ContentDirectory = fixture?.Dir };

        var a = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, Plan, opts);
        var b = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, Plan, opts);

        Assert.Equal(a.Events.Select(RunJson.EventLine), b.Events.Select(RunJson.EventLine));
        Assert.Equal(RunJson.FinalLine(a.Final), RunJson.FinalLine(b.Final));
        Assert.Equal(a.Final.PoseHash, b.Final.PoseHash);

        // The hash does see the input: one frame less of the air touch ends elsewhere.
        var c = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, TouchRange.ParseList("0-140,150-174,200-900"), opts);
        Assert.NotEqual(a.Final.PoseHash, c.Final.PoseHash);
    }
}
