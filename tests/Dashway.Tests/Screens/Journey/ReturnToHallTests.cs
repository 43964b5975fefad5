using System.Numerics;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using Dashway.Tests.Screens.Playing;
using Dashway.Tools;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Journey;

/// <summary>What the hall is like after coming back to it, the tip box after the rank screen, and input by keys and pad.</summary>
[Collection(GameStaticsCollection.Name)]
public class ReturnToHallTests
{
    private static string Music => string.Format(System.Globalization.CultureInfo.InvariantCulture, MusicPath, "DaTing");

    /// <summary>
    /// Needs a run in progress, as the pause button belongs to it. Going back is only done when the
    /// hall is there after one more frame, so callers can use the hall at once.
    /// </summary>
    private static void LeaveRunByPause(ScreenDriver s)
    {
        s.Tap("btn_Pause");
        s.Tap("btn_GoBack");
        s.Game.Driver.RunFrame();
        Assert.NotNull(s.Hall);
    }

    [Fact]
    public void TheHallMusicPlaysAgainAfterEveryReturnFromThePause()
    {
        using var s = new ScreenDriver();
        // Repeated, because something left over from one return may only show at the next.
        for (int i = 0; i < 3; i++)
        {
            s.Tap("btn_Start");
            s.Run(0.5f);
            LeaveRunByPause(s);
            Assert.True(s.Main.AudioMgr.IsPlaying(Music), $"return {i + 1}");
        }
    }

    [Fact]
    public void TheBackdropStandsAsOnAFreshStartAfterARunFarAlongTheTrack()
    {
        using var s = new ScreenDriver();
        var backdrop = s.Host.Scene.Find("Backdrop")!.Transform;
        var fresh = backdrop.Position - s.Main.CurrPlayer!.Transform.Position;
        s.Tap("btn_Start");
        s.Game.Driver.Press(id: 5);
        Assert.True(s.Game.Driver.RunUntil(() =>
        {
            LevelRunner.PressHint(s.Host, s.Game.Driver, s.Main); // the teaching hint on the way, as a player presses it
            return s.Main.CurrPlayer!.Transform.Position.X > 60f || s.Main.CurrState == GameState.Stop;
        }, 900));
        s.Game.Driver.Release(id: 5);
        s.Run(0.2f);
        LeaveRunByPause(s);
        s.Game.Driver.RunFrames(2);
        var now = backdrop.Position - s.Main.CurrPlayer!.Transform.Position;
        Assert.Equal(fresh.X, now.X, 0.01f);
    }

    [Fact]
    public void TheTipBoxRisesWithItsTextAndClosesAfterAVisitToTheRankScreen()
    {
        using var s = new ScreenDriver();
        s.Tap("btn_Rank");
        s.Run(1f);
        Assert.Equal(0f, s.Host.Time.TimeScale); // the rank screen froze game time
        s.Tap("btn_Close");
        s.Tap("btn_Level");
        s.Run(1f);
        UI_Tip.Create(UiText.GoldShort.Now);
        s.Game.Driver.RunFrame();
        var tip = (UI_Tip)s.Mgr.GetUIByPath("UI/UI_Tip")!;
        var text = tip.TipText!.RectTransform!;
        float boxY = tip.TipBox!.AnchoredPosition.Y, textY = text.AnchoredPosition.Y;
        s.Run(0.5f);
        Assert.True(tip.TipBox.AnchoredPosition.Y > boxY + 20f);
        Assert.Equal(textY, text.AnchoredPosition.Y); // the text stays inside its box
        s.Run(0.7f);
        Assert.Null(s.Mgr.GetUIByPath("UI/UI_Tip"));
    }

    [Fact]
    public void KeysMoveAFocusOverTheShownButtonsAndEnterPressesIt()
    {
        using var s = new ScreenDriver();
        var ui = s.Host.Ui;
        // A key move takes effect in the next frame, so each one here is followed by a single
        // frame before the focus is read.
        s.Host.Keyboard.Navigate(0, -1);
        s.Game.Driver.RunFrame();
        Assert.Equal("btn_Start", ui.FocusedButton?.Object.Name); // the first move lands on the primary button
        s.Host.Keyboard.Navigate(0, 1);
        s.Game.Driver.RunFrame();
        Assert.Equal("btn_ModeEndless", ui.FocusedButton?.Object.Name);
        s.Host.Keyboard.Navigate(1, 0);
        s.Game.Driver.RunFrame();
        Assert.Equal("btn_ModeRacing", ui.FocusedButton?.Object.Name);
        s.Host.Keyboard.Submit();
        s.Game.Driver.RunFrame();
        Assert.Equal(GameMode.Racing, s.Hall!.Mode);
        // A touch on the screen drops the focus.
        s.Tap("btn_ModeLevel");
        Assert.Null(ui.FocusedButton);
    }

    [Fact]
    public void APadButtonDrivesTheCarAsSpaceDoes()
    {
        using var s = new ScreenDriver();
        s.Tap("btn_Start");
        s.Run(0.3f);
        var car = s.Main.CurrPlayer!.Transform;
        float x = car.Position.X;
        // The pad's face buttons are a touch of their own, off the screen like Space (the desktop driver's pointer 14).
        s.Host.Pointer.SetPointer(14, true, new Vector2(-1f, -1f));
        s.Run(1f);
        // The press stays down for the whole second and must move the car by more than 3 units,
        // without giving a button the focus.
        Assert.True(car.Position.X > x + 3f);
        Assert.Null(s.Host.Ui.FocusedButton);
    }
}
