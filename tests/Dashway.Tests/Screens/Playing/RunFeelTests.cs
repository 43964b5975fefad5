/*
 * Tests how the run screen's RunFeel component answers bus events, first with hand-posted events
 * and then in a full level run. Started boots a game through ScreenDriver, enters a run and hands
 * back the driver with the component, so a test can post an event, let time pass and read the
 * pop-up, the crash count or the flash. The last test replays a stored touch plan through
 * LevelRunner and samples the pop-up on every frame, then compares the run's result and pose hash
 * with the plan.
 */
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.Screens.Playing;

namespace Dashway.Tests.Screens.Playing;

/// <summary>The run's pop-ups and crash reaction follow the bus; they never change what the run scores.</summary>
[Collection(GameStaticsCollection.Name)]
public class RunFeelTests
{
    /// <summary>
    /// The caller owns the returned driver and has to dispose it.
    /// </summary>
    private static (ScreenDriver S, RunFeel Feel) Started()
    {
        var s = new ScreenDriver();
        s.SetUnitScores(basicScore: 10, winScore: 50, newScore: 100, basicGold: 20, rotateGold: 5);
        s.Game.Driver.RunFrame();
        s.Tap("btn_Start");
        s.Run(0.2f);
        return (s, s.Playing!.Object.GetComponent<RunFeel>()!);
    }

    /// <summary>
    /// Visibility is switched on the parent of the text, so tests look at that box and not at the
    /// text object.
    /// </summary>
    private static SceneObject PopupBox(RunFeel f) => f.Popup.Transform.Parent!.Object;

    [Fact]
    public void LandingWithFlipsPopsUpTheirScoreThenFadesAndTheScoreRulesStay()
    {
        var (s, feel) = Started();
        using var _ = s;
        s.Post(EventKey.ROTATE_ADD, "num", (short)0);
        Assert.False(PopupBox(feel).ActiveSelf); // a landing without flips shows nothing
        // The cast matters because the payload is an object: a bare literal would be boxed as int,
        // not short.
        s.Post(EventKey.ROTATE_ADD, "num", (short)2);
        Assert.True(PopupBox(feel).ActiveSelf);
        Assert.Equal("FLIP ×2 +20", feel.Popup.Content);
        Assert.Equal(2, feel.LastFlips);
        Assert.Contains("20", s.Playing!.Score.PlainText); // the screen's own score says the same
        s.Run(RunFeel.PopupLife + 0.1f);
        Assert.False(PopupBox(feel).ActiveSelf);
    }

    [Fact]
    public void ARunPlaysItsOwnMusicLoopAndTheHallItsAgain()
    {
        var (s, _) = Started();
        using var __ = s;
        Assert.EndsWith("Music/" + GameMain.RunMusic, s.Main.AudioMgr.CurrBackMusic);
        s.Tap("btn_Pause");
        s.Run(0.1f);
        s.Tap("btn_GoBack");
        s.Run(0.1f);
        Assert.EndsWith("Music/" + GameMain.HallMusic, s.Main.AudioMgr.CurrBackMusic);
    }

    /// <summary>
    /// The turn is the plain difference of the two angles, which may exceed a full circle: 725 to
    /// 714 is 11 degrees and clean, -30 to -41.5 is 11.5 and clean, 360 to 375 is 15 and not.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(725f, 714f, true)]
    [InlineData(-30f, -41.5f, true)]
    [InlineData(360f, 375f, false)]
    [InlineData(10f, -10f, false)]
    public void CleanMeansTheCarHardlyTurnedAsItSettled(float atTouchDown, float after, bool clean) =>
        Assert.Equal(clean, RunFeel.IsClean(atTouchDown, after));

    [Fact]
    public void ACrashInPlayFlashesOnceButLeavingFromThePauseMenuIsNoCrash()
    {
        // The first game is disposed by its using block before the second boots, since both go
        // through the static EventManager.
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
        // The repeated post checks that one run counts a single crash.
        s2.Post(EventKey.GAMEOVER);
        Assert.Equal(1, feel2.Crashes);
        Assert.True(feel2.Flash.Object.ActiveSelf);
        s2.Run(1f);
        Assert.False(feel2.Flash.Object.ActiveSelf);
    }
}

/// <summary>The pop-ups in a real run: the shipped two-flip level played with its proof's touches.</summary>
[Collection(GameStaticsCollection.Name)]
public class RunFeelPlayTests
{
    [Fact]
    public void APlayedRunPopsUpEveryLandedFlipAndLeavesThePhysicsAsProven()
    {
        var root = Dashway.TrackGen.Generator.FindRoot(AppContext.BaseDirectory);
        var content = System.IO.Path.Combine(root, "content");
        var plan = Dashway.Tools.TouchPlan.Read(System.IO.Path.Combine(content, "AllMaps/Level/Units0/Level3/plan.json"));
        RunFeel? feel = null;
        int shown = 0, flipsShown = 0;
        var result = Dashway.Tools.LevelRunner.RunPlan(plan, new Dashway.Tools.LevelRunOptions
        {
            ContentDirectory = content,
            BeforeStart = (host, _) =>
            {
                // Flip count of the pop-up now on screen, or 0 while its box is hidden, so a
                // pop-up that stays up for many frames is counted once.
                int last = 0;
                host.FrameStarted += h =>
                {
                    // Looked up until found, because the canvas or the component may not exist in
                    // the first frames.
                    feel ??= h.Scene.Find("Canvas")?.GetComponentInChildren<RunFeel>();
                    if (feel is null || feel.LastFlips == 0 || feel.Popup.Content.Length == 0) return;
                    // A new pop-up: its text names the flips of that landing.
                    if (feel.Popup.Transform.Parent!.Object.ActiveSelf && feel.LastFlips != last)
                    {
                        shown++;
                        flipsShown += feel.LastFlips;
                        Assert.StartsWith("FLIP ×" + feel.LastFlips + " +", feel.Popup.Content);
                    }
                    last = feel.Popup.Transform.Parent!.Object.ActiveSelf ? feel.LastFlips : 0;
                };
            },
        });
        Assert.True(result.Final.Passed);
        // The "x16" format pads to 16 lowercase hex digits, so a hash with leading zeros still
        // matches the plan's text.
        Assert.Equal(plan.PoseHash, result.Final.PoseHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)); // the screen's reactions and the camera moved nothing
        int landedFlips = result.Events.Where(e => e.Name == EventKey.ROTATE_ADD).Sum(e => Convert.ToInt32(e.Get("num"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(plan.Flips, landedFlips);
        Assert.True(shown >= 1);
        // Not an equality: two landings of 2 flips while the box stays up are seen as one pop-up,
        // giving 2 here against 4 from the events.
        Assert.True(flipsShown <= landedFlips);
    }
}
