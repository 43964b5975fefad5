/*
 * Checks how the JSON setting files are read and validated, and what the game does when they are
 * broken, missing or at odds with stored progress. Tests of the loader alone build a TestGame with
 * boot: false and call SettingsLoader.LoadAll themselves; the others boot the game or run the
 * command-line app. A problem is listed in Settings.Errors with its file and field and also goes
 * to the log, while a stored level that does not fit is only a warning. In these cases the game
 * still starts.
 */
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Assets;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Persistence;

namespace Dashway.Tests.Core;

[Collection(GameStaticsCollection.Name)]
public class SettingsTests
{
    [Fact]
    public void ShippedSettingsLoadCleanAndHoldTheGamesContent()
    {
        using var game = new TestGame(boot: false);
        var s = SettingsLoader.LoadAll(game.Host);
        // Checked first because a file with errors can count as empty, and the checks below would
        // then fail for a reason that is harder to see.
        Assert.Empty(s.Errors);

        Assert.Equal(10, s.LevelSetting.Units.Count);
        Assert.All(s.LevelSetting.Units, u => Assert.Equal(6, u.Levels.Count));
        Assert.All(s.LevelSetting.Units.SelectMany(u => u.Levels), l => Assert.InRange(l.MapNum, 1, 8));
        // Unit 0 holds -1 instead of a price, which is why the price check below skips it.
        Assert.Equal(-1, s.LevelSetting.Units[0].shouldScore);
        Assert.Equal(3, s.RacingSetting.Racing.Count);
        Assert.All(s.RacingSetting.Racing, r => Assert.Equal(5, r.Levels.Count));
        // Each unit past the first costs more than the one before it.
        var prices = s.LevelSetting.Units.Skip(1).Select(u => u.shouldScore).ToList();
        // Sorted and distinct together mean strictly rising: prices 10, 10, 20 would pass this
        // line and fail the next.
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(prices.Count, prices.Distinct().Count());
        Assert.NotEmpty(s.EndlessSetting.Endless);

        Assert.True(s.PlayerSetting.Players.Count >= 4);
        Assert.True(s.PlayerSetting.PlayerColors.Length >= 4);
        Assert.All(s.PlayerSetting.Players, c =>
        {
            // Car colours and shop sprites run parallel to the player colours, one entry per
            // colour, so a new colour needs an entry in both lists of every car.
            Assert.Equal(s.PlayerSetting.PlayerColors.Length, c.CarColor.Length);
            Assert.Equal(c.CarColor.Length, c.Shop_Sprites.Length);
            Assert.True(c.mass > 0f);
        });
        Assert.InRange(s.PlayerSetting.PassNum, 0.05f, 1f);
        Assert.NotEmpty(s.GameSetting.MapColor);
        Assert.Equal(2, s.GameSetting.RotateMode.Length);
        // Language.Count is the number of languages, so adding one to the enum also calls for its
        // entry in the setting file.
        Assert.Equal((int)Language.Count, s.LanguageSetting.Setting.Count);
        Assert.All(s.LanguageSetting.Setting, l => Assert.NotEmpty(l.RotateTips));
        Assert.True(s.CameraSetting.ZhenPingTime > 0f);
    }

    /// <summary>
    /// Each row breaks one file in one way and names the path to be reported: an empty list, a
    /// number out of range, a list of the wrong length, a colour that cannot be read. The
    /// misspelled "Levles" is deliberate, since an unknown key is reported under its own name. JSON
    /// that cannot be parsed has no field, so it is reported as (root).
    /// </summary>
    [Theory]
    [InlineData("LevelSetting", """{ "Units": [] }""", "Units")]
    [InlineData("LevelSetting", """{ "Units": [ { "Levels": [ { "MapNum": 3 } ] }, { "Levels": [] } ] }""", "Units[1].Levels")]
    [InlineData("LevelSetting", """{ "Units": [ { "Levels": [ { "MapNum": 300 } ] } ] }""", "Units[0].Levels[0].MapNum")]
    [InlineData("LevelSetting", """{ "Units": [ { "Levles": [] } ] }""", "Units[0].Levles")]
    [InlineData("RacingSetting", """{ "Racing": [ { "Levels": [] } ] }""", "Racing[0].Levels")]
    [InlineData("PlayerSetting", """{ "PlayerColors": ["#FF0000"], "Players": [ { "mass": 1, "CarColor": ["a"] }, { "mass": 1, "CarColor": [] } ] }""", "Players[1].CarColor")]
    [InlineData("PlayerSetting", """{ "PlayerColors": ["red-ish"], "Players": [] }""", "PlayerColors[0]")]
    [InlineData("PlayerSetting", """{ "PlayerColors": ["#FF0000"], "Players": [ { "mass": 1, "CarColor": ["a"], "Position": [1, 2] } ] }""", "Players[0].Position")]
    [InlineData("GameSetting", """{ "MapColor": [] }""", "MapColor")]
    [InlineData("EndlessSetting", """{ "Endless": [] }""", "Endless")]
    [InlineData("LanguageSetting", """{ "Setting": [ {} ] }""", "Setting")]
    [InlineData("CameraSetting", """{ "LerpMNum": 0.2, """, "(root)")]
    public void BadSettingFilesAreReportedByFileAndField(string name, string json, string field)
    {
        using var game = new TestGame(boot: false);
        // Registering text under the setting's asset path makes the loader read it in place of the
        // shipped file. The other settings still come from the shipped content, so every error
        // must name this one file.
        game.Host.Assets.Register(SettingsLoader.AssetPath(name), new TextAsset(name, System.Text.Encoding.UTF8.GetBytes(json)));
        var s = SettingsLoader.LoadAll(game.Host);
        // The first problem is the one in the file; an unreadable file then counts as empty.
        var e = s.Errors[0];
        Assert.Equal((name + ".json", field), (e.File, e.Field));
        Assert.All(s.Errors, x => Assert.Equal(name + ".json", x.File));
        Assert.StartsWith($"Setting file error: {name}.json: {field}: ", game.Errors.First());
    }

    [Fact]
    public void TheAppReadsTheSettingsAheadAndStillLogsTheirErrorsToItsLogFile()
    {
        // The app reads the setting files on a worker while its store opens (the log file is started first): their errors reach it.
        GameStatics.ResetAll();
        // Works on a copy, because one of the files is overwritten below and the shipped content
        // must stay whole for the other tests.
        var content = Dashway.Tests.Ads.AdGame.CopyContent();
        var data = Directory.CreateTempSubdirectory("dashway-settings-app-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(content, SettingsLoader.Folder, "CameraSetting.json"), """{ "LerpMNum": 0.2, """);
            int code = Dashway.App.AppCommandLine.Run(["--headless", "--frames", "1", "--data-dir", data, "--content-dir", content], TextWriter.Null, TextWriter.Null);
            // A setting file that cannot be read does not fail the run: the exit code stays 0 and
            // only the log tells.
            Assert.Equal(0, code);
            Assert.Contains("Setting file error: CameraSetting.json: (root): ", File.ReadAllText(Path.Combine(data, PlatformLog.FileName)));
        }
        finally
        {
            // The app runs inside the test process and leaves its statics behind, so they are
            // reset here even if an assert has failed.
            GameStatics.ResetAll();
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void MissingFilesAreReportedAndTheGameStillStarts()
    {
        var dir = Directory.CreateTempSubdirectory("dashway-settings-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, SettingsLoader.Folder));
            var shipped = Path.Combine(new TestGame(boot: false).Host.ContentRoot, SettingsLoader.Folder);
            // Copies every shipped setting but one, so exactly one file is missing from the new
            // content folder.
            foreach (var f in Directory.GetFiles(shipped).Where(f => !f.EndsWith("EndlessSetting.json")))
            {
                File.Copy(f, Path.Combine(dir.FullName, SettingsLoader.Folder, Path.GetFileName(f)));
            }
            using var game = new TestGame(contentDir: dir.FullName);
            // A missing file gives two errors: one for the file itself, and one for the empty
            // Endless list that remains when nothing was read.
            var e = Assert.Single(game.Scene!.Settings.Errors, x => x.Field == "(file)");
            Assert.Equal("EndlessSetting.json", e.File);
            Assert.Contains(game.Scene.Settings.Errors, x => x is { File: "EndlessSetting.json", Field: "Endless" });

            Assert.Same(game.Main, GameMain.Ins);
            // Level mode does not need the endless settings, so a run must still start.
            TestGame.PostStart(GameMain.GameMode.Level, 0, 0);
            Assert.Equal(GameMain.GameState.Play, game.Main.CurrState);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The fallback goes only as far as needed. In "99_0" the unit does not exist, so 0_0 is used;
    /// in "1_9" the unit is good and only the level is not, so the unit's first level, 1_0, is
    /// used; "abc" is no pointer at all and gives 0_0.
    /// </summary>
    [Theory]
    [InlineData("99_0", "0_0", "Units")]
    [InlineData("1_9", "1_0", "Units[1].Levels")]
    [InlineData("abc", "0_0", "Units")]
    public void StoredLevelPointerOutsideTheSettingsIsReported(string stored, string used, string field)
    {
        var store = new MemoryKeyValueStore();
        // Has to be in the store before the game is built, since booting reads it.
        store.SetString("CurrLevel", stored);
        using var game = new TestGame(store);
        // Not a fault of the setting file: a warning that says what was stored, where it does not fit and what is used.
        Assert.Empty(game.Errors);
        var line = Assert.Single(game.Lines, l => l.Level == LogLevel.Warning && l.Line.StartsWith("Save:", StringComparison.Ordinal)).Line;
        Assert.Contains($"LevelSetting.json: {field}:", line);
        Assert.Contains($"stored CurrLevel \"{stored}\"", line);
        Assert.Equal(used, SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal(stored, store.GetString("CurrLevel")); // the stored progress is not overwritten
    }
}
