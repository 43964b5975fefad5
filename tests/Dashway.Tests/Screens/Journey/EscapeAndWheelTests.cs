/*
 * Feeds Esc and wheel steps to the headless host and checks where they land: a menu closes to the
 * hall, a waiting key capture ends before its panel does, a run pauses and plays on, and a list
 * scrolls within its limits. Each case boots a ScreenDriver on the save from Seen, opens a screen
 * by its button and lets frames pass so that it has arrived before the input comes.
 */
using Dashway.Host.Input;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Screens.Hall;
using Dashway.Tests.Screens.Playing;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Journey;

/// <summary>The keyboard's Esc and the mouse wheel, fed to the headless host as a desktop driver feeds them.</summary>
[Collection(GameStaticsCollection.Name)]
public class EscapeAndWheelTests
{
    /// <summary>
    /// Esc is down for one frame only, so it counts as one press; the 30 frames after it give the
    /// screens time to change before the checks.
    /// </summary>
    private static void Esc(ScreenDriver s)
    {
        s.Host.Keyboard.SetKey(Key.Escape, true);
        s.Game.Driver.RunFrame();
        s.Host.Keyboard.SetKey(Key.Escape, false);
        s.Game.Driver.RunFrames(30);
    }

    /// <summary>
    /// A save with progress up to unit 2 and an earlier level as the current one.
    /// </summary>
    private static MemoryKeyValueStore Seen() => Dashway.Tests.Screens.ChooseLevel.MenuScreenKit.Store(("MaxLevelPass", "2_5"), ("CurrLevel", "0_3"), ("IsShowMap", 1));

    [Theory]
    [InlineData("btn_Level", "UI/UI_ChooseLevel")]
    [InlineData("btn_Shop", "UI/UI_Shop")]
    [InlineData("btn_Rank", "UI/UI_Rank")]
    [InlineData("btn_Player", "UI/UI_MyInfo")]
    public void EscInAMenuGoesBackAsItsBackButtonDoes(string opener, string screen)
    {
        using var s = new ScreenDriver(Seen());
        s.Tap(opener);
        s.Game.Driver.RunFrames(90);
        Assert.NotNull(s.Mgr.GetUIByPath(screen));
        Esc(s);
        Assert.Null(s.Mgr.GetUIByPath(screen));
        Assert.NotNull(s.Hall);
    }

    [Fact]
    public void EscWhileTheSettingsWaitForAKeyGivesUpTheWaitOnlyThenClosesThem()
    {
        using var s = new ScreenDriver(Seen());
        s.Tap("btn_Settings");
        s.Game.Driver.RunFrames(30);
        s.Tap("btn_TouchKey");
        Assert.Equal(UI_Hall.Capture.Key, s.Hall!.Capturing);
        // One press undoes one step: the first ends the capture and leaves the panel open, and
        // only the second closes the panel.
        Esc(s);
        Assert.Equal(UI_Hall.Capture.None, s.Hall!.Capturing);
        Assert.True(s.Hall.SettingsPanel.ActiveSelf);
        Esc(s);
        Assert.False(s.Hall!.SettingsPanel.ActiveSelf);
    }

    [Fact]
    public void EscPausesARunAndLetsItPlayOn()
    {
        using var s = new ScreenDriver(Seen());
        s.Tap("btn_Start");
        s.Game.Driver.RunFrames(10);
        Assert.Equal(GameState.Play, s.Main.CurrState);
        Esc(s);
        // State and time scale are checked together, since a pause has to stop game time as well
        // as change the state.
        Assert.Equal((GameState.Pause, 0f), (s.Main.CurrState, s.Host.Time.TimeScale));
        Assert.True(s.Playing!.PausePanel.ActiveSelf);
        Esc(s);
        Assert.Equal((GameState.Play, 1f), (s.Main.CurrState, s.Host.Time.TimeScale));
        Assert.False(s.Playing!.PausePanel.ActiveSelf);
    }

    [Theory]
    [InlineData("btn_Level")]
    [InlineData("btn_Shop")]
    public void TheWheelScrollsTheListUnderThePointer(string opener)
    {
        using var s = new ScreenDriver(Seen());
        s.Tap(opener);
        s.Game.Driver.RunFrames(90);
        // Single throws unless exactly one scroll view is active, so the test cannot measure a
        // hidden list by mistake.
        var view = s.Host.Scene.Find("Canvas")!.GetComponentsInChildren<ScrollView>().Single(v => v.IsActiveAndEnabled);
        var content = view.Content!;
        float top = content.AnchoredPosition.Y;
        // The pointer only hovers, with no press, because the wheel acts on the list below it.
        s.Host.Pointer.SetHover(view.Viewport!.ScreenRect.Center);
        s.Host.Pointer.AddWheel(-2f); // towards the user: down the list
        s.Game.Driver.RunFrame();
        // The content moves up as the list scrolls down, so its Y grows.
        Assert.True(content.AnchoredPosition.Y > top + 100f, $"the list stayed at {content.AnchoredPosition.Y} (from {top})");
        s.Host.Pointer.AddWheel(50f); // far back up: held at the top
        s.Game.Driver.RunFrame();
        // Compared to one decimal place. Fifty steps up after two down would carry the list far
        // past its start if nothing held it.
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
    }
}
