using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway.Tests.Screens.Playing;

/// <summary>The run's pop-ups and crash reaction follow the bus; they never change what the run scores.</summary>
[Collection(GameStaticsCollection.Name)]
public class RunFeelTests
{
    private static (ScreenDriver S, RunFeel Feel) Started()
    {
        var s = new ScreenDriver();
        s.SetUnitScores(basicScore: 10, winScore: 50, newScore: 100, basicGold: 20, rotateGold: 5);
        s.Game.Driver.RunFrame();
        s.Tap("btn_Start");
        s.Run(0.2f);
        return (s, s.Playing!.Object.GetComponent<RunFeel>()!);
    }

    private static SceneObject PopupBox(RunFeel f) => f.Popup.Transform.Parent!.Object;

    [Fact]
    public void LandingWithFlipsPopsUpTheirScoreThenFadesAndTheScoreRulesStay()
    {
        var (s, feel) = Started();
        using var _ = s;
        s.Post(EventKey.ROTATE_ADD, "num", (short)0);
        Assert.False(PopupBox(feel).ActiveSelf); // a landing without flips shows nothing
        s.Post(EventKey.ROTATE_ADD, "num", (short)2);
        Assert.True(PopupBox(feel).ActiveSelf);
        Assert.Equal("FLIP ×2 +20", feel.Popup.Content);
        Assert.Equal(2, feel.LastFlips);
        Assert.Contains("20", s.Playing!.Score.PlainText); // the screen's own score says the same
        s.Run(RunFeel.PopupLife + 0.1f);
        Assert.False(PopupBox(feel).ActiveSelf);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(728f, true)]
    [InlineData(-350f, true)]
    [InlineData(20f, false)]
    [InlineData(180f, false)]
    [InlineData(-30f, false)]
    public void CleanMeansWheelsDownWithinFifteenDegrees(float degrees, bool clean) => Assert.Equal(clean, RunFeel.IsLevel(degrees));

    [Fact]
    public void ACrashInPlayFlashesOnceButLeavingFromThePauseMenuIsNoCrash()
    {
        var (s, feel) = Started();
        using (s)
        {
            s.Tap("btn_Pause");
            s.Run(0.1f);
            s.Tap("btn_GoBack"); // posts "GAMEOVER" while paused
            s.Run(0.1f);
            Assert.Equal(0, feel.Crashes);
        }

        var (s2, feel2) = Started();
        using var __ = s2;
        s2.Post(EventKey.GAMEOVER);
        s2.Post(EventKey.GAMEOVER);
        Assert.Equal(1, feel2.Crashes);
        Assert.True(feel2.Flash.Object.ActiveSelf);
        s2.Run(1f);
        Assert.False(feel2.Flash.Object.ActiveSelf);
    }
}
