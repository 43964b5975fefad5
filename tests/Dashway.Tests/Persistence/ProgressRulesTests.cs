using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.ChooseLevel;
using Dashway.Screens.Small;
using Dashway.Tests.Screens.ChooseLevel;
using Dashway.Tests.Screens.Playing;
using static Dashway.Screens.ChooseLevel.aLevel;

namespace Dashway.Tests.Persistence;

/// <summary>Progress only moves forward, sums never wrap, and what the store found is told once.</summary>
[Collection(GameStaticsCollection.Name)]
public class ProgressRulesTests
{
    private static MemoryKeyValueStore Store(params (string Key, object Value)[] values) => MenuScreenKit.Store(values);

    /// <summary>Starts the stored current level from the hall and passes it, as the player does.</summary>
    private static void PassCurrentLevel(ScreenDriver s)
    {
        s.Hall!.Close();
        s.Main.OpenHall(null);
        s.Game.Driver.RunFrame();
        s.Tap("btn_Start");
        s.Post(EventKey.SUCCESS);
    }

    /// <summary>Registers a level setting that holds only the first unit of the shipped one.</summary>
    private static void OneUnit(GameHost host)
    {
        var path = Path.Combine(host.ContentRoot, "settings", "LevelSetting.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var units = doc["Units"]!.AsArray();
        while (units.Count > 1) units.RemoveAt(units.Count - 1);
        host.Assets.Register(SettingsLoader.AssetPath("LevelSetting"), new TextAsset("LevelSetting", System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString())));
    }

    private static LevelStatue[] Tiles(TestGame game)
    {
        var screen = MenuScreenKit.Open<UIChooseLevel>(game, "UI/UI_ChooseLevel");
        return screen.Tiles.Select(t => t.levelStatue).ToArray();
    }

    [Fact]
    public void AFinishedGameStaysFinishedAfterARestartWithEveryUnitOpen()
    {
        var store = Store(("IsShowMap", 1));
        string finished;
        using (var s = new ScreenDriver(store))
        {
            int units = s.Main.LevelSetting.Units.Count;
            int last = s.Main.LevelSetting.Units[units - 1].Levels.Count - 1;
            var lastLevel = $"{units - 1}_{last}";
            SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, lastLevel);
            SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, lastLevel);
            PassCurrentLevel(s);
            finished = $"{units}_0";
            Assert.Equal(finished, store.GetString("MaxLevelPass"));
        }

        using (var again = new TestGame(store))
        {
            // One past the last unit is the finished state: kept, and not reported as a fault.
            Assert.Equal(finished, SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass]);
            Assert.DoesNotContain(again.Lines, l => l.Line.Contains("MaxLevelPass"));
            var tiles = Tiles(again);
            Assert.DoesNotContain(LevelStatue.Unlocked, tiles);
            Assert.Equal(tiles.Length, tiles.Count(t => t is LevelStatue.unlock or LevelStatue.current));
        }

        // Playing on (the first level again) never takes the finished state back.
        store.SetString("CurrLevel", "0_0");
        using (var s = new ScreenDriver(store))
        {
            PassCurrentLevel(s);
            Assert.Equal(finished, store.GetString("MaxLevelPass"));
            Assert.Equal("0_1", store.GetString("CurrLevel"));
        }
    }

    [Fact]
    public void ASettingsFileWithFewerUnitsNeverLowersTheStoredFurthestLevel()
    {
        var store = Store(("MaxLevelPass", "2_3"), ("CurrLevel", "0_0"), ("IsShowMap", 1));
        // The content now holds one unit: what the player reached beyond it stays theirs.
        using var s = new ScreenDriver(store, beforeBoot: OneUnit);
        Assert.Single(s.Main.LevelSetting.Units);

        PassCurrentLevel(s);
        Assert.Equal("2_3", store.GetString("MaxLevelPass"));
        Assert.Equal("0_1", store.GetString("CurrLevel"));

        // Any other write of a smaller furthest level is refused too.
        SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, "0_2");
        Assert.Equal("2_3", store.GetString("MaxLevelPass"));
        Assert.Contains(s.Game.Lines, l => l.Line.Contains("only moves forward"));
    }

    [Fact]
    public void AStoredPointerPastTheLevelSettingIsKeptInMemoryAtStart()
    {
        var store = Store(("MaxLevelPass", "99_3"), ("CurrLevel", "99_3"));
        using var game = new TestGame(store);

        Assert.Equal("99_3", SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass]);
        // The current level must be one the hall can load; the store keeps the player's value.
        Assert.Equal("0_0", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal("99_3", store.GetString("CurrLevel"));
        Assert.DoesNotContain(game.Lines, l => l.Line.StartsWith("Setting file error", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Line.Contains("CurrLevel") && l.Line.Contains("LevelSetting.json") && l.Line.Contains("\"99_3\""));
    }

    public static TheoryData<int, int, int> Sums => new()
    {
        // stored gold, stored streak, expected gold after one pass (Ceiling when it would wrap)
        { 2_147_483_640, 1, SeveCtrl.Ceiling },
        { -50, 1, -1 },               // negative gold reads as 0: the pass's gold alone
        { 100, int.MaxValue, -2 },    // a huge streak: the score stays at the ceiling, gold adds normally
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void GoldScoreAndStreakStopAtTheCeilingInsteadOfWrapping(int gold, int streak, int expected)
    {
        var store = Store(("Gold", gold), ("ContinuousLevel", streak), ("MaxLevelPass", "0_0"), ("CurrLevel", "0_0"), ("IsShowMap", 1));
        using var s = new ScreenDriver(store);
        int read = SeveCtrl.PlayerInfo[GameInfo.Gold];
        Assert.InRange(read, 0, SeveCtrl.Ceiling);
        PassCurrentLevel(s);

        int after = store.GetInt("Gold");
        int earned = s.Playing!.Gold;
        Assert.True(earned > 0);
        if (expected == -1) Assert.Equal(earned, after);
        else if (expected == -2) Assert.Equal(100 + earned, after);
        else Assert.Equal(expected, after);
        Assert.InRange(s.Playing.Grade, 0, SeveCtrl.Ceiling);
        Assert.InRange(store.GetInt("ContinuousLevel"), 1, SeveCtrl.Ceiling);
        Assert.InRange(store.GetInt("MaxGrade"), 0, SeveCtrl.Ceiling);
    }

    [Theory]
    [InlineData(StoreNotice.Restored, "the progress that could be read was restored")]
    [InlineData(StoreNotice.Lost, "could not be restored")]
    [InlineData(StoreNotice.ReadOnly, "read-only")]
    [InlineData(StoreNotice.NotSaved, "cannot be opened")]
    public void WhatTheStoreFoundIsToldOnceAsATip(StoreNotice notice, string text)
    {
        using var game = new TestGame(boot: false);
        game.Host.StoreNotice = notice;
        GameBoot.Boot(game.Host);
        game.Driver.RunFrame();

        var tip = Assert.IsType<UI_Tip>(game.Host.Scene.Find("Canvas")!.GetComponentsInChildren<UI_Tip>().Single());
        Assert.Contains(text, tip.TipContent);
        Assert.Equal(StoreNotice.None, game.Host.StoreNotice);
    }

    [Fact]
    public void ChineseLogLinesShowTheirEnglishOnTheConsoleAndInTheLogFile()
    {
        using var game = new TestGame();
        var file = Path.Combine(game.DataDir, "gloss.log");
        game.Host.Log.OpenFile(file);
        game.Host.Log.Error("没有该类型");
        game.Host.Log.Error("Store: plain English stays as it is");
        game.Host.Log.CloseFile();

        var lines = File.ReadAllLines(file);
        Assert.EndsWith("没有该类型 (unknown tip type)", lines[0]);
        Assert.EndsWith("Store: plain English stays as it is", lines[1]);
        // Listeners get the line as written.
        Assert.Contains("没有该类型", game.Errors);
    }
}
