/*
 * Checks what the hall shows and does when it boots on a given save: the stored level and records,
 * the record lines of each mode tab, the switches, and the start of a run. A ScreenDriver boots
 * the game with the hall open and taps buttons by name, so values meant to be read at start must
 * be in the store before it is built. Its Hall is null once the hall has closed. Where a setting
 * has to last, a second driver is built on the same store after the first is disposed.
 */
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Tests.Screens.Playing;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Hall;

[Collection(GameStaticsCollection.Name)]
public class HallScreenTests
{
    [Fact]
    public void TheHallOpensAtStartWithThePreviewAndTheStoredRecords()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Gold", 350);
        store.SetInt("MaxGrade", 1234);
        store.SetInt("ContinuousLevel", 5);
        store.SetString("CurrLevel", "1_2");
        using var s = new ScreenDriver(store);
        var hall = s.Hall!;
        Assert.Equal((1, (byte)2), (hall.Units, hall.LevelIndex));
        // The hall hands its level to the game as soon as it opens, before any start. The path
        // keeps its {0} open for the number of a map piece.
        Assert.Equal((GameMode.Level, 1, (byte)2, "AllMaps/Level/Units1/Level2/Map{0}"), (s.Main.CurrMode, s.Main.CurrUnits, s.Main.CurrLevel, s.Main.MapPath));
        // The label shows the unit counted from 1, so the stored unit 1 reads 2; the level index
        // is not part of it.
        Assert.Equal("2", hall.level.Content);
        Assert.Equal("350", hall.gold.Content);
        // The label is 30 wide for each digit, so 350 takes 3 x 30 = 90.
        Assert.Equal(new System.Numerics.Vector2(90f, 45f), hall.gold.RectTransform!.SizeDelta);
        Assert.Equal("BEST SCORE: 1234", hall.maxScore.Content);
        Assert.Equal("WINNING STREAK: 5", hall.gamePlayer.Content);
        Assert.Same(NeonPictures.Switches[0], hall.music.Picture);
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Chinese)]
    public void EachModeTabShowsItsOwnRecordLinesUnderTheTitle(Language language)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("MaxGrade", 1234);
        store.SetInt("ContinuousLevel", 5);
        store.SetInt(PlayerChoices.LanguageKey, (int)language);
        using var s = new ScreenDriver(store);
        // Builds the expected text from the same word pairs the game uses, in the language of the
        // case, so rewording a text does not break the test.
        string Say(Words w, params object[] a) => string.Format(language == Language.Chinese ? w.Zh : w.En, a);
        PlayerChoices.KeepEndlessScore(s.Game.Host, 220);
        int races = UI_Hall.RacingProgress().All;
        // Two races get a time, 0_0 with 1234 and 0_1 with 2050, which gives two races done out of
        // all.
        SeveCtrl.SeveRacingRecord(0, 0, 0, 0, 1234);
        SeveCtrl.SeveRacingRecord(0, 1, 0, 0, 2050);
        var hall = s.Hall!;

        s.Tap("btn_ModeEndless");
        // The second line must be empty here, or the streak of the Level tab would stay on show
        // under Endless.
        Assert.Equal((Say(UiText.EndlessBest, 220), ""), (hall.maxScore.Content, hall.gamePlayer.Content));
        s.Tap("btn_ModeRacing");
        Assert.Equal(Say(UiText.RacesDone, 2, races), hall.maxScore.Content);
        // The line names race 0_1, counted from 1 as 1 and 2, with that race's own time and not
        // the faster 1234 of race 0_0.
        Assert.Equal(Say(UiText.RacingLevel, 1, 2) + " · " + Say(UiText.BestTime, GameMain.ChangeTime(2050)), hall.gamePlayer.Content);
        s.Tap("btn_ModeLevel");
        Assert.Equal((Say(UiText.BestScore, 1234), Say(UiText.Streak, 5)), (hall.maxScore.Content, hall.gamePlayer.Content));
    }

    /// <summary>
    /// An index out of range falls back to 0, not to the nearest valid one, and a missing unit
    /// drops the stored level too: 30_7 becomes 0_0, not 0_7.
    /// </summary>
    [Theory]
    [InlineData("30_7", 0, 0)]  // no unit 30: the first level
    [InlineData("2_9", 2, 0)]   // no level 9 in unit 2: its first level
    [InlineData("2_5", 2, 5)]
    public void AStoredLevelPastTheSettingIsClamped(string stored, int u, int l)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("CurrLevel", stored);
        using var s = new ScreenDriver(store);
        Assert.Equal((u, (byte)l), (s.Hall!.Units, s.Hall.LevelIndex));
    }

    [Fact]
    public void StartOpensThePlayingScreenAndStartsTheRunOfTheHallsLevel()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("CurrLevel", "0_3");
        using var s = new ScreenDriver(store);
        // An odd time scale left from before, so the 1 expected below proves that the start sets
        // it.
        s.Host.Time.TimeScale = 0.5f;
        s.Tap("btn_Start");
        s.Game.Driver.RunFrame();
        Assert.Null(s.Hall);
        Assert.NotNull(s.Playing);
        Assert.Equal((GameMode.Level, 0, (byte)3, GameState.Play, 1f), (s.Main.CurrMode, s.Main.CurrUnits, s.Main.CurrLevel, s.Main.CurrState, s.Host.Time.TimeScale));
    }

    [Fact]
    public void SwitchesToggleAndSurviveARestart()
    {
        var store = new MemoryKeyValueStore();
        using (var s = new ScreenDriver(store))
        {
            s.Tap("btn_Settings");
            s.Tap("btn_Voice");
            Assert.Equal(1, store.GetInt("Music"));
            Assert.Same(NeonPictures.Switches[1], s.Hall!.music.Picture);
            s.Tap("btn_Voice");
            Assert.Equal(0, store.GetInt("Music"));
            Assert.Same(NeonPictures.Switches[0], s.Hall.music.Picture);
            // Two taps have brought the value back to 0; this third one leaves it at 1, which
            // differs from a new store and so shows that it was kept.
            s.Tap("btn_Voice");
            s.Tap("btn_ZhenDong");
            Assert.Equal(1, store.GetInt("Shake"));
        }
        using var again = new ScreenDriver(store);
        Assert.Equal((1, 1), (SeveCtrl.PlayerInfo[GameInfo.Music], SeveCtrl.PlayerInfo[GameInfo.Shake]));
        Assert.Same(NeonPictures.Switches[1], again.Hall!.music.Picture);
        Assert.Same(NeonPictures.Switches[1], again.Hall.Shake.Picture);
    }

    [Fact]
    public void EntriesToScreensThatAreNotThereKeepTheHall()
    {
        using var s = new ScreenDriver();
        foreach (var name in new[] { "btn_Level", "btn_Shop", "btn_Rank" })
        {
            // Turns the button name into its screen path: btn_Level loses its first four
            // characters and becomes UI/UI_ChooseLevel. A screen that is registered would open and
            // close the hall, so it is passed over.
            if (s.Host.Assets.Exists<Template>("UI/UI_" + name[4..].Replace("Level", "ChooseLevel"))) continue;
            s.Tap(name);
            s.Game.Driver.RunFrame();
            Assert.NotNull(s.Hall);
        }
    }

    [Fact]
    public void GoldLabelIsSizedByItsDigits()
    {
        using var s = new ScreenDriver();
        // A new store has no gold, and its single digit gives the smallest width, 1 x 30.
        Assert.Equal(new System.Numerics.Vector2(30f, 45f), s.Hall!.gold.RectTransform!.SizeDelta);
    }
}
