/*
 * Plays the rewarded-video screen and the ad controller through a booted game, where the desktop
 * ad is an overlay that the test closes itself. The video tests open the screen, run frames so its
 * ad can load, tap btn_LookADS and then btn_Close, and read the result from Ads.Playing, the
 * VideoOvers count and the screen's own isLoad. A reward shows up in GhostPlayerCtrl.Record and
 * SeveCtrl.LookVideos, which are static, so the class joins the statics collection to keep its
 * tests from running beside others there. The last test leaves the screen out and pauses and
 * resumes the host to bring up the interstitial.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.Ads;
using Dashway.Screens.RewardVideo;
using Dashway.Screens.Small;
using Dashway.World.Ghost;
using TernBasic.AD;

namespace Dashway.Tests.Ads;

[Collection(GameStaticsCollection.Name)]
public class RewardVideoTests
{
    /// <summary>
    /// The screen starts loading its ad without further calls, so callers only have to run frames:
    /// after 0.5 s isLoad is still false, after 2 s it is true.
    /// </summary>
    private static UI_ADVideo Open(AdGame g)
    {
        var screen = g.Main.UIMgr.CreateUIByPath<UI_ADVideo>(UI_ADVideo.Path, true);
        Assert.NotNull(screen);
        return screen!;
    }

    [Fact]
    public void AWatchedVideoLoadsTheDemonstrationIntoTheGhostPathAndTheMarkSurvivesARestart()
    {
        var store = new MemoryKeyValueStore();
        string content;
        using (var g = new AdGame(store))
        {
            content = g.Content;
            // The recording's path, CurrUnits with CurrLevel, and the LookVideos[0][2] checked
            // below must all name the same pair, 0 and 2.
            RecordCtrl.WriteTeachVideo(RecordCtrl.TeachVideoPath(g.Content, 0, 2), AdGame.Demo);
            g.Main.CurrUnits = 0;
            g.Main.CurrLevel = 2;
            // The path is static and may hold points from an earlier test; once cleared, a match
            // with Demo can come only from this video.
            GhostPlayerCtrl.Record.Clear();
            var screen = Open(g);
            g.Run(2f); // the panel slides in; the desktop video loads in 1.5 s of real time
            Assert.True(screen.isLoad);

            g.Tap("btn_LookADS");
            Assert.Equal(GameMain.ADType.Award, g.Main.Ads.Playing);
            Assert.NotNull(g.Screen<UI_DeskAD>(DeskADUnit.OverlayPath));
            // Long enough to earn the reward; the next test closes after 1 s and gets nothing.
            g.Run(5.1f);
            g.Tap("btn_Close"); // the close is reported from a worker thread
            g.RunUntil(() => g.VideoOvers > 0);
            // A second report arriving in this half second would raise the count above the 1
            // expected below.
            g.Run(0.5f);

            Assert.Equal(1, g.VideoOvers);
            Assert.Equal(GameMain.ADType.None, g.Main.Ads.Playing);
            Assert.Equal(AdGame.Demo, GhostPlayerCtrl.Record);
            Assert.True(SeveCtrl.LookVideos[0][2]);
            Assert.Null(g.Screen<UI_ADVideo>(UI_ADVideo.Path));
            Assert.Empty(g.Game.Errors);
            // Stop keeps the content folder, which the second game still reads. The folder goes
            // when g is disposed at the end of the block, after again, so Game.Dispose runs twice
            // on the first game.
            g.Stop();

            // Same store, new host: the level's video stays watched.
            using var again = new TestGame(store, contentDir: content);
            Assert.True(SeveCtrl.LookVideos[0][2]);
            // The neighbouring level stays unwatched, so the mark is stored per level and not for
            // the whole row.
            Assert.False(SeveCtrl.LookVideos[0][1]);
        }
    }

    [Fact]
    public void AVideoClosedEarlyGrantsNothingAndTheScreenLoadsAgain()
    {
        using var g = new AdGame();
        RecordCtrl.WriteTeachVideo(RecordCtrl.TeachVideoPath(g.Content, 0, 0), AdGame.Demo);
        var screen = Open(g);
        g.Run(2f);
        g.Tap("btn_LookADS");
        g.Run(1f);
        g.Tap("btn_Close");
        // An early close raises no VIDEOADOVER, so the wait is on Playing going back to None.
        g.RunUntil(() => g.Main.Ads.Playing == GameMain.ADType.None);

        Assert.False(screen.isLoad);
        Assert.Equal(0, g.VideoOvers);
        Assert.False(SeveCtrl.LookVideos[0][0]);
        // Unlike after a full watch, the screen stays open so the player can try again.
        Assert.Same(screen, g.Screen<UI_ADVideo>(UI_ADVideo.Path));
        g.Run(2.5f); // reloaded half a second after the close, loaded 1.5 s later
        Assert.True(screen.isLoad);
    }

    [Fact]
    public void TappingBeforeTheAdIsLoadedShowsTheLoadingTipEachTime()
    {
        using var g = new AdGame();
        var screen = Open(g);
        // Well short of the 1.5 s load, so the tap below falls while isLoad is false.
        g.Run(0.5f);
        Assert.False(screen.isLoad);
        g.Tap("btn_LookADS");
        var tip = g.Screen<UI_Tip>("UI/UI_Tip");
        Assert.NotNull(tip);
        Assert.Equal(g.Main.GameSetting.ADLoadFileTip, tip!.TipContent);
        Assert.Equal(GameMain.ADType.None, g.Main.Ads.Playing);
        Assert.Null(g.Screen<UI_DeskAD>(DeskADUnit.OverlayPath));
    }

    [Fact]
    public void ASuccessThisScreenDidNotStartGrantsNothingAndAnEmptyDemonstrationIsReported()
    {
        using var g = new AdGame();
        // The recording is written with no points, so a granted reward would get as far as reading
        // it and fail there.
        RecordCtrl.WriteTeachVideo(RecordCtrl.TeachVideoPath(g.Content, 0, 0), Array.Empty<Vector3>());
        var screen = Open(g);
        g.Run(0.5f);

        screen.OnPlayBack(null); // another screen's ad
        g.Run(0.5f);
        // Had the screen taken that result as its own, the empty recording would have logged an
        // error; silence shows it was ignored.
        Assert.Empty(g.Game.Errors);

        // Set by hand to what a tap on btn_LookADS leaves here, so the next result counts as this
        // screen's.
        g.Main.Ads.Playing = GameMain.ADType.Award;
        screen.OnPlayBack("");
        g.RunUntil(() => g.Game.Errors.Any());
        Assert.Equal(["137:读取失败!"], g.Game.Errors);
        Assert.Equal(0, g.VideoOvers);
        Assert.False(SeveCtrl.LookVideos[0][0]);
        Assert.Same(screen, g.Screen<UI_ADVideo>(UI_ADVideo.Path)); // stays open
    }

    [Fact]
    public void TheControllerLoadsTheInterstitialAtStartAndPlaysItWhenTheAppComesBackPastItsInterval()
    {
        using var g = new AdGame();
        g.Run(1.2f);
        Assert.True(g.Main.Ads.IsLoaded);
        var rule = g.Main.ADCenter.GetRule(2)!;
        Assert.Equal(300f, rule.PlayDur); // the rule file's: at most one every 5 minutes

        // Back at once after the start: within the interval, no interstitial.
        g.Host.SetAppPaused(true);
        g.Host.SetAppPaused(false);
        Assert.Equal(GameMain.ADType.None, g.Main.Ads.Playing);
        Assert.Null(g.Screen<UI_DeskAD>(DeskADUnit.OverlayPath));

        rule.PlayDur = 2f; // a shorter interval, so the test need not wait five minutes
        // With the 1.2 s run at the top, about 2.2 s have passed since the start, just beyond the
        // 2 s interval.
        g.Run(1f);
        g.Host.SetAppPaused(true);
        g.Host.SetAppPaused(false);
        Assert.Equal(GameMain.ADType.PauseCha, g.Main.Ads.Playing);
        Assert.NotNull(g.Screen<UI_DeskAD>(DeskADUnit.OverlayPath));
        g.Tap("btn_Close");
        g.RunUntil(() => g.Main.Ads.Playing == GameMain.ADType.None);
        Assert.Null(rule.cur); // used up; the controller asked for a new one

        // Time enough to load the next interstitial but still inside the 2 s interval, so a
        // missing ad cannot explain the refusals below.
        g.Run(1.2f);
        Assert.NotNull(rule.cur);
        Assert.True(g.Main.Ads.IsLoaded);
        // Within the interval of the last one: none, away and back, nor at a break in play.
        Assert.True(g.Host.Time.RealTimeSinceStart < rule.nextPlayTime);
        g.Host.SetAppPaused(true);
        g.Host.SetAppPaused(false);
        g.Main.Ads.LastTime = DateTime.Now.AddMinutes(-4);
        g.Main.Ads.Offer();
        Assert.Equal(GameMain.ADType.None, g.Main.Ads.Playing);
    }
}
