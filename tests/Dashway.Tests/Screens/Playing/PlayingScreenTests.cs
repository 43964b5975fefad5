/*
 * Plays runs through the real screens and checks what the playing screen shows, stores and posts.
 * Most tests begin with StartRun, then post game events as the level would or tap buttons, and let
 * time pass with Run. Panels and their buttons appear after timed waits, so a test must run the
 * clock between a result and the next tap. Posts records the events sent; it is cleared before a
 * tap so that what is left belongs to that tap.
 */
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.Playing;
using Dashway.Screens.Small;
using Dashway.Tools;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Playing;

[Collection(GameStaticsCollection.Name)]
public class PlayingScreenTests
{
    /// <summary>
    /// The caller owns the driver and must dispose it. A prepared store decides the level the run
    /// starts at; without one it is the first level of the first unit.
    /// </summary>
    private static ScreenDriver StartRun(IKeyValueStore? store = null, bool dev = false)
    {
        var s = new ScreenDriver(store, dev);
        // Fixed amounts keep the sums below independent of the shipped settings: 10 points a flip,
        // 50 for each step of the streak, 100 for a new best, 20 gold a pass and 5 more a flip.
        s.SetUnitScores(basicScore: 10, winScore: 50, newScore: 100, basicGold: 20, rotateGold: 5);
        s.Tap("btn_Start");
        return s;
    }

    [Fact]
    public void ALevelRunFromTheHallPaysAndSavesThePassAndGoesOnToTheNextLevel()
    {
        using var s = StartRun();
        Assert.Null(s.Hall);
        var p = s.Playing!;
        Assert.Equal((GameMode.Level, 0, (byte)0, GameState.Play), (s.Main.CurrMode, s.Main.CurrUnits, s.Main.CurrLevel, s.Main.CurrState));
        Assert.True(p.Play.ActiveInHierarchy);
        Assert.Equal(1, SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel]); // a first run starts the streak at 1

        s.Post(EventKey.ROTATE_ADD, "num", (short)1);
        s.Post(EventKey.ROTATE_ADD, "num", (short)2);
        // The two posts add up to three flips, 3 × 10 = 30.
        Assert.Equal("<color=#96B1FE>SCORE:</color> 30", p.Score.Content);
        s.Post(EventKey.LIGHTSTAR);
        s.Run(1.5f);

        s.Post(EventKey.SUCCESS);
        // Gold 20 + 5×3; score 30 + 50×streak 1, plus the 100 bonus since 80 + 100 beats the stored best of 0.
        Assert.Equal((35, 180), (p.Gold, p.Grade));
        Assert.Equal(s.Main.PlayerSetting.PassNum, s.Host.Time.TimeScale, 3);
        Assert.False(p.Play.ActiveSelf);
        Assert.False(p.Victory.ActiveSelf);          // shows 0.2 s of game time later
        // Run counts real seconds, but the panel waits in game time: 0.2 s at a scale of 0.3 takes
        // about 0.67 s, and 0.05 s is margin.
        s.Run(0.2f / 0.3f + 0.05f);
        Assert.True(p.Victory.ActiveSelf);
        Assert.True(p.MaxObj.ActiveSelf);
        Assert.Equal("ROLL COUNT:3", p.WinRoll.Content);
        // The bonus was paid at streak 1; the panel already shows the raised streak.
        Assert.Equal("WINNING STREAK: 2", p.WinStreak.Content);
        Assert.Equal("35", p.WinGold.Content);
        Assert.Equal(1, s.Main.Runs.GetStarNum());
        // The panel has just appeared, so the number is still on its way up.
        Assert.NotEqual("180", p.WinScore.Content);
        s.Run(2.5f);                                 // 0.6 s of slow-motion game time
        Assert.Equal("180", p.WinScore.Content);     // counted up

        var store = s.Host.Store;
        // The key "0_0" holds the best score of that one level, beside the overall best in
        // "MaxGrade".
        Assert.Equal((35, 180, 2, 180), (store.GetInt("Gold"), store.GetInt("MaxGrade"), store.GetInt("ContinuousLevel"), store.GetInt("0_0")));
        // Places are written unit_level, both from zero; the pass moves the current and the
        // furthest place on together.
        Assert.Equal(("0_1", "0_1"), (store.GetString("CurrLevel"), store.GetString("MaxLevelPass")));

        // A late "GAMEOVER" is ignored while the pass panel stands.
        s.Post(EventKey.GAMEOVER);
        Assert.False(p.Failde.ActiveSelf);
        Assert.Equal(2, SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel]);

        s.Run(1.5f);                                 // the buttons pop in, in slow motion too
        s.Posts.Clear();
        s.Tap("btn_Next");
        // The button posts a single start event carrying mode, unit and level.
        Assert.Equal((EventKey.GAMESTAR, GameMode.Level, 0, (byte)1), Assert.Single(s.Posts));
        Assert.Equal((0, (byte)1, 1f), (s.Main.CurrUnits, s.Main.CurrLevel, s.Host.Time.TimeScale));
        Assert.False(p.Victory.ActiveSelf);
        Assert.True(p.Play.ActiveSelf);
        // Flips and stars belong to one run, so the next level starts both at zero.
        Assert.Equal(0, p.Roll);
        Assert.Equal(0, s.Main.Runs.GetStarNum());
    }

    [Fact]
    public void AFailShowsTheFailPanelAfterASecondAndKeepGoingOrReplayRevives()
    {
        using var s = StartRun();
        var p = s.Playing!;
        // Raised above 1 so that the reset by the fail can be seen.
        SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, 4);
        s.Post(EventKey.ROTATE_ADD, "num", (short)2);
        s.Post(EventKey.GAMEOVER);
        // State, score and streak change at the fail itself, before the panel is up. The score is
        // 2 × 10, with no pass bonus.
        Assert.Equal((20, GameState.Stop), (p.Grade, s.Main.CurrState));
        Assert.Equal(1, s.Host.Store.GetInt("ContinuousLevel"));
        // The level caption counts from one, so level 0 reads "1".
        Assert.Equal(("1", "2"), (p.Level.Content, p.FailRoll.Content));

        // During the wait a pass still counts; once the panel shows, results are ignored.
        s.Run(0.9f);
        Assert.False(p.Failde.ActiveSelf);
        s.Run(0.2f);
        Assert.True(p.Failde.ActiveSelf);
        s.Post(EventKey.SUCCESS);
        // The pass above would have paid gold, so zero proves it was ignored.
        Assert.Equal(0, s.Host.Store.GetInt("Gold"));

        s.Run(2f);   // the buttons pop in
        s.Posts.Clear();
        s.Tap("btn_Keep");
        // Keep going posts a bare revive; replay, further down, posts the same event with mode,
        // unit and level filled in.
        Assert.Equal((EventKey.REVIVE, (GameMode?)null, (int?)null, (byte?)null), Assert.Single(s.Posts));
        Assert.Equal(GameState.Play, s.Main.CurrState);
        Assert.True(p.Play.ActiveSelf);
        Assert.False(p.Failde.ActiveSelf);

        // Keep going closed the panel, so a second fail is needed to reach the replay button.
        s.Post(EventKey.GAMEOVER);
        // Covers the one-second wait and the 1.2 s in which the buttons pop in.
        s.Run(3f);
        s.Posts.Clear();
        s.Tap("btn_Replay");
        Assert.Equal((EventKey.REVIVE, GameMode.Level, 0, (byte)0), Assert.Single(s.Posts));
        Assert.Equal(GameState.Play, s.Main.CurrState);
    }

    [Fact]
    public void EveryFailPanelButtonStandsFullSizeTogetherAfterKeepGoing()
    {
        using var s = StartRun();
        var p = s.Playing!;
        s.Post(EventKey.GAMEOVER);
        s.Run(3f);
        s.Tap("btn_Keep");
        // The second showing is the one under test: whatever scale the first pop-in or the tap
        // left behind, each button must end at exactly one.
        s.Post(EventKey.GAMEOVER);
        // The panel waits a second, then its buttons pop in together (1.2 s in all; 150 frames is 2.5 s).
        s.Game.Driver.RunFrames(150);
        Assert.True(p.Failde.ActiveSelf);
        foreach (var name in new[] { "Keep", "Replay", "GoBack" })
        {
            var button = p.Failde.Transform.Find("Panel/btn_" + name)!.Object;
            Assert.Equal(System.Numerics.Vector3.One, button.GetComponent<Dashway.Host.UI.RectTransform>()!.LocalScale);
        }
    }

    [Fact]
    public void APassDuringTheFailWaitIsStillHandled()
    {
        using var s = StartRun();
        var p = s.Playing!;
        s.Post(EventKey.GAMEOVER);
        // Half a second lies inside the fail's one-second wait.
        s.Run(0.5f);
        s.Post(EventKey.SUCCESS);
        // At the finish's slow motion this is about 0.45 s of game time, more than the 0.2 s the
        // pass panel waits.
        s.Run(1.5f);
        Assert.True(p.Victory.ActiveSelf);
        Assert.False(p.Failde.ActiveSelf); // the pass's own wait replaced the fail's
    }

    /// <summary>Frames of play from now until the pass panel stands, holding the touch down all the way (a teaching hint is pressed on the way and not counted).</summary>
    private static int FramesToPassHolding(ScreenDriver s)
    {
        // The touch is held from here until the run stops and released before the wait for the
        // panel.
        s.Game.Driver.Press();
        int start = (int)s.Host.Time.FrameCount, hint = 0;
        // The condition also does work: each time it is asked it presses away a teaching hint, if
        // one stands, and adds up the frames that took.
        Assert.True(s.Game.Driver.RunUntil(() =>
        {
            hint += LevelRunner.PressHint(s.Host, s.Game.Driver, s.Main);
            // A fail stops the run too; the check for the pass panel below is what rules it out.
            return s.Main.CurrState == GameState.Stop;
        }, 3000), "the run never ended");
        s.Game.Driver.Release();
        Assert.True(s.Playing!.Victory.ActiveInHierarchy || s.Game.Driver.RunUntil(() => s.Playing.Victory.ActiveInHierarchy, 600));
        // Hint frames are taken out so that a first run and a replay, where hints may differ, can
        // be compared.
        return (int)s.Host.Time.FrameCount - start - hint;
    }

    [Fact]
    public void AReplayAfterAPassPlaysAtFullSpeed()
    {
        using var s = StartRun();
        int first = FramesToPassHolding(s);
        Assert.Equal(s.Main.PlayerSetting.PassNum, s.Host.Time.TimeScale, 3); // the finish's slow motion
        s.Run(3f); // the panel's buttons pop in
        s.Tap("btn_Replay");
        Assert.Equal(1f, s.Host.Time.TimeScale);
        int again = FramesToPassHolding(s);
        // Frames are counted, not game seconds, so a replay still in slow motion would need far
        // more than the three frames of slack.
        Assert.InRange(again, first - 3, first + 3);
    }

    /// <summary>
    /// Each row is either a button name or an event key; the "btn_" prefix decides which way it is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("btn_Keep")]
    [InlineData("btn_Replay")]
    [InlineData(EventKey.RESETGAME)]
    [InlineData(EventKey.GAMESTAR)]
    public void EveryRunStartReviveAndResetBeginsAtTimeScaleOne(string how)
    {
        using var s = StartRun();
        s.Post(EventKey.GAMEOVER);
        s.Run(3f); // the fail panel and its buttons
        s.Host.Time.TimeScale = 0.3f; // left slowed by whatever came before
        if (how.StartsWith("btn_", StringComparison.Ordinal)) s.Tap(how);
        else if (how == EventKey.GAMESTAR) TestGame.PostStart(GameMode.Level, 0, 1);
        else s.Post(how);
        s.Game.Driver.RunFrame();
        Assert.Equal(1f, s.Host.Time.TimeScale);
    }

    [Fact]
    public void APauseDuringTheMapOverviewResumesTheOverviewAndTheCarWaitsForIt()
    {
        var store = new MemoryKeyValueStore();
        // Level index 4 of the first unit, far enough on to get the map flight.
        store.SetString("CurrLevel", "0_4");
        store.SetString("MaxLevelPass", "0_4");
        using var s = StartRun(store);
        var p = s.Playing!;
        Assert.Equal(GameState.Show, s.Main.CurrState); // a level past the teaching ones flies over its map first
        s.Run(0.5f);
        s.Tap("btn_Pause");
        Assert.Equal(GameState.Pause, s.Main.CurrState);
        // The same button pauses and resumes, and resuming must return to the state before the
        // pause, not simply to Play.
        s.Tap("btn_Pause");
        Assert.Equal((GameState.Show, 1f), (s.Main.CurrState, s.Host.Time.TimeScale));

        // A touch held through the rest of the flight does not move the car.
        var car = s.Main.CurrPlayer!.Transform;
        float startX = car.Position.X;
        // Held through the end of the flight without a new press, so the same touch has to start
        // the car once play begins.
        s.Game.Driver.Press();
        Assert.True(s.Game.Driver.RunUntil(() => s.Main.CurrState != GameState.Show, 1800), "the overview never ended");
        Assert.Equal(GameState.Play, s.Main.CurrState);
        // The slack allows for small movement that does not come from driving.
        Assert.InRange(car.Position.X, startX - 0.1f, startX + 0.1f);
        s.Run(1f);
        Assert.True(car.Position.X > startX + 1f); // now the touch drives it
        s.Game.Driver.Release();
        Assert.False(p.IsPaused);
    }

    [Fact]
    public void ARestartDuringTheMapOverviewEndsTheFlight()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("CurrLevel", "0_4");
        using var s = StartRun(store);
        s.Run(0.5f);
        // The camera keeps its own flag for the flight beside the game state, so both are checked
        // after the reset.
        Assert.True(s.Main.MainCamera!.isShow);
        s.Tap("btn_Reset");
        s.Game.Driver.RunFrame();
        Assert.Equal(GameState.Play, s.Main.CurrState);
        Assert.False(s.Main.MainCamera.isShow);
    }

    [Fact]
    public void PauseFreezesTheRunAndTheHallButtonLeavesItAndResetsTheStreak()
    {
        using var s = StartRun();
        var p = s.Playing!;
        // A streak above 1 makes its loss on leaving visible.
        SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, 3);
        s.Tap("btn_Pause");
        Assert.Equal((0f, GameState.Pause, true), (s.Host.Time.TimeScale, s.Main.CurrState, p.IsPaused));
        float t = p.RunTime;
        s.Run(1f);
        // A real second passes, but at time scale zero the run's clock must stand still.
        Assert.Equal(t, p.RunTime);
        s.Tap("btn_Pause");   // the overlay's resume
        Assert.Equal((1f, GameState.Play, false), (s.Host.Time.TimeScale, s.Main.CurrState, p.IsPaused));

        s.Tap("btn_Pause");
        s.Tap("btn_GoBack");
        s.Game.Driver.RunFrame();
        Assert.Null(s.Playing);
        Assert.NotNull(s.Hall);
        // The hall is entered from a paused game, so leaving has to bring the time scale back from
        // zero.
        Assert.Equal((1f, GameState.Stop), (s.Host.Time.TimeScale, s.Main.CurrState));
        Assert.Equal(1, s.Host.Store.GetInt("ContinuousLevel"));
    }

    [Fact]
    public void ResetDuringARunRestartsInPlaceWithoutAnEvent()
    {
        using var s = StartRun();
        var p = s.Playing!;
        s.Post(EventKey.ROTATE_ADD, "num", (short)4);
        s.Posts.Clear();
        s.Tap("btn_Reset");
        // Unlike the replay button on the fail panel, the reset restarts the run without telling
        // listeners through an event.
        Assert.Empty(s.Posts);
        Assert.Equal((0, GameState.Play, 1f), (p.Roll, s.Main.CurrState, s.Host.Time.TimeScale));
        Assert.Equal("<color=#96B1FE>SCORE:</color> 0", p.Score.Content);
    }

    /// <summary>
    /// Digits fill from Bai onwards, whatever their place value: 42 puts 4 in Bai and 2 in Shi and
    /// leaves Ge hidden, which reads as null. Anything past three digits shows as 999.
    /// </summary>
    [Theory]
    [InlineData(7, "7", null, null)]
    [InlineData(42, "4", "2", null)]
    [InlineData(305, "3", "0", "5")]
    [InlineData(1234, "9", "9", "9")]
    public void TheFlipCounterShowsUpToThreeDigits(int value, string bai, string? shi, string? ge)
    {
        using var s = StartRun();
        var p = s.Playing!;
        s.Post(EventKey.ROTATE, "num", (short)value);
        Assert.True(p.RollSprite.ActiveSelf);
        Assert.Equal(bai, DigitOf(p, p.Bai));
        Assert.Equal(shi, DigitOf(p, p.Shi));
        Assert.Equal(ge, DigitOf(p, p.Ge));
        // 1.9 s and then 0.2 s more step from just before the two-second limit to just after it.
        s.Run(1.9f);
        Assert.True(p.RollSprite.ActiveSelf);
        s.Run(0.2f);
        Assert.False(p.RollSprite.ActiveSelf);   // 2 s after its last update
    }

    /// <summary>
    /// A count of zero or below must not bring up the counter at all.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoFlipsShowNoCounter(int value)
    {
        using var s = StartRun();
        s.Post(EventKey.ROTATE, "num", (short)value);
        Assert.False(s.Playing!.RollSprite.ActiveSelf);
    }

    [Fact]
    public void EveryShippedSignTipShowsInChineseAndAPlayersOwnTipAsWritten()
    {
        // The tips are gathered from the raw text of the map files, so a tip added to a map is
        // tested without touching this code.
        var tips = Directory.EnumerateFiles(Path.Combine(ContentFolder.Resolve(null), "AllMaps"), "Map*.json", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"TipContent\":\\s*\"([^\"]*)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Without this, a wrong folder or pattern would leave the loop almost nothing to check and
        // the test would still pass.
        Assert.Contains("Stars hang over the jumps", tips);
        using var s = StartRun();
        var p = s.Playing!;
        s.Main.SwitchLanguage(Language.Chinese);
        foreach (var authored in tips.Append("my own words"))
        {
            var tip = new EventMessageArgs();
            tip.AddOrReplaceMessage("type", "prop");
            tip.AddOrReplaceMessage("num", authored);
            EventManager.PostEvent(EventKey.SHOW_TIP, tip);
            // A shipped tip needs at least one Chinese character; a text the game doesn't know
            // must come through unchanged.
            if (authored == "my own words") Assert.Equal(authored, p.Tip.Content);
            else Assert.True(p.Tip.Content.Any(c => c is >= '\u4e00' and <= '\u9fff'), $"\"{authored}\" shows as \"{p.Tip.Content}\" in Chinese");
        }
        s.Main.SwitchLanguage(Language.English);
    }

    [Fact]
    public void TipsShowForTwoSecondsAndAnUnknownTypeIsLogged()
    {
        using var s = StartRun();
        var p = s.Playing!;
        var tip = new EventMessageArgs();
        tip.AddOrReplaceMessage("type", "prop");
        tip.AddOrReplaceMessage("num", "SPEED UP");
        EventManager.PostEvent(EventKey.SHOW_TIP, tip);
        Assert.Equal("SPEED UP", p.Tip.Content);
        Assert.True(p.TextAni.Object.ActiveSelf);
        // Any animation of the list will do.
        Assert.Contains(p.TextAni.Controller, TipAnimations.All);

        var rotate = new EventMessageArgs();
        // Type "r" carries no text of its own: the screen takes one of the current language's
        // rotate tips.
        rotate.AddOrReplaceMessage("type", "r");
        EventManager.PostEvent(EventKey.SHOW_TIP, rotate);
        Assert.Contains(p.Tip.Content, s.Main.LanguageSetting.Setting[(int)s.Main.SelectLanguage].RotateTips);

        var odd = new EventMessageArgs();
        odd.AddOrReplaceMessage("type", "zzz");
        string before = p.Tip.Content;
        EventManager.PostEvent(EventKey.SHOW_TIP, odd);
        // An unknown type leaves the standing tip alone and logs an error.
        Assert.Equal(before, p.Tip.Content);
        Assert.Contains("没有该类型", s.Game.Errors);

        s.Run(2.1f);
        Assert.Equal("", p.Tip.Content);
        Assert.False(p.TextAni.Object.ActiveSelf);
    }

    [Fact]
    public void PassingTheFurthestLastLevelOfAUnitOpensTheNextUnitAndNextLevelGoesThere()
    {
        using var s = new ScreenDriver();
        // Taken from the settings, so the test holds when levels are added to the unit.
        int last = s.Main.LevelSetting.Units[0].Levels.Count - 1;
        SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, "0_" + last);
        SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, "0_" + last);
        // Set to 1 so that the pass can be seen to clear it.
        SeveCtrl.SeveInfo(GameInfo.IsShowMap, 1);
        // The standing hall was opened before these places were saved; a new one has to start from
        // them.
        s.Hall!.Close();
        s.Main.OpenHall(null);
        s.Game.Driver.RunFrame();
        s.Tap("btn_Start");
        Assert.Equal((byte)last, s.Main.CurrLevel);
        s.Post(EventKey.SUCCESS);
        // After the last level of unit 0, the place moves to the first level of unit 1 and not to
        // a further level of unit 0.
        Assert.Equal(("1_0", "1_0"), (s.Host.Store.GetString("MaxLevelPass"), s.Host.Store.GetString("CurrLevel")));
        Assert.Equal(0, s.Host.Store.GetInt("IsShowMap"));
        // The note counts units from one, the stored places from zero.
        Assert.Equal("UNIT 1 COMPLETE! UNIT 2 IS OPEN", s.Playing!.WinNote.Content);
        s.Run(2f);
        s.Tap("btn_Next");
        Assert.Equal((1, (byte)0), (s.Main.CurrUnits, s.Main.CurrLevel));
    }

    [Fact]
    public void TheTestPanelIsADeveloperToolThatJumpsOnlyToExistingLevels()
    {
        using (var player = StartRun())
        {
            // For a player the panel exists but is hidden.
            Assert.False(player.Playing!.TestPanel.ActiveInHierarchy);
        }
        using var s = StartRun(dev: true);
        var p = s.Playing!;
        Assert.True(p.TestPanel.ActiveInHierarchy);
        // The unit is judged before the level. A negative unit and one that is no number get the
        // same tip as one that is too high.
        foreach (var (unit, level, tip) in new[] { ("90", "0", "章节超出"), ("0", "99", "关卡超出"), ("-1", "0", "章节超出"), ("x", "0", "章节超出") })
        {
            p.TestUnit.Text = unit;
            p.TestLevel.Text = level;
            s.Posts.Clear();
            s.Tap("btn_GoTo");
            // A refused jump must leave the current run untouched, so no event may go out.
            Assert.Empty(s.Posts);
            Assert.Equal(tip, ((UI_Tip)s.Mgr.GetUIByPath("UI/UI_Tip")!).TipContent);
        }
        p.TestUnit.Text = "1";
        p.TestLevel.Text = "2";
        s.Posts.Clear();
        s.Tap("btn_GoTo");
        // The order matters: the current run is ended before the chosen level starts.
        Assert.Equal(new[] { EventKey.GAMEOVER, EventKey.GAMESTAR }, s.Posts.Select(x => x.Event));
        Assert.Equal((1, (byte)2), (s.Main.CurrUnits, s.Main.CurrLevel));
        Assert.True(p.Play.ActiveSelf);
    }

    [Fact]
    public void StarsCountFromTheLastCarPlacedAtTheStart()
    {
        // No run is started from the hall here, yet stars are counted; the count hangs on the
        // events and not on the playing screen.
        using var s = new ScreenDriver();
        s.Post(EventKey.LIGHTSTAR);
        s.Post(EventKey.LIGHTSTAR);
        Assert.Equal(2, s.Main.Runs.GetStarNum());
        TestGame.PostStart(GameMode.Level, 0, 1);
        Assert.Equal(0, s.Main.Runs.GetStarNum());
        s.Post(EventKey.LIGHTSTAR);
        // A revive puts the car back at the start as well, so it clears the count even without any
        // arguments.
        EventManager.PostEvent(EventKey.REVIVE, null);
        Assert.Equal(0, s.Main.Runs.GetStarNum());
    }

    /// <summary>
    /// Turns the picture back into its digit by its index in RollNum; a hidden digit gives null,
    /// and a picture from elsewhere would read "-1".
    /// </summary>
    private static string? DigitOf(UI_Playing p, Dashway.Host.UI.Image digit) =>
        digit.Object.ActiveSelf ? Array.IndexOf(p.RollNum, digit.Picture).ToString() : null;
}
