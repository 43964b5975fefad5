using Dashway.Tools;
using TernBasic.UI;

namespace Dashway.Tests.Service;

/// <summary>Shipped levels played in a booted game the way a player plays them: started as the game starts them, the touch pressed and lifted in the plan's frames.</summary>
internal static class PlayedRuns
{
    public const string Level0 = "AllMaps/Level/Units0/Level0";
    public const string Racing0 = "AllMaps/Racing/Units0/Level0";

    public static TouchPlan Plan(string folder) =>
        TouchPlan.Read(System.IO.Path.Combine(Dashway.Host.ContentFolder.Resolve(null), folder, TouchPlan.FileName));

    /// <summary>Plays <paramref name="folder"/>'s plan in <paramref name="game"/> until the pass; the inputs the game reported for it.</summary>
    public static RunInputs Play(TestGame game, string folder)
    {
        var plan = Plan(folder);
        var gm = game.Main;
        var host = game.Host;
        if (plan.Mode == GameMain.GameMode.Level)
        {
            LevelRunner.StartLevel(host, gm, plan.Unit, (byte)plan.Level);
        }
        else
        {
            (gm.UIMgr?.GetUIByPath(UI_Hall.Path) as UIMain)?.Close();
            gm.DestroyLevelMaps();
            TestGame.PostStart(plan.Mode, plan.Unit, (byte)plan.Level);
        }
        long start = host.Time.FrameCount;
        foreach (var t in plan.Touches)
        {
            if (t.Start > plan.Frames) break;
            // Lifted soon after the pass: the touch must not go on into the result panel's buttons.
            game.Driver.PressAt(start + 1 + t.Start);
            game.Driver.ReleaseAt(start + 2 + Math.Min(t.End, plan.Frames + 3));
        }
        var before = gm.LastRun;
        for (int i = 0; i < plan.Frames + 60 && (gm.LastRun is null || ReferenceEquals(gm.LastRun, before)); i++) game.Driver.RunFrame();
        Assert.False(gm.LastRun is null || ReferenceEquals(gm.LastRun, before), $"{folder}: the plan did not pass in the game");
        game.Driver.RunFrames(10);
        return gm.LastRun!;
    }
}
