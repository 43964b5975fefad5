/*
 * Runs a whole game in memory and checks the controller that booting leaves in GameMain.Ins: scene
 * set-up, run state, endless scoring, ad timing, rank answers and a few static helpers. Apart from
 * the two formatting theories, a test builds a TestGame, posts flow events or calls the
 * controller's parts directly, steps frames with the driver where the result needs them, then
 * reads the controller, the key-value store or SeveCtrl. GameMain.Ins, EventManager and SeveCtrl
 * are static, so these tests share a collection, which xunit runs one test at a time, and each
 * game is disposed before the next one is built.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Persistence;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Core;

[Collection(GameStaticsCollection.Name)]
public class GameMainTests
{
    /// <summary>
    /// The constructor returns a game that has already booted, so everything here is read without
    /// stepping a frame.
    /// </summary>
    [Fact]
    public void BootBuildsTheSceneAndStartsTheController()
    {
        using var game = new TestGame();
        Assert.Same(game.Main, GameMain.Ins);
        Assert.Empty(game.Errors);
        Assert.Equal(GameState.Stop, game.Main.CurrState);
        Assert.Same(game.Host.Assets, game.Main.Assets);
        // The config manager must hold the very same asset object as the controller and the host;
        // a second instance would not see what a test registers on the host.
        Assert.Same(game.Host.Assets, game.Main.ConfigMgr.m_assets);
        Assert.Equal(60, game.Host.Time.TargetFrameRate);

        var scene = game.Host.Scene;
        Assert.NotNull(scene.FindWithTag("MainCamera"));
        Assert.Same(scene.Find("MapParent")!.Transform, game.Main.MapParent);
        var canvas = scene.Find("Canvas")!;
        Assert.NotNull(canvas.Transform.Find("Main"));
        Assert.NotNull(scene.Find("Backdrop"));

        // Start read the stored values: the first start wrote its level pointers.
        Assert.Equal("0_0", game.Host.Store.GetString("CurrLevel"));
        foreach (var key in new[] { EventKey.GAMESTAR, EventKey.GAMEOVER, EventKey.SUCCESS, EventKey.REVIVE, EventKey.RESETGAME })
        {
            // Scene components (camera, backdrop) listen to the flow events too.
            Assert.True(EventManager.HandlerCount(key) >= 1, key);
        }
    }

    /// <summary>
    /// One factor is applied to both sides: 1080 x 1920 times 0.6 gives 648 x 1152, 720 x 1280
    /// times 0.8 gives 576 x 1024, and 600 x 960 keeps its full size.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 648, 1152)]
    [InlineData(720, 1280, 576, 1024)]
    [InlineData(600, 960, 600, 960)]
    public void RenderResolutionScalesWithScreenWidth(int w, int h, int rw, int rh)
    {
        using var game = new TestGame(screenWidth: w, screenHeight: h);
        Assert.Equal(rw, game.Host.Screen.RenderWidth);
        Assert.Equal(rh, game.Host.Screen.RenderHeight);
    }

    [Fact]
    public void RunStateFollowsTheFlowEvents()
    {
        using var game = new TestGame();
        var gm = game.Main;

        // Level 3 goes straight to Play. Level 4 would stop in Show first, as the overview test
        // checks, and the state compared here would differ.
        TestGame.PostStart(GameMode.Level, 0, 3);
        Assert.Equal((GameMode.Level, 0, (byte)3, GameState.Play), (gm.CurrMode, gm.CurrUnits, gm.CurrLevel, gm.CurrState));
        // The trailing {0} is a format placeholder left unfilled: the path stands for all the
        // numbered maps of a level, not for one of them.
        Assert.Equal("AllMaps/Level/Units0/Level3/Map{0}", gm.MapPath);
        Assert.Equal(new Vector2(0f, -9.8f), game.Host.Physics.Gravity);
        Assert.Equal(1f, game.Host.Time.TimeScale);

        // The order matters: REVIVE has to bring the run back to Play first, or the Stop expected
        // after SUCCESS would already hold without that event doing anything.
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        Assert.Equal(GameState.Stop, gm.CurrState);
        EventManager.PostEvent(EventKey.REVIVE, null);
        Assert.Equal(GameState.Play, gm.CurrState);
        EventManager.PostEvent(EventKey.SUCCESS, null);
        Assert.Equal(GameState.Stop, gm.CurrState);

        TestGame.PostStart(GameMode.Racing, 0, 2);
        Assert.Equal("AllMaps/Racing/Units0/Level2/Map{0}", gm.MapPath);
        // Endless paths have one Map folder where the other modes have Units and Level folders.
        TestGame.PostStart(GameMode.Endless, 0, 0);
        Assert.Equal("AllMaps/Endless/Map0/Map{0}", gm.MapPath);
    }

    /// <summary>
    /// IsShowMap is the once-only flag: at 0 the overview is still due, at 1 it has been shown for
    /// the chosen level. It lives in SeveCtrl and in the store, and choosing a level puts it back
    /// to 0.
    /// </summary>
    [Fact]
    public void OverviewShowsOncePerChosenLevelPastTheTeachingLevels()
    {
        using var game = new TestGame();
        var gm = game.Main;

        TestGame.PostStart(GameMode.Level, 0, 3);
        Assert.Equal(GameState.Play, gm.CurrState);
        // A start that skips the overview leaves the flag at 0, so the next level that qualifies
        // still gets its overview.
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.IsShowMap]);

        TestGame.PostStart(GameMode.Level, 0, 4);
        Assert.Equal(GameState.Show, gm.CurrState);
        Assert.Equal(1, game.Host.Store.GetInt("IsShowMap"));

        // Same level as before, but the flag is now 1, so the run starts at once.
        TestGame.PostStart(GameMode.Level, 0, 4);
        Assert.Equal(GameState.Play, gm.CurrState);

        SeveCtrl.SeveInfo(GameInfo.IsShowMap, 0); // a level was chosen again
        // Level index 0 counts as a teaching level in unit 0 only; in unit 1 the overview is
        // shown.
        TestGame.PostStart(GameMode.Level, 1, 0);
        Assert.Equal(GameState.Show, gm.CurrState);

        // StartGame consults Test; "GAMESTAR" does not.
        gm.Test = true;
        // Without Test this start would go to Play for two reasons: the flag is 1 again and level
        // 0 of unit 0 is a teaching level. Show can therefore only come from Test.
        gm.Runs.StartGame(0, 0);
        Assert.Equal((GameMode.Level, GameState.Show), (gm.CurrMode, gm.CurrState));
        TestGame.PostStart(GameMode.Level, 0, 0);
        Assert.Equal(GameState.Play, gm.CurrState);
    }

    [Fact]
    public void StartGamePostsPlayerIsLoad()
    {
        using var game = new TestGame();
        int loads = 0;
        EventManager.RegisterEvent(EventKey.PLAYERISLOAD, _ => loads++);
        game.Main.Runs.StartGame(0, 1);
        // No frame runs between the call and this check, so StartGame has to post the event before
        // it returns, and exactly once.
        Assert.Equal(1, loads);
        Assert.Equal(GameState.Play, game.Main.CurrState);
    }

    [Fact]
    public void EndlessScoreIsBestDistanceAndSurvivesARevive()
    {
        using var game = new TestGame();
        var gm = game.Main;
        TestGame.PostStart(GameMode.Endless, 0, 0);
        // A bare object serves as the player, so its position changes only where the test sets it
        // and the expected score can be worked out by hand.
        var car = game.Host.Scene.CreateObject("Car");
        gm.CurrPlayer = car;

        car.Transform.Position = new Vector3(52f, 0f, 0f);
        // The score is brought up to date by the frame, not by moving the car, so each new
        // position needs a frame before the check.
        game.Driver.RunFrame();
        Assert.Equal(10, gm.CurrGrade); // 52 / 5 truncated

        car.Transform.Position = new Vector3(20f, 0f, 0f); // going back does not lower it
        game.Driver.RunFrame();
        Assert.Equal(10, gm.CurrGrade);

        EventManager.PostEvent(EventKey.GAMEOVER, null);
        // At x 500 a running game would score 100, so an unchanged 10 shows that the frame skipped
        // scoring.
        car.Transform.Position = new Vector3(500f, 0f, 0f);
        game.Driver.RunFrame();
        Assert.Equal(10, gm.CurrGrade); // stopped runs do not score

        EventManager.PostEvent(EventKey.REVIVE, null);
        gm.CurrPlayer = car; // the revive made a real car; keep steering the stand-in
        car.Transform.Position = new Vector3(25f, 0f, 0f);
        game.Driver.RunFrame();
        // The revive keeps the 10 points already made and measures distance afresh: 25 / 5 = 5,
        // and 10 + 5 = 15. With the old best distance of 52 still in force, x 25 would add
        // nothing.
        Assert.Equal(15, gm.CurrGrade);

        TestGame.PostStart(GameMode.Endless, 0, 0); // a new run starts from nothing
        // No frame has run since the start event, so the start itself must clear both the score
        // and what the revive kept.
        Assert.Equal(0, gm.CurrGrade);
    }

    /// <summary>
    /// LoadBack and PlayBack take a rule number and an error text, where null means success. Rule 2
    /// is the interstitial; the test feeds in these answers by hand and reads IsLoaded and Playing
    /// after each.
    /// </summary>
    [Fact]
    public void InterstitialTiming()
    {
        using var game = new TestGame();
        var gm = game.Main;
        // The timing alone: the real AD center's answers are kept out of it.
        gm.ADCenter.OnLoadResult -= gm.Ads.LoadBack;
        gm.ADCenter.OnResult -= gm.Ads.PlayBack;

        gm.Ads.LoadBack(2, null);
        Assert.True(gm.Ads.IsLoaded);
        // A failure reported for rule 1 must leave the ready flag of rule 2 alone.
        gm.Ads.LoadBack(1, "other rule");
        Assert.True(gm.Ads.IsLoaded);

        // 2.5 minutes since the last ad is too short and 3.5 minutes, further down, is enough. The
        // half minutes keep the result the same even though the clock runs on during the test.
        gm.Ads.LastTime = DateTime.Now - TimeSpan.FromMinutes(2.5);
        gm.Ads.Offer();
        Assert.Equal(ADType.None, gm.Ads.Playing);

        gm.Ads.LastTime = DateTime.Now - TimeSpan.FromMinutes(61.5); // minutes component 1
        gm.Ads.Offer();
        Assert.Equal(ADType.None, gm.Ads.Playing);

        gm.Ads.LastTime = DateTime.Now - TimeSpan.FromMinutes(3.5);
        gm.Ads.Offer();
        Assert.Equal(ADType.MinuCha, gm.Ads.Playing);

        // Taken before the call so that the comparison holds even if the clock does not tick in
        // between. A finished ad has to restart the interval by setting LastTime.
        var before = DateTime.Now;
        gm.Ads.PlayBack(2, null);
        Assert.Equal(ADType.None, gm.Ads.Playing);
        Assert.True(gm.Ads.LastTime >= before);

        // Back from the background with an ad ready, past the interstitial's interval: the return interstitial.
        var rule = gm.ADCenter.GetRule(2)!;
        // Both values at 0 take the rule's own waiting time out of the case, leaving only the
        // pause and the return to decide.
        rule.PlayDur = 0f;
        rule.nextPlayTime = 0f;
        // Going to the background must not start an ad; the return does, and it is marked PauseCha
        // rather than MinuCha.
        game.Host.SetAppPaused(true);
        Assert.Equal(ADType.None, gm.Ads.Playing);
        game.Host.SetAppPaused(false);
        Assert.Equal(ADType.PauseCha, gm.Ads.Playing);
        // A playback that failed must clear Playing as well, or the controller would go on as if
        // an ad were showing.
        gm.Ads.PlayBack(2, "failed");
        Assert.Equal(ADType.None, gm.Ads.Playing);

        // A failed load takes the ready flag away, so the same pause and return that played an ad
        // above now plays none.
        gm.Ads.LoadBack(2, "no fill");
        game.Host.SetAppPaused(true);
        game.Host.SetAppPaused(false);
        Assert.Equal(ADType.None, gm.Ads.Playing);
    }

    /// <summary>
    /// The rank service counts chapters and levels from 1, the records from 0: its (1, 2) is
    /// RacingRecord[0][1] here. RacingUploadAsked names the one answer that is expected.
    /// </summary>
    [Fact]
    public void RacingRankAnswerIsStoredOnlyForTheCurrentLevel()
    {
        using var game = new TestGame();
        var gm = game.Main;
        TestGame.PostStart(GameMode.Racing, 0, 1);
        // The rank answer carries no car, so the 3 set here must still be in the record, and in
        // the store, after the answer has been written.
        SeveCtrl.RacingRecord[0][1].CarID = 3;

        var got = new List<(int, long)>();
        // The casts unbox, so the message must hold exactly an int for the rank and a long for the
        // time; an int time would throw here.
        EventManager.RegisterEvent(EventKey.GRADEBACK, a => got.Add(((int)a!.GetMessage("rank")!, (long)a.GetMessage("time")!)));

        gm.Rank.RacingUploadAsked = (1, 2);
        gm.Rank.MyLevelBack(1, 1, 7, 1234L); // level 0: neither the upload's level nor the current one
        // An answer nobody asked for posts no event and only leaves an error line in the log.
        Assert.Empty(got);
        Assert.Contains(game.Errors, l => l.Contains("racing rank of 1_1 came back unasked"));

        gm.Rank.MyLevelBack(1, 2, 12, 45678L);
        Assert.Equal([(12, 45678L)], got);
        var r = SeveCtrl.RacingRecord[0][1];
        Assert.Equal((true, 12, 45678L, 3), (r.Pass, r.Rank, r.Time, r.CarID));
        var store = game.Host.Store;
        // The store keys end in the zero-based unit and level. The time is kept as a string, the
        // pass flag as 1.
        Assert.Equal((1, 12, 3, "45678"), (store.GetInt("racingPass0_1"), store.GetInt("racingRank0_1"), store.GetInt("racingCarId0_1"), store.GetString("racingTime0_1")));
    }

    [Fact]
    public void RivalRecordsBecomeTargetFilesAndTheTypedRankAnswerForwards()
    {
        using var game = new TestGame();
        var frames = new[] { new Tumbleweave.AFrameDate { X = 100, Y = 250, R = 900 } };
        // The service's worker thread writes the record; the controller then moves the chain on.
        var rival = new Tumbleweave.GameShadowRequestList { Chapter = 1, Level = 2, CarID = 4, by = frames };
        // Called directly, so the record is written on the test's own thread and is complete
        // before RecordBack moves the chain on.
        game.Main.Rank.RacNetCtrl.StoreRecord!(rival);
        game.Main.Rank.RivalChainAsked = (1, 2);
        game.Main.Rank.RecordBack(rival);
        // Chapter 1, level 2 of the service must come back under the zero-based 0, 1, with the car
        // and the frame values unchanged.
        var saved = RecordCtrl.GetRecord(game.Host, RecordCtrl.RecordType.Target, 0, 1);
        Assert.Equal(4, saved.carId);
        Assert.Equal((short)250, saved.af![0].Y);

        TestGame.PostStart(GameMode.Racing, 0, 1);
        int answers = 0;
        EventManager.RegisterEvent(EventKey.GRADEBACK, _ => answers++);
        game.Main.Rank.RacingUploadAsked = (1, 2);
        // The typed answer has to end in the same event and the same stored record as the overload
        // that takes four numbers.
        game.Main.Rank.MyLevelBack(new Tumbleweave.GameUserChapterRankInfo { Chapter = 1, Level = 2, UserRank = 5, GameScore = 999 });
        Assert.Equal(1, answers);
        Assert.Equal(5, SeveCtrl.RacingRecord[0][1].Rank);
    }

    [Fact]
    public void RankServiceEchoesAreStoredAndAnnounced()
    {
        using var game = new TestGame();
        int infos = 0;
        EventManager.RegisterEvent(EventKey.CHANGEINFO, _ => infos++);

        SeveCtrl.SeveInfo(GameInfo.LastCar, 1);
        game.Main.Rank.ChangeCountry(3);
        // A country echo never changes the player's car.
        Assert.Equal(1, SeveCtrl.PlayerInfo[GameInfo.LastCar]);
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Country]);
        game.Main.Rank.ChangeNickName("Zed");
        Assert.Equal("Zed", game.Host.Store.GetString("MyNickName"));
        // The country and the nickname call together must announce exactly two changes.
        Assert.Equal(2, infos);
    }

    /// <summary>
    /// Scores are hundredths of a second: 12345 is 123.45 s, which is 2 minutes and 3.45 s, hence
    /// 02:03.45. At 6000 the seconds roll over to a full minute.
    /// </summary>
    [Theory]
    [InlineData(12345L, "02:03.45")]
    [InlineData(599L, "00:05.99")]
    [InlineData(6000L, "01:00.00")]
    [InlineData(0L, "00:00.00")]
    public void ChangeTimeFormatsHundredths(long score, string text) => Assert.Equal(text, ChangeTime(score));

    /// <summary>
    /// Pads with a zero up to two digits and never cuts: 7 becomes 07, 123 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(7, "07")]
    [InlineData(0, "00")]
    [InlineData(10, "10")]
    [InlineData(123, "123")]
    public void JudgeSingleHasTwoDigitsAtLeast(int a, string text) => Assert.Equal(text, JudgeSingle(a));

    [Fact]
    public void RandomHelpersReseedTheSharedGenerator()
    {
        using var game = new TestGame();
        // The last argument is the seed: the same seed and range must give the same number. The
        // upper bound is exclusive, so 1000 itself is not allowed.
        int a = RangeInt(game.Host, 0, 1000, 42);
        int b = RangeInt(game.Host, 0, 1000, 42);
        Assert.Equal(a, b);
        Assert.InRange(a, 0, 999);

        // No car owned yet: the chosen car stays.
        SeveCtrl.SeveInfo(GameInfo.LastCar, 1);
        Assert.Equal(1, RangeACar(game.Host));

        SeveCtrl.SeveCar(2);
        SeveCtrl.SeveCar(4);
        for (int i = 0; i < 5; i++)
        {
            int id = RangeACar(game.Host);
            // With cars 2 and 4 owned, a pick may only be one of these, never the 1 chosen before,
            // and it is also stored as the new LastCar.
            Assert.Contains(id, new[] { 2, 4 });
            Assert.Equal(id, game.Host.Store.GetInt("LastCar"));
            game.Driver.RunSeconds(1f);
        }
    }

    /// <summary>
    /// A controller that stayed subscribed after being destroyed would be called by the next game's
    /// events, since the bus is static.
    /// </summary>
    [Fact]
    public void DestroyedControllerLeavesTheBus()
    {
        using var game = new TestGame();
        // Other scene objects listen to this event too and outlive the controller, so the count
        // taken here must drop by exactly one; asking whether the event has any handler would not
        // do.
        int loadHandlers = EventManager.HandlerCount(EventKey.PLAYERISLOAD); // camera, backdrop and the controller's star count
        Assert.Equal(1, EventManager.HandlerCount(EventKey.LIGHTSTAR));
        game.Host.Scene.Destroy(game.Main.Object);
        // The bus is read only after a frame has passed, so that the destroyed object has been
        // taken down.
        game.Driver.RunFrame();
        foreach (var key in new[] { EventKey.GAMESTAR, EventKey.REVIVE, EventKey.RESETGAME, EventKey.LIGHTSTAR })
            Assert.False(EventManager.HasEvent(key), key);
        Assert.Equal(loadHandlers - 1, EventManager.HandlerCount(EventKey.PLAYERISLOAD));
    }
}
