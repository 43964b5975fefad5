using Dashway.Core;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Language;
using Dashway.Screens.Racing;
using Dashway.Testing;
using Dashway.Tests.Screens.Playing;
using Dashway.Tools;
using Dashway.World.Endless;
using Dashway.World.Extras;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Journey;

/// <summary>Each mode from the hall's own buttons to its result panel, driven by scripted touches.</summary>
[Collection(GameStaticsCollection.Name)]
public class ModeFlowTests
{
    private const int PlanPointer = 5;

    /// <summary>Plays <paramref name="plan"/> from the next frame on (the run has just started).</summary>
    internal static void Schedule(ScreenDriver s, string plan)
    {
        // Plan frames are relative, so this must be called straight after the tap that starts the
        // run; frames run in between would shift each touch.
        long start = s.Host.Time.FrameCount;
        foreach (var t in TouchRange.ParseList(plan))
        {
            // A pointer of its own: the plan's last press may outlast the run, and taps on the result use pointer 0.
            s.Game.Driver.PressAt(start + 1 + t.Start, PlanPointer);
            // The end frame is included. With a start count of 100, the span 3-7 presses at 104
            // and releases at 109, so the touch is down for the five frames 104 to 108.
            s.Game.Driver.ReleaseAt(start + 2 + t.End, PlanPointer);
        }
    }

    /// <summary>
    /// Plays <paramref name="plan"/> from the next frame on as the level proofs do: a teaching hint on the
    /// way is pressed as a player does, in frames the plan does not count. True once <paramref name="until"/>
    /// holds within <paramref name="maxFrames"/> frames of the plan; the plan's touch is lifted then.
    /// </summary>
    internal static bool PlayPlan(ScreenDriver s, string plan, Func<bool> until, int maxFrames, Action? eachFrame = null)
    {
        var touches = TouchRange.ParseList(plan);
        for (int f = 0; f < maxFrames && !until(); f++)
        {
            eachFrame?.Invoke();
            LevelRunner.PressHint(s.Host, s.Game.Driver, s.Main);
            if (touches.Any(t => t.Start <= f && f <= t.End)) s.Game.Driver.Press(PlanPointer);
            else s.Game.Driver.Release(PlanPointer);
            s.Game.Driver.RunFrame();
        }
        s.Game.Driver.Release(PlanPointer);
        return until();
    }

    /// <summary>
    /// Turns a map's plan file into the comma-separated list of spans that Schedule parses. A plan
    /// without touches throws here, because Aggregate has no seed.
    /// </summary>
    internal static string PlanOf(string folder) =>
        TouchPlan.Parse(File.ReadAllText(Path.Combine(ContentFolder.Resolve(null), folder, TouchPlan.FileName))).Touches
            .Select(t => $"{t.Start}-{t.End}").Aggregate((a, b) => a + "," + b);

    [Fact]
    public void LevelFromTheHallTeachesThePromptAndTheHintAndEndsOnThePassPanel()
    {
        using var s = new ScreenDriver();
        Assert.Equal(GameMode.Level, s.Hall!.Mode);
        string where = string.Format(UiText.UnitLevel.En, 1, 1, s.Main.LevelSetting.Units[0].Levels.Count);
        Assert.Equal(where, s.Hall.ModeLine.Content);
        s.Tap("btn_Start");
        var playing = s.Playing!;
        Assert.True(playing.Prompt.ActiveSelf); // a first start: hold to drive / hold in the air to spin
        Assert.Equal(where, playing.LevelLine.Content);
        // The plan as the level proofs play it: the hint holds the run until its button is tapped.
        bool hinted = false;
        Assert.True(PlayPlan(s, PlanOf("AllMaps/Level/Units0/Level0"), () => playing.Victory.ActiveSelf, 1500, () =>
        {
            if (playing.TeachingOverlayShown is null) return;
            hinted = true;
            Assert.Equal((GameState.Pause, 0f), (s.Main.CurrState, s.Host.Time.TimeScale));
        }));
        Assert.False(playing.Prompt.ActiveSelf);
        Assert.True(hinted);
        Assert.Equal((UiText.LevelClear.En, where), (playing.WinTitle.Content, playing.WinLevel.Content));
        Assert.Equal("0_1", s.Host.Store.GetString("CurrLevel"));
    }

    [Fact]
    public void TheWinningStreakIsOneOnAFirstPlayAndAfterAFailAndEachPassAddsOne()
    {
        using var s = new ScreenDriver();
        Assert.Equal(UiText.Streak.Format(1), s.Hall!.gamePlayer.Content); // what the first play starts with
        // The hall's START plays the next level; its shipped plan passes it, the pass panel's HALL goes back.
        void PassWithItsPlan(int level, int streak)
        {
            s.Tap("btn_Start");
            var playing = s.Playing!;
            // Its touches up to the pass only: a touch the plan holds past it would still be down in the next run.
            var plan = TouchPlan.Parse(File.ReadAllText(Path.Combine(ContentFolder.Resolve(null), $"AllMaps/Level/Units0/Level{level}", TouchPlan.FileName)));
            var touches = string.Join(",", plan.Touches.Where(t => t.Start < plan.Frames).Select(t => $"{t.Start}-{Math.Min(t.End, plan.Frames)}"));
            Assert.True(PlayPlan(s, touches, () => playing.Victory.ActiveSelf, 1500), $"level 1-{level + 1} not passed");
            Assert.Equal(UiText.WinStreak.Format(streak), playing.WinStreak.Content);
            Assert.Equal(streak, s.Host.Store.GetInt("ContinuousLevel"));
            s.Run(2f); // the buttons pop in
            s.Tap("btn_GoBack");
            s.Game.Driver.RunFrame();
            Assert.Equal(UiText.Streak.Format(streak), s.Hall!.gamePlayer.Content);
        }
        PassWithItsPlan(0, 2);
        PassWithItsPlan(1, 3);

        // Leaving a run for the hall is a fail: the streak starts again.
        s.Tap("btn_Start");
        s.Run(0.5f);
        s.Tap("btn_Pause");
        s.Tap("btn_GoBack");
        s.Game.Driver.RunFrame();
        Assert.Equal(UiText.Streak.Format(1), s.Hall!.gamePlayer.Content);
        PassWithItsPlan(2, 2);
    }

    [Fact]
    public void EndlessFromTheHallPassesTheFirstDifficultyAndKeepsItsBestAcrossARestart()
    {
        var store = new MemoryKeyValueStore();
        int best;
        using (var s = new ScreenDriver(store))
        {
            s.Main.EndlessSetting.Endless[0].Grade = 8; // the next difficulty after 40 m
            s.Tap("btn_ModeEndless");
            Assert.Equal(GameMode.Endless, s.Hall!.Mode);
            s.Tap("btn_Start");
            Assert.Null(s.Hall);
            var playing = s.Playing!;
            Assert.Equal((GameMode.Endless, GameState.Play), (s.Main.CurrMode, s.Main.CurrState));
            s.Game.Driver.Press();
            Assert.True(s.Game.Driver.RunUntil(() => MapCtrl.CurrDiff >= 1, 1800), "the chain never reached difficulty 2");
            Assert.StartsWith("SCORE ", playing.Score.Content);
            int difficulties = s.Main.EndlessSetting.Endless.Count;
            Assert.Equal(string.Format(UiText.Difficulty.En, 2, difficulties), playing.LevelLine.Content);
            Assert.EndsWith(" m", playing.RunInfo.Content);
            // On to a crash; a run that drives on for good is ended the way the pause menu would.
            if (!s.Game.Driver.RunUntil(() => s.Main.CurrState == GameState.Stop, 1200)) s.Post(EventKey.GAMEOVER);
            s.Game.Driver.Release();
            s.Run(1.5f);
            Assert.True(playing.Failde.ActiveSelf);
            best = s.Main.CurrGrade;
            Assert.True(best > 8);
            Assert.Equal(best, store.GetInt(PlayerChoices.EndlessBestKey));
            Assert.Contains($"2/{difficulties}", playing.FailLevel.Content);
            Assert.Equal(string.Format(UiText.EndlessBest.En, best), playing.FailNote.Content);

            // "KEEP GOING" carries the score on; "REPLAY" starts a new chain.
            s.Run(2f);
            s.Tap("btn_Keep");
            Assert.Equal(GameState.Play, s.Main.CurrState);
            s.Run(0.2f);
            Assert.True(s.Main.CurrGrade >= best);
        }
        using var again = new ScreenDriver(store);
        Assert.Equal(GameMode.Endless, again.Hall!.Mode);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Hall.EndlessBest.Content);
    }

    [Fact]
    public void RacingFromTheHallRacesTheOwnBestAsAGhostAndShowsTimeAndBestTime()
    {
        using var s = new ScreenDriver();
        // The player's own best of race 1-1 (no rival record): a few points along the start.
        RecordCtrl.GreateFolder(s.Host);
        RecordCtrl.SeveRecord(s.Host, RecordCtrl.RecordType.MyMax, 0, 0, 2, GameMain.GetArray([new(0f, 4f, 0f), new(3f, 4f, 0f), new(6f, 4f, 0f)]));
        s.Tap("btn_ModeRacing");
        s.Tap("btn_Start");
        var choice = s.Mgr.GetUIByPath(UI_RacingLevel.Path) as UI_RacingLevel;
        Assert.NotNull(choice);
        s.Game.Driver.RunFrame();
        Assert.False(UI_RacingLevel.IsOpen(0, 1));
        s.Tap("btn_Race0_1"); // closed: only a tip
        Assert.Null(s.Playing);
        s.Tap("btn_Race0_0");
        var playing = s.Playing!;
        Assert.Equal((GameMode.Racing, 0, (byte)0), (s.Main.CurrMode, s.Main.CurrUnits, s.Main.CurrLevel));
        Schedule(s, PlanOf("AllMaps/Racing/Units0/Level0"));
        // The ghost's record is read in the background and joins the race a few frames in.
        s.Game.Driver.RunPacedUntil(() => s.Main.Ghosts.CurrGhostPlayer is not null, 5);
        Assert.Equal(GhostSource.Own, s.Main.Ghosts.CurrGhostSource);
        Assert.NotNull(s.Main.Ghosts.CurrGhostPlayer);
        s.Run(1f);
        Assert.Equal(string.Format(UiText.RacingLevel.En, 1, 1) + " · " + UiText.OwnGhost.En, playing.LevelLine.Content);
        Assert.StartsWith(string.Format(UiText.RaceTime.En, "00:0"), playing.RunInfo.Content);
        Assert.True(s.Game.Driver.RunUntil(() => playing.RaceResult.ActiveSelf, 1500));
        long time = SeveCtrl.RacingRecord[0][0].Time;
        Assert.True(SeveCtrl.RacingRecord[0][0].Pass);
        Assert.Equal(GameMain.ChangeTime(time), playing.RaceTime.Content);
        Assert.Equal(string.Format(UiText.BestTime.En, GameMain.ChangeTime(time)), playing.RaceBest.Content);
        Assert.True(playing.RaceNewBest.ActiveSelf);
        Assert.Equal(UiText.RankOffline.En, playing.RaceRank.Content);
        // The rank the racing service gives the uploaded run ("GRADEBACK") shows at once.
        var answer = new EventMessageArgs();
        answer.AddOrReplaceMessage("rank", 42);
        answer.AddOrReplaceMessage("time", time);
        EventManager.PostEvent(EventKey.GRADEBACK, answer);
        Assert.Equal(string.Format(UiText.WorldRank.En, 42), playing.RaceRank.Content);

        s.Run(2f);
        s.Tap("btn_NextRace");
        Assert.Equal((GameMode.Racing, 0, (byte)1), (s.Main.CurrMode, s.Main.CurrUnits, s.Main.CurrLevel));
        Assert.True(UI_RacingLevel.IsOpen(0, 1));
    }

    [Fact]
    public void ACrashedRaceShowsTheTimeItReachedAndTheBestTimeNotAScore()
    {
        using var s = new ScreenDriver();
        s.Tap("btn_ModeRacing");
        s.Tap("btn_Start");
        s.Tap("btn_Race0_0");
        s.Game.Driver.Press(id: 5);
        s.Run(1.5f);
        s.Game.Driver.Release(id: 5);
        var p = s.Playing!;
        // Read directly before the game over event with no frame in between, so the panel must
        // show exactly this time.
        long reached = p.RaceTimeNow();
        s.Post(EventKey.GAMEOVER);
        s.Run(1.2f);
        Assert.True(p.Failde.ActiveSelf);
        Assert.True(p.FailRaceTimeRow.ActiveSelf);
        Assert.False(p.FailScore.Object.ActiveSelf || p.FailScoreCaption.ActiveSelf);
        Assert.Equal(GameMain.ChangeTime(reached), p.FailRaceTime.Content);
        // No race has been finished on this store, so the best time line carries the text for a
        // missing time.
        Assert.Equal(string.Format(UiText.BestTime.En, UiText.NoTime.En), p.FailNote.Content);

        // A Level crash afterwards shows its score again.
        s.Run(1.5f);
        s.Tap("btn_GoBack");
        s.Run(1f);
        s.Tap("btn_ModeLevel");
        s.Tap("btn_Start");
        s.Post(EventKey.GAMEOVER);
        s.Run(1.2f);
        // Fetched again, because the run started from the hall need not use the screen object of
        // the race.
        p = s.Playing!;
        Assert.Equal(GameMode.Level, s.Main.CurrMode);
        Assert.True(p.Failde.ActiveSelf);
        Assert.True(p.FailScore.Object.ActiveSelf && p.FailScoreCaption.ActiveSelf);
        Assert.False(p.FailRaceTimeRow.ActiveSelf);
    }

    [Theory]
    [InlineData(GameMode.Endless)]
    [InlineData(GameMode.Racing)]
    public void TheInRunRestartOfEndlessAndRacingStartsAfreshWithoutACrash(GameMode mode)
    {
        using var s = new ScreenDriver();
        s.Tap(mode == GameMode.Endless ? "btn_ModeEndless" : "btn_ModeRacing");
        s.Tap("btn_Start");
        // Racing has a screen for choosing the race between the hall and the run; Endless starts
        // directly.
        if (mode == GameMode.Racing) s.Tap("btn_Race0_0");
        s.Game.Driver.Press(id: 5);
        s.Run(1.5f);
        s.Game.Driver.Release(id: 5);
        float x = s.Main.CurrPlayer!.Transform.Position.X;
        // Forgets the events of the start, so that the checks below see only what the restart
        // posts.
        s.Posts.Clear();
        s.Tap("btn_Reset");
        Assert.DoesNotContain(s.Posts, p => p.Event == EventKey.GAMEOVER);
        // The two modes restart by different events: Endless by the one that starts a game, Racing
        // by the one that revives.
        Assert.Contains(s.Posts, p => p.Event == (mode == GameMode.Endless ? EventKey.GAMESTAR : EventKey.REVIVE));
        Assert.Equal((mode, GameState.Play), (s.Main.CurrMode, s.Main.CurrState));
        // The car must be more than 5 units behind where it was, which also requires the drive
        // before to have covered that distance.
        Assert.True(s.Main.CurrPlayer!.Transform.Position.X < x - 5f);
        Assert.False(s.Playing!.Failde.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void UnitOneLevelNShowsHintNAtItsTeachingPropAndHoldsTheRunUntilItsButton(int n)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("CurrLevel", "0_" + n);
        store.SetString("MaxLevelPass", "0_" + n);
        store.SetInt("IsShowMap", 1);
        using var s = new ScreenDriver(store);
        s.Tap("btn_Start");
        var playing = s.Playing!;
        s.Game.Driver.Press();
        Assert.True(s.Game.Driver.RunUntil(() => playing.TeachingOverlayShown is not null, 900), "no hint came");
        var teaching = playing.TeachingOverlayShown!.GetComponent<Teaching>()!;
        var shown = teaching.Teachs.Where(h => h.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.Equal(TeachingOverlay.Hints[n].En, shown[0].Transform.Find("Text")!.Object.GetComponent<Text>()!.Content);
        // The hint holds the run until its button: the car stands still however long it shows.
        float x = s.Main.CurrPlayer!.Transform.Position.X;
        s.Game.Driver.RunFrames(300);
        Assert.Equal((GameState.Pause, 0f), (s.Main.CurrState, s.Host.Time.TimeScale));
        Assert.Equal(x, s.Main.CurrPlayer!.Transform.Position.X);
        Assert.NotNull(playing.TeachingOverlayShown);
        s.Game.Driver.Release();
        s.Game.Driver.RunFrame();
        s.Tap("btn_Ok");
        Assert.Equal((GameState.Play, 1f), (s.Main.CurrState, s.Host.Time.TimeScale));
        Assert.Null(playing.TeachingOverlayShown);
    }
}
