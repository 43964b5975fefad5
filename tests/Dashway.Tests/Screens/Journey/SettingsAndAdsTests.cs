/*
 * Boots the game through ScreenDriver, taps its buttons by name, and checks the screens, the
 * stored choices and the ad state that result. A choice is proved lasting by booting a second
 * driver on the same MemoryKeyValueStore after the first is disposed. The ad tests share one
 * order: wait until Ads.IsLoaded, move LastTime back so an interstitial is due, then call Offer or
 * let the result panel bring the ad. EnglishLeft does the language checks for both classes. They
 * sit in one xUnit collection, so their tests do not run in parallel over static state such as
 * GhostPlayerCtrl.Record.
 */
using System.Text.RegularExpressions;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Audio;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Ads;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Screens.RewardVideo;
using Dashway.Testing;
using Dashway.Tests.Screens.Playing;
using Dashway.World.Ghost;
using TernBasic.AD;
using static Dashway.Core.GameMain;
using ADType = Dashway.Core.GameMain.ADType;

namespace Dashway.Tests.Screens.Journey;

/// <summary>The hall's settings (language, glow), the house ads over a run, and the fixes around the hall's return.</summary>
[Collection(GameStaticsCollection.Name)]
public partial class SettingsAndAdsTests
{
    /// <summary>
    /// Three ASCII letters in a row count as a word, so short marks such as "x2" pass. EnglishLeft
    /// cuts the markup tags first, because the "color" inside a tag would match even around a
    /// Chinese label.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{3,}")]
    private static partial Regex EnglishWord();

    /// <summary>Shown texts under <paramref name="root"/> that still read as English words (names and the logo aside).</summary>
    internal static List<string> EnglishLeft(SceneObject root) =>
        root.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled && EnglishWord().IsMatch(Regex.Replace(t.Content, "<[^>]*>", "")))
            .Where(t => t.Content != UiText.Title.En && t.Object.Name is not ("texName" or "Version" or "Nickname"))
            .Where(t => t.Transform.Parent?.Object.Name is not ("btn_Player" or "btn_Nick")) // the nickname is the player's own
            .Select(t => $"{t.Object.Name}: {t.Content}").ToList();

    [Fact]
    public void TheLanguageSwitchIsShownAtOnceOnEveryLabelAndSurvivesARestart()
    {
        // Both drivers get this one store: the second boot can know the language only from what
        // the first wrote.
        var store = new MemoryKeyValueStore();
        using (var s = new ScreenDriver(store))
        {
            Assert.Equal(string.Format(UiText.BestScore.En, 0), s.Hall!.maxScore.Content);
            s.Tap("btn_Settings");
            s.Tap("btn_Language");
            Assert.Equal((int)Language.Chinese, store.GetInt(PlayerChoices.LanguageKey));
            var hall = s.Hall!;
            Assert.Equal(string.Format(UiText.BestScore.Zh, 0), hall.maxScore.Content);
            // The arguments are unit 1, level 1 and the level count of the first unit, which is
            // where a game on an empty store stands.
            Assert.Equal(string.Format(UiText.UnitLevel.Zh, 1, 1, s.Main.LevelSetting.Units[0].Levels.Count), hall.ModeLine.Content);
            Assert.Empty(EnglishLeft(hall.Object));
            s.Tap("btn_SettingsDone");
            s.Tap("btn_Start");
            s.Game.Driver.RunFrame();
            Assert.Equal(string.Format(UiText.Score.Zh, 0), s.Playing!.Score.Content);
            Assert.Empty(EnglishLeft(s.Playing.Object));
        }
        using var again = new ScreenDriver(store);
        Assert.Equal(Language.Chinese, again.Main.SelectLanguage);
        Assert.Equal("开始", UiBuild.LabelOf(again.Hall!.Object.GetComponentsInChildren<Button>().First(b => b.Object.Name == "btn_Start"))!.Content);
        Assert.Empty(EnglishLeft(again.Hall.Object));
        // And back: the English texts return at once.
        again.Tap("btn_Settings");
        again.Tap("btn_Language");
        Assert.Equal(string.Format(UiText.BestScore.En, 0), again.Hall.maxScore.Content);
    }

    [Fact]
    public void EveryTableEntryHasBothTexts()
    {
        // Reflection takes in new public fields without a change here. Array entries are flattened
        // and named by index, as "Name[2]", so a failure points at the exact text.
        var entries = typeof(UiText).GetFields().Where(f => f.FieldType == typeof(Words)).Select(f => (f.Name, W: (Words)f.GetValue(null)!))
            .Concat(typeof(UiText).GetFields().Where(f => f.FieldType == typeof(Words[])).SelectMany(f => ((Words[])f.GetValue(null)!).Select((w, i) => (Name: $"{f.Name}[{i}]", W: w))))
            .ToList();
        // Assert.All passes on an empty list, so this guards against the reflection finding
        // nothing and the checks below proving nothing.
        Assert.True(entries.Count > 50);
        Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.W.En) || string.IsNullOrWhiteSpace(e.W.Zh), e.Name));
        // A format entry takes the same numbered holes, with the same number formats, in both languages (in any order).
        static List<string> Holes(string text) => Regex.Matches(text, @"\{\d+(:[^}]*)?\}").Select(m => m.Value).Order(StringComparer.Ordinal).ToList();
        // Sorting lets "{0} of {1}" match a text that names {1} first, while "{0:0.0}" against
        // "{0}" fails. Repeats count too: a hole used twice in one language must be used twice in
        // the other.
        Assert.All(entries, e => Assert.True(Holes(e.W.En).SequenceEqual(Holes(e.W.Zh)), e.Name));
    }

    [Fact]
    public void TheGlowSwitchIsThePlayersChoiceAndLiftsTheSessionSwitchOff()
    {
        var store = new MemoryKeyValueStore();
        using (var s = new ScreenDriver(store))
        {
            var camera = s.Host.Rendering.MainCamera!;
            s.Main.SwitchGlowOffForSession(); // a slow machine
            Assert.False(camera.PostProcessing);
            // Init runs again so that the hall's switch picture follows the state just changed
            // behind its back; Switches[0] is the picture expected while the glow is off.
            s.Hall!.Init();
            Assert.Same(NeonPictures.Switches[0], s.Hall.Glow.Picture);
            s.Tap("btn_Settings");
            // The tap flips what is in effect now, so after the session's switch-off it turns the
            // glow on. The next tap then turns it off and stores 1.
            s.Tap("btn_Glow"); // back on, for good
            Assert.True(camera.PostProcessing);
            Assert.False(s.Main.PostClosed);
            Assert.Equal(0, store.GetInt("IsClosePost"));
            s.Tap("btn_Glow"); // the player's own off is stored
            Assert.Equal(1, store.GetInt("IsClosePost"));
            Assert.False(camera.PostProcessing);
        }
        using var again = new ScreenDriver(store);
        Assert.False(again.Host.Rendering.MainCamera!.PostProcessing);
    }

    /// <summary>Frames paced a millisecond apart until the condition holds (the house ad's close comes from a worker thread).</summary>
    private static void RunUntil(ScreenDriver s, Func<bool> condition, string what)
    {
        Assert.True(s.Game.Driver.RunPacedUntil(condition, 5), what);
    }

    [Fact]
    public void AFullScreenAdPausesTheRunAndHoldsItsMusicUntilItCloses()
    {
        using var s = new ScreenDriver();
        s.Tap("btn_Start");
        // This pointer is never released: it makes the standstill under the ad a real test, and it
        // moves the car again once the ad closes.
        s.Game.Driver.Press(id: 5); // the drive, held throughout; taps use pointer 0
        s.Run(1.2f);
        RunUntil(s, () => s.Main.Ads.IsLoaded, "the interstitial loads");
        // Opening and closing the hall over the run leaves a track playing, which the mute check
        // further down needs.
        s.Main.OpenHall(null); // the hall's music, then back to the run
        (s.Hall as TernBasic.UI.UIBase)!.Close();
        s.Game.Driver.RunFrame();
        var music = string.Format(System.Globalization.CultureInfo.InvariantCulture, MusicPath, "DaTing");
        Assert.True(s.Main.AudioMgr.IsPlaying(music));

        s.Main.Ads.LastTime = DateTime.Now.AddMinutes(-4); // the timed interstitial is due
        s.Main.Ads.Offer();
        var ad = s.Mgr.GetUIByPath(DeskADUnit.OverlayPath) as UI_DeskAD;
        Assert.NotNull(ad);
        Assert.Equal(ADType.MinuCha, s.Main.Ads.Playing);
        Assert.Equal((GameState.Pause, 0f), (s.Main.CurrState, s.Host.Time.TimeScale));
        var car = s.Main.CurrPlayer!.Transform;
        // Taken once the ad is up, and compared without a tolerance after a second of frames: at
        // time scale 0 the car must not move at all.
        var pose = (car.Position, car.EulerAngles.Z);
        s.Run(1f);
        Assert.Equal(pose, (car.Position, car.EulerAngles.Z)); // the car stands under the card, touch held or not
        var players = new List<SoundPlayer>();
        s.Main.AudioMgr.Object.GetComponents(players);
        // The music is muted but still playing, so it is held back without being stopped.
        Assert.Contains(players, p => p.IsPlaying && p.Mute);

        Assert.DoesNotMatch("desk-", ad!.TitleText!.Content + ad.LineText!.Content); // a house card, no unit id
        s.Tap("btn_Close");
        // The run resumes with the tap itself, while Ads.Playing returns to None only when the
        // close is reported, hence the separate wait below.
        Assert.Equal((GameState.Play, 1f), (s.Main.CurrState, s.Host.Time.TimeScale));
        Assert.DoesNotContain(players, p => p.Mute);
        RunUntil(s, () => s.Main.Ads.Playing == ADType.None, "the close is reported");
        s.Game.Driver.RunFrames(3);
        Assert.NotEqual(pose.Position, car.Position);
    }

    [Fact]
    public void TheTimedInterstitialComesOnlyOnceTheResultPanelHasBeenSeen()
    {
        using var s = new ScreenDriver(Dashway.Tests.Screens.ChooseLevel.MenuScreenKit.Store(("MaxLevelPass", "2_5"), ("CurrLevel", "0_3"), ("IsShowMap", 1)));
        RunUntil(s, () => s.Main.Ads.IsLoaded, "the interstitial loads");
        s.Tap("btn_Start");
        s.Run(0.5f);
        s.Main.Ads.LastTime = DateTime.Now.AddMinutes(-4); // the timed interstitial is due
        s.Post(EventKey.SUCCESS);
        // Looks the overlay up afresh on each call, so the result is null for as long as no ad is
        // open.
        UI_DeskAD? Ad() => s.Mgr.GetUIByPath(DeskADUnit.OverlayPath) as UI_DeskAD;
        Assert.True(s.Game.Driver.RunUntil(() =>
        {
            // Asserting inside the condition checks each frame of the wait, including the one on
            // which the panel appears; a check after the loop would miss an ad that came and went.
            Assert.Null(Ad()); // nothing covers the finish before its panel
            return s.Playing!.Victory.ActiveSelf;
        }, 600), "no pass panel");
        s.Game.Driver.RunFrame();
        Assert.Null(Ad()); // the panel stands first
        // The extra 0.1 s carries the run just past the threshold, whose time counts from the
        // panel and not from the SUCCESS event.
        s.Run(UI_Playing.ResultSeenSeconds + 0.1f);
        Assert.NotNull(Ad());
        Assert.Equal(ADType.MinuCha, s.Main.Ads.Playing);
    }

    [Fact]
    public void AHouseCardGoesWhereItPointsFromTheHall()
    {
        using var s = new ScreenDriver();
        s.Run(1.2f);
        s.Main.Ads.LastTime = DateTime.Now.AddMinutes(-4);
        RunUntil(s, () => s.Main.Ads.IsLoaded, "the interstitial loads");
        s.Main.Ads.Offer();
        var ad = (s.Mgr.GetUIByPath(DeskADUnit.OverlayPath) as UI_DeskAD)!;
        Assert.Equal(HouseAds.Card.Endless, ad.Card);
        Assert.Equal(UiText.AdEndlessTitle.En, ad.TitleText!.Content);
        s.Tap("btn_AdGo");
        Assert.Equal(GameMode.Endless, s.Hall!.Mode);
    }

    [Fact]
    public void AWatchedTeachingRunRidesBesideThePlayerUntilTheLevelIsPassed()
    {
        using var s = new ScreenDriver();
        // The path must be kept before START is tapped, since the ghost is expected as soon as the
        // run opens. Unit 0, level 0 is the level a fresh store starts, and the four points must
        // turn up as four records.
        s.Main.Runs.KeepTeachGhost(0, 0, [new(0f, 4f, 0f), new(2f, 4f, 0f), new(4f, 4f, 0f), new(6f, 4f, 0f)]);
        s.Tap("btn_Start");
        Assert.NotNull(s.Main.Ghosts.CurrGhostPlayer);
        Assert.Equal(4, GhostPlayerCtrl.Record.Count);
        s.Tap("btn_Pause");
        s.Tap("btn_Reset"); // a restart in place: the ghost starts over with the car
        Assert.False(s.Main.Ghosts.CurrGhostPlayer!.IsDestroyed);
        s.Post(EventKey.SUCCESS);
        // Passing the level ends the ghost's use, so the kept level is cleared; the restart before
        // it left the ghost alive.
        Assert.Null(s.Main.Runs.TeachGhostLevel);
    }

    [Fact]
    public void ARewardedVideoThatFailsAtOnceLeavesTheInterstitialsWorking()
    {
        using var s = new ScreenDriver();
        var video = s.Mgr.CreateUIByPath<UI_ADVideo>(UI_ADVideo.Path, true)!;
        s.Run(0.6f); // the panel is in; the video (1.5 s to load) is not ready yet
        // The screen believes a video is there: the play fails before Play returns ("ADRule no load").
        video.isLoad = true;
        // No frames are run for the failure to arrive: it comes back inside this tap, so Playing
        // must already be None on the next line.
        s.Tap("btn_LookADS");
        Assert.Equal(ADType.None, s.Main.Ads.Playing); // not left at Award, which would stop every interstitial
        Assert.False(video.isLoad);
        s.Tap("btn_Bg");
        s.Run(1f);

        // The same steps as in the other ad tests, now after the failed video, to show that an
        // interstitial can still load, be offered and open.
        s.Main.Ads.LastTime = DateTime.Now.AddMinutes(-4);
        RunUntil(s, () => s.Main.Ads.IsLoaded, "the interstitial loads");
        s.Main.Ads.Offer();
        Assert.Equal(ADType.MinuCha, s.Main.Ads.Playing);
        Assert.NotNull(s.Mgr.GetUIByPath(DeskADUnit.OverlayPath));
    }
}

[Collection(GameStaticsCollection.Name)]
public class ChineseScreensTests
{
    [Theory]
    [InlineData("UI/UI_ChooseLevel")]
    [InlineData("UI/UI_Shop")]
    [InlineData("UI/UI_Rank")]
    [InlineData("UI/UI_MyInfo")]
    [InlineData("UI/UI_ChangeName")]
    [InlineData("UI/UI_ADVideo")]
    [InlineData("UI/UI_RacingLevel")]
    [InlineData("UI/LoadWindow")]
    [InlineData("UI/UI_DeskAD")]
    public void EveryScreenShowsChineseWhenChineseIsChosen(string path)
    {
        // The language is stored before the boot, so each screen is built in Chinese from the
        // start instead of being switched while open.
        var store = new MemoryKeyValueStore();
        store.SetInt(PlayerChoices.LanguageKey, (int)Language.Chinese);
        using var s = new ScreenDriver(store);
        var screen = s.Mgr.CreateUIByPath(path, true)!;
        // The ad card is the one screen here that needs Show called on it before its texts are
        // checked; the close callback is ignored.
        if (screen.GetComponent<UI_DeskAD>() is { } ad) ad.Show("desk-interstitial-0", rewarded: false, 2f, _ => { });
        // EnglishLeft looks only at active texts, so the screen gets time to open before it is
        // read.
        s.Run(1.5f);
        Assert.Empty(SettingsAndAdsTests.EnglishLeft(screen));
    }
}
