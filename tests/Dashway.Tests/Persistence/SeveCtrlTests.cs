/*
 * Checks how SeveCtrl's static tables and the key-value store behind them stay in step. Binding to
 * a host fills the tables from its store, with sizes taken from the settings, and ordinary writes
 * go to both. Editor writes and the Clear methods change the store alone, so the running game
 * shows old values until the next start. Tests imitate a restart by disposing one TestGame and
 * creating another on the same MemoryKeyValueStore. The tables belong to one host at a time, and
 * ResetForTests must come before binding another.
 */
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Persistence;

namespace Dashway.Tests.Persistence;

/// <summary>
/// The tables under test are static, so these tests must not run beside others that boot a game.
/// The shared collection makes xUnit run them in turn.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class SeveCtrlTests
{
    [Fact]
    public void FirstStartOnAnEmptyStore()
    {
        var store = new MemoryKeyValueStore();
        using var game = new TestGame(store);

        Assert.Equal(14, SeveCtrl.PlayerInfo.Count);
        Assert.All(SeveCtrl.PlayerInfo.Values, v => Assert.Equal(0, v));
        Assert.Equal("0_0", store.GetString("CurrLevel"));
        Assert.Equal("0_0", store.GetString("MaxLevelPass"));
        var nick = store.GetString("MyNickName");
        // The first start makes up a nickname, so the test can only check the range of its length
        // and that memory and store agree on it.
        Assert.InRange(nick.Length, 2, 7);
        Assert.Equal(nick, SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName]);

        var s = game.Scene!.Settings;
        Assert.Equal(s.PlayerSetting.Players.Count, SeveCtrl.PlayerCar.Length);
        Assert.DoesNotContain(true, SeveCtrl.PlayerCar); // car 0 is owned once the shop opens
        Assert.Equal(s.GameSetting.MapColor.Count, SeveCtrl.Theme.Length);
        // The star and video tables hold one list per unit, as long as that unit has levels.
        // Comparing the sequences of counts checks the number of units as well.
        Assert.Equal(s.LevelSetting.Units.Select(u => u.Levels.Count), SeveCtrl.LevelStarInfo.Select(l => l.Count));
        Assert.Equal(s.LevelSetting.Units.Select(u => u.Levels.Count), SeveCtrl.LookVideos.Select(l => l.Count));
        // A level never raced reads as not passed with this time, which is larger than an int can
        // hold and so needs the long.
        Assert.All(SeveCtrl.RacingRecord.SelectMany(r => r), r => Assert.Equal((false, 9999999999L), (r.Pass, r.Time)));
    }

    [Fact]
    public void WritesGoThroughAndReadBackAfterARestart()
    {
        var store = new MemoryKeyValueStore();
        string nick;
        using (var first = new TestGame(store))
        {
            // Remembered because the name is made up: after the restart it must be the same one,
            // not a new one.
            nick = SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName];
            SeveCtrl.SeveInfo(GameInfo.Gold, 250);
            SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, "1_2");
            SeveCtrl.SeveCar(2);
            SeveCtrl.SeveTheme(1);
            // Unit 1, level 2, three stars: the store keeps this as the value 3 under the key
            // "1_2", which is read directly below.
            SeveCtrl.SeveLevel(1, 2, 3);
            SeveCtrl.SeveLookVideo(2, 5);
            SeveCtrl.SeveRacingRecord(0, 3, 12, 4, 45678L);
            // Without a car and a time only the rank is written. After the restart this level
            // therefore shows rank 99 but still counts as not passed.
            SeveCtrl.SeveRacingRecord(0, 4, 99);
            Assert.Equal(250, SeveCtrl.PlayerInfo[GameInfo.Gold]);
            Assert.Equal(0, SeveCtrl.RacingRecord[0][3].CarID); // the car id in memory stays
            Assert.Equal(250, store.GetInt("Gold"));
            Assert.Equal(3, store.GetInt("1_2"));
        }

        using var second = new TestGame(store);
        Assert.Equal(250, SeveCtrl.PlayerInfo[GameInfo.Gold]);
        Assert.Equal("1_2", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal(nick, SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName]);
        // Only the car written above is owned. Car 0 is missing here too, since saving another car
        // does not grant it.
        Assert.Equal([false, false, true, false, false], SeveCtrl.PlayerCar);
        Assert.True(SeveCtrl.Theme[1]);
        Assert.Equal(3, SeveCtrl.LevelStarInfo[1][2]);
        Assert.True(SeveCtrl.LookVideos[2][5]);
        var r = SeveCtrl.RacingRecord[0][3];
        Assert.Equal((true, 12, 45678L, 4), (r.Pass, r.Rank, r.Time, r.CarID));
        var rankOnly = SeveCtrl.RacingRecord[0][4];
        Assert.Equal((false, 99, 9999999999L), (rankOnly.Pass, rankOnly.Rank, rankOnly.Time));
    }

    [Fact]
    public void EditorWritesReachOnlyTheStoreUntilTheNextStart()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new TestGame(store))
        {
            SeveCtrl.SeveInfo(GameInfo.Gold, 500);
            SeveCtrl.SeveCar(3);
            // With isEditor the value skips the table in memory, so the two assertions below see 0
            // there and 1 in the store.
            SeveCtrl.SeveInfo(GameInfo.Shake, 1, isEditor: true);
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Shake]);
            Assert.Equal(1, store.GetInt("Shake"));

            // Clearing also writes starting values back: the first car, the first theme and level
            // "0_0". The nickname key stays absent, which is what makes the next start choose a
            // name again.
            SeveCtrl.ClearAllInfo();
            Assert.Equal(500, SeveCtrl.PlayerInfo[GameInfo.Gold]); // the running game still shows the old gold
            Assert.False(store.HasKey("Gold"));
            Assert.Equal(1, store.GetInt("Player0"));
            Assert.Equal(1, store.GetInt("TheMe0"));
            Assert.Equal("0_0", store.GetString("MaxLevelPass"));
            Assert.False(store.HasKey("MyNickName"));
        }

        using var second = new TestGame(store);
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Gold]);
        Assert.True(SeveCtrl.PlayerCar[0]);
        Assert.False(SeveCtrl.PlayerCar[3]);
        Assert.InRange(store.GetString("MyNickName").Length, 2, 7); // a new first start for the nickname
    }

    [Fact]
    public void MaintenanceClearsSpareCarsThemesAndStars()
    {
        // The values are put in before the game starts so that they are in memory as well, and the
        // test can show that clearing leaves memory alone.
        var store = new MemoryKeyValueStore();
        store.SetInt("Player0", 1);
        store.SetInt("Player2", 1);
        store.SetInt("TheMe0", 1);
        store.SetInt("TheMe3", 1);
        store.SetInt("0_1", 3);
        using var game = new TestGame(store);

        SeveCtrl.ClearAllCarInfo();
        SeveCtrl.ClearAllThemeInfo();
        SeveCtrl.ClearAllLeveStar();
        // Car 0 and theme 0 survive the clearing, while the other car, the other theme and the
        // stars read 0.
        Assert.Equal((1, 0, 1, 0, 0), (store.GetInt("Player0"), store.GetInt("Player2"), store.GetInt("TheMe0"), store.GetInt("TheMe3"), store.GetInt("0_1")));
        Assert.True(SeveCtrl.PlayerCar[2]); // store only
        Assert.Contains(game.Lines, l => l is { Level: LogLevel.Info, Line: "成功" });
    }

    [Fact]
    public void ACarAddedToTheSettingsReadsNotOwned()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Player1", 1);
        store.SetInt("Player9", 1); // beyond the setting's cars: ignored
        using var game = new TestGame(store);
        int before = SeveCtrl.PlayerCar.Length;
        Assert.True(SeveCtrl.PlayerCar[1]);

        // The table's length is fixed when binding, so the added car shows up only after the reset
        // and new Bind. With five cars before, the new one has index 5, for which nothing is
        // stored, and it reads as not owned.
        game.Main.PlayerSetting.Players.Add(new APlyerCar { mass = 1f, CarColor = ["Materials/Car/Cyan"] });
        SeveCtrl.ResetForTests();
        SeveCtrl.Bind(game.Host);
        Assert.Equal(before + 1, SeveCtrl.PlayerCar.Length);
        Assert.True(SeveCtrl.PlayerCar[1]);
        Assert.False(SeveCtrl.PlayerCar[^1]);
    }

    [Fact]
    public void TheTablesBelongToTheHostThatBoundThem()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Gold", 70);
        // Without a boot nothing has bound the tables yet, so reading them must throw instead of
        // returning empty ones.
        using var game = new TestGame(store, boot: false);
        var unbound = Assert.Throws<InvalidOperationException>(() => SeveCtrl.PlayerInfo);
        Assert.Contains("bound", unbound.Message);

        SeveCtrl.Bind(game.Host);
        SeveCtrl.Bind(game.Host); // the same host again: nothing changes
        Assert.Equal(70, SeveCtrl.PlayerInfo[GameInfo.Gold]);

        // A second host may not take over (or read through) the first one's tables without a reset.
        using var other = new GameHost(new HostOptions { DataDirectory = game.DataDir, LocalNetworkOnly = true });
        // The second host gets a store of its own, so a write that went to the wrong host would be
        // visible.
        other.Store = new MemoryKeyValueStore();
        Assert.Throws<InvalidOperationException>(() => SeveCtrl.Bind(other));
        // The refused Bind must leave the first binding working: this write still reaches the
        // first store and not the other.
        SeveCtrl.SeveInfo(GameInfo.Gold, 80);
        Assert.Equal(80, store.GetInt("Gold"));
        Assert.False(other.Store.HasKey("Gold"));

        SeveCtrl.ResetForTests();
        SeveCtrl.Bind(other);
        // After the reset the gold comes from the other host's empty store, so neither 70 nor 80
        // may remain.
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Gold]);
    }
}
