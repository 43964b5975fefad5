/*
 * Runs four small UI pieces in a TestGame and checks their state at chosen moments: a tip, a
 * splash window, a result panel and a sliding panel. A test creates its own game, sets a
 * component's fields, then moves time on with the driver's RunFrame and RunSeconds, so nothing
 * waits on the real clock. Checks made with no frame in between pin what must happen at once;
 * checks after a run pin the end of an animation. The run lengths sit a little before or after the
 * moment under test.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using TernBasic.UI;

namespace Dashway.Tests.Screens;

[Collection(GameStaticsCollection.Name)]
public class SmallScreenTests
{
    [Fact]
    public void TipShowsTheSettingTextRisesAndClosesReusingTheOpenTip()
    {
        using var game = new TestGame();
        UI_Tip.Create("");
        var tip = (UI_Tip)game.Main.UIMgr.GetUIByPath("UI/UI_Tip")!;
        Assert.Same(game.Main.UIMgr.GetUIParent(UIType.TopUI), tip.Transform.Parent);
        game.Driver.RunFrame();
        Assert.Equal("Video not ready yet. Try again in a moment.", tip.TipText!.Content);

        // A second Create while the tip is open must find the same object and change only
        // TipContent; the label keeps the text it already shows.
        game.Driver.RunSeconds(0.5f);
        UI_Tip.Create("Nice!");
        Assert.Same(tip, game.Main.UIMgr.GetUIByPath("UI/UI_Tip"));
        Assert.Equal("Nice!", tip.TipContent);
        Assert.Equal("Video not ready yet. Try again in a moment.", tip.TipText.Content);

        // By now 1.1 s have passed since the first Create and 0.6 s since the second, and the tip
        // must be gone both as an object and from the manager's lookup by path.
        game.Driver.RunSeconds(0.6f);
        Assert.True(tip.Object.IsDestroyed);
        Assert.Null(game.Main.UIMgr.GetUIByPath("UI/UI_Tip"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void SplashWakesTheGameAfterTheFirstImageAndEndsAfterTheLast()
    {
        using var game = new TestGame();
        int over = 0;
        // Registered before the splash gets its first frame, so a LOADOVER raised too early or
        // twice would show in the count.
        EventManager.RegisterEvent(EventKey.LOADOVER, _ => over++);
        var gameRoot = game.Host.Scene.CreateObject("GameRoot");
        gameRoot.SetActive(false);
        var splashObj = game.Host.Assets.Instantiate("UI/LoadWindow")!;
        var splash = splashObj.GetComponent<LoadWindow>()!;
        splash.Game = gameRoot;
        splash.stayTime = 2f; // the game's splash is quicker
        game.Driver.RunFrame();
        Assert.StartsWith("V:", splash.VText!.Content);
        Assert.EndsWith("_K:4_P:1", splash.VText.Content);
        // Both cards are the game's own: its name, no other title.
        Assert.All(splash.Img_loads, card => Assert.Equal(UiText.Title.En, card.GetComponentsInChildren<Dashway.Host.UI.Text>(includeInactive: true)[0].Content));

        // Two cards of 2 s each: at 1.9 s the game still sleeps, at 2.1 s it is awake and the
        // second card shows, at 3.9 s the end is not yet announced, and at 4.2 s it has been,
        // once.
        game.Driver.RunSeconds(1.9f);
        Assert.False(gameRoot.ActiveSelf);
        game.Driver.RunSeconds(0.2f);
        Assert.True(gameRoot.ActiveSelf);
        Assert.Equal((false, true), (splash.Img_loads[0].ActiveSelf, splash.Img_loads[1].ActiveSelf));
        game.Driver.RunSeconds(1.8f);
        Assert.Equal(0, over);
        game.Driver.RunSeconds(0.3f);
        Assert.Equal(1, over);
        Assert.True(splashObj.IsDestroyed);
    }

    /// <summary>
    /// Gold matches the "77" of the theory's winning row, and Grade is the 250 on which the count
    /// ends.
    /// </summary>
    private sealed class Result : ISettleSource
    {
        public int Gold => 77;
        public int Grade => 250;
    }

    [Theory]
    [InlineData(true, "77")]
    [InlineData(false, "-")]
    public void ResultPanelCountsTheScoreUpAndShowsGoldOnlyOnAPass(bool win, string gold)
    {
        using var game = new TestGame();
        var canvas = game.Host.Scene.Find("Canvas")!;
        var panel = UiBuild.Rect(canvas, "Panel", Vector2.Zero, new Vector2(800, 800)).Object;
        panel.SetActive(false);
        var anim = panel.AddComponent<UI_SettleAnimation>();
        anim.isWin = win;
        anim.UI_Playing = new Result();
        anim.mainRect = panel.GetComponent<RectTransform>();
        anim.GoldTex = UiBuild.Number(panel, "Gold", "-", new Vector2(0, 100), new Vector2(300, 100));
        anim.ScoreTex = UiBuild.Number(panel, "Score", "-", Vector2.Zero, new Vector2(300, 100));
        // This position is where the side piece must come to rest, so it is set before the panel
        // is activated.
        var side = UiBuild.Rect(panel, "Side", new Vector2(120, -200), new Vector2(100, 100));
        anim.LeftToMid.Add(side);
        // The panel stayed inactive until its fields were filled. Activation alone must set the
        // starting state, since no frame runs before the checks: score at 0 and the side piece
        // moved from x = 120 to x = -1000.
        panel.SetActive(true);
        Assert.Equal(gold, anim.GoldTex.Content);
        Assert.Equal("0", anim.ScoreTex.Content);
        Assert.Equal(-1000f, side.AnchoredPosition.X);

        game.Driver.RunSeconds(0.5f);
        Assert.InRange(int.Parse(anim.ScoreTex.Content), 1, 249);
        game.Driver.RunSeconds(1.5f);
        Assert.Equal("250", anim.ScoreTex.Content);
        Assert.Equal(new Vector2(120, -200), side.AnchoredPosition);
        Assert.Equal(Vector3.One, side.LocalScale);
        Assert.Equal(Vector3.One, anim.mainRect!.LocalScale);
    }

    [Fact]
    public void SlidingPanelShowsItsContentWhenInAndHidesItAtOnceOnClose()
    {
        using var game = new TestGame();
        var rt = UiBuild.Rect(game.Host.Scene.Find("Canvas")!, "Slide", new Vector2(0, -2000), new Vector2(500, 500));
        var child = UiBuild.Rect(rt.Object, "Content", Vector2.Zero, new Vector2(10, 10)).Object;
        child.SetActive(false);
        var ctrl = rt.Object.AddComponent<OpenUIAniCtrl>();
        ctrl.Child = child;
        ctrl.DurTime = 0.3f;
        ctrl.ClosePos = new Vector2(0, -2000);
        int opened = 0, closed = 0;
        ctrl.Open(() => opened++);
        // 0.4 s outlasts the 0.3 s slide, so the callback has run once and the panel rests at the
        // origin.
        game.Driver.RunSeconds(0.4f);
        Assert.Equal((1, true, Vector2.Zero), (opened, child.ActiveSelf, rt.AnchoredPosition));
        ctrl.Close(() => closed++);
        // Checked before another frame runs: Close hides the content first and only then does the
        // empty panel slide back to ClosePos.
        Assert.False(child.ActiveSelf);
        game.Driver.RunSeconds(0.4f);
        Assert.Equal((1, new Vector2(0, -2000)), (closed, rt.AnchoredPosition));
    }
}
