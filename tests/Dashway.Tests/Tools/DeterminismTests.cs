using Dashway.Tools;

namespace Dashway.Tests.Tools;

[Collection(GameStaticsCollection.Name)]
public class DeterminismTests
{
    /// <summary>The reference run: a shipped level's plan, two flips on the way to the finish.</summary>
    public const string ReferencePlan = "content/AllMaps/Level/Units0/Level3/plan.json";

    /// <summary>
    /// The reference run's step hash, as this build and every earlier one gives it. .ci/run checks the
    /// native program against the same value (it reads it from this line).
    /// </summary>
    public const string PinnedStepHash = "2947c87acc2af0c3";

    [Fact]
    public void TheReferenceRunStepsThroughThePinnedPoses()
    {
        var root = Dashway.TrackGen.Generator.FindRoot(AppContext.BaseDirectory);
        var plan = TouchPlan.Read(Path.Combine(root, ReferencePlan));
        var run = LevelRunner.RunPlan(plan, new LevelRunOptions { ContentDirectory = Path.Combine(root, "content") });

        string got = PlanProof.Hex(run.Final.StepHash);
        Assert.True(got == PinnedStepHash,
            $"The reference run ({ReferencePlan}) stepped through other poses: step hash {got}, pinned {PinnedStepHash}. "
            + "It changes only when physics (the library, the step, the car) or that level's content changes. If that was "
            + "meant, set PinnedStepHash in tests/Dashway.Tests/Tools/DeterminismTests.cs to the new value and rewrite the "
            + "plans' pose hashes with the plan tool's --rehash; if not, the change broke determinism.");
        Assert.True(run.Final.Passed);
    }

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
