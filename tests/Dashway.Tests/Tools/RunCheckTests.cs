using Dashway.Core;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Hall;
using Dashway.Screens.Playing;
using Dashway.Tools;

namespace Dashway.Tests.Tools;

/// <summary>Runs played again from their inputs: the game's own tape of a run replays to the same claim, and a claim the inputs do not make is refused.</summary>
[Collection(GameStaticsCollection.Name)]
public class RunCheckTests
{
    /// <summary>The inputs the game itself reports for a plan of a shipped level, played headless.</summary>
    internal static RunInputs Played(string planFolder)
    {
        var plan = TouchPlan.Read(Path.Combine(ToolContent.ShippedRoot(), planFolder, TouchPlan.FileName));
        GameMain? gm = null;
        var run = LevelRunner.RunPlan(plan, new LevelRunOptions { BeforeStart = (_, boot) => gm = boot.GameMain });
        Assert.True(run.Final.Passed);
        return gm!.Online.LastRun!;
    }

    [Theory]
    [InlineData("AllMaps/Racing/Units0/Level0")]
    [InlineData("AllMaps/Level/Units0/Level0")]
    public void TheGamesTapeOfAPlanIsThePlanAndReplaysToTheSameClaim(string folder)
    {
        var plan = TouchPlan.Read(Path.Combine(ToolContent.ShippedRoot(), folder, TouchPlan.FileName));
        var claim = Played(folder);

        // Press steps and release steps up to the pass (the runner lifts a range in the second step after its end); a touch still held has no release.
        var edges = plan.Touches.SelectMany(t => new[] { t.Start, t.End + 2 }).Where(s => s <= claim.Frames).ToArray();
        Assert.Equal(edges, claim.Touches);
        Assert.Equal(plan.Frames + 1, claim.Frames);

        var verdict = RunCheck.Judge(claim);
        Assert.True(verdict.Accepted, verdict.Reason);
        Assert.Null(RunCheck.Differs(claim, verdict.Replayed!));
    }

    /// <summary>
    /// A level started by "GAMESTAR" (the playing screen's next level), in a game that sat in the hall first,
    /// is still accepted: a run depends on its start and tape only, not on how it was started or what came before.
    /// </summary>
    [Theory]
    [InlineData("AllMaps/Level/Units0/Level0", 0)]
    [InlineData("AllMaps/Level/Units2/Level1", 90)]
    public void ARunStartedFromThePlayingScreenAfterTheHallReplaysToItsClaim(string folder, int hallFrames)
    {
        var plan = TouchPlan.Read(Path.Combine(ToolContent.ShippedRoot(), folder, TouchPlan.FileName));
        RunInputs? claim;
        using (var g = new TestGame(hall: true))
        {
            g.Driver.RunFrames(5 + hallFrames);
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, plan.Overview ? 0 : 1);
            (g.Main.UIMgr?.GetUIByPath(UI_Hall.Path) as UIMain)?.Close();
            g.Main.UIMgr?.CreateUIByPath(UI_Playing.Path, true);
            g.Main.Runs.DestroyLevelMaps();
            TestGame.PostStart(GameMain.GameMode.Level, plan.Unit, (byte)plan.Level);
            Dashway.Tests.Service.PlayedRuns.Drive(g, plan, () => g.Main.Online.LastRun is not null);
            claim = g.Main.Online.LastRun;
        }
        Assert.NotNull(claim);
        var verdict = RunCheck.Judge(claim);
        Assert.True(verdict.Accepted, verdict.Reason);
    }
}
