using Dashway.Core;
using Dashway.Online;
using Dashway.Screens.Common;
using Dashway.Screens.Hall;
using Dashway.Tools;

namespace Dashway.Tests.Service;

/// <summary>Shipped levels played in a booted game the way a player plays them: started as the game starts them, the touch pressed and lifted in the plan's frames.</summary>
internal static class PlayedRuns
{
    public const string Level0 = "AllMaps/Level/Units0/Level0";
    public const string Racing0 = "AllMaps/Racing/Units0/Level0";

    public static TouchPlan Plan(string folder) =>
        TouchPlan.Read(System.IO.Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), folder, TouchPlan.FileName));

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
            gm.Runs.DestroyLevelMaps();
            TestGame.PostStart(plan.Mode, plan.Unit, (byte)plan.Level);
        }
        var before = gm.Online.LastRun;
        Drive(game, plan, () => gm.Online.LastRun is not null && !ReferenceEquals(gm.Online.LastRun, before));
        Assert.False(gm.Online.LastRun is null || ReferenceEquals(gm.Online.LastRun, before), $"{folder}: the plan did not pass in the game");
        game.Driver.RunFrames(10);
        return gm.Online.LastRun!;
    }

    /// <summary>
    /// Runs a started run frame by frame with the plan's touch (a range "a-b" down in frames a to b, lifted soon after
    /// the pass so it does not go on into the result panel's buttons) until <paramref name="done"/>; a teaching hint on
    /// the way is pressed as a player presses it, in frames the plan does not count.
    /// </summary>
    public static void Drive(TestGame game, TouchPlan plan, Func<bool> done)
    {
        bool down = false;
        int range = 0;
        for (int ran = 0; ran < plan.Frames + 60 && !done(); ran++)
        {
            LevelRunner.PressHint(game.Host, game.Driver, game.Main);
            while (range < plan.Touches.Length && Math.Min(plan.Touches[range].End, plan.Frames + 3) < ran) range++;
            bool want = range < plan.Touches.Length && plan.Touches[range].Start <= Math.Min(ran, plan.Frames);
            if (want != down)
            {
                if (want) game.Driver.Press(); else game.Driver.Release();
                down = want;
            }
            game.Driver.RunFrame();
        }
        if (down) game.Driver.Release();
    }
}
