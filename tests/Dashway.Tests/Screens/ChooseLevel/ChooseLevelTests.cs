/*
 * Boots a headless game on a prepared store, opens the unit-choice screen and taps its tiles, then
 * checks which units are open, current or for sale, what a purchase stores, and how the player
 * gets back to the hall. Most cases go the same way: seed a store, cut the units to three, open
 * the screen, tap, then compare the tiles with SeveCtrl's static tables and sometimes with the
 * store itself. The restart case boots a second game on the same store, so that only written
 * values can pass it.
 */
using System.Numerics;
using Dashway.Core.Settings;
using Dashway.Persistence;
using Dashway.Screens.ChooseLevel;
using Dashway.Screens.Small;
using static Dashway.Screens.ChooseLevel.aLevel;
using static Dashway.Tests.Screens.ChooseLevel.MenuScreenKit;

namespace Dashway.Tests.Screens.ChooseLevel;

/// <summary>
/// xUnit runs the classes of one collection one after another. SeveCtrl's tables are static, so two
/// games running at once would overwrite each other's values.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ChooseLevelTests
{
    private const string Path = "UI/UI_ChooseLevel";

    /// <summary>These cases are written for three units: the shipped settings are cut to their first three.</summary>
    private static TestGame ThreeUnits(TestGame game)
    {
        var units = game.Main.LevelSetting.Units;
        // With three units or fewer the list stays as it is, because a negative count would make
        // RemoveRange throw. Five units would lose two, from index 3 on.
        if (units.Count > 3) units.RemoveRange(3, units.Count - 3);
        return game;
    }

    /// <summary>Three more units than the three, so a closed unit beyond the next one exists.</summary>
    private static void AddUnits(TestGame game, int count)
    {
        // Each added unit gets its own price (2000, 2001, 2002), so a price label on the wrong
        // tile shows up in the comparison.
        for (int i = 0; i < count; i++)
            game.Main.LevelSetting.Units.Add(new AUnits { shouldScore = 2000 + i, jieMian = "UI/ChooseLevel/Unit3", Levels = { new ALevelMap { MapNum = 1 } } });
    }

    [Fact]
    public void UnitsOpenByTheFurthestUnitAndOnlyTheNextOneCanBeBought()
    {
        // The furthest unit is 2, so units 0 to 2 are open and unit 3 is next. The current unit is
        // 1, apart from the furthest, so the two pointers cannot be mixed up unnoticed.
        using var game = ThreeUnits(new TestGame(Store(("MaxLevelPass", "2_0"), ("CurrLevel", "1_0"), ("0_2", 150), ("0_4", 90), ("Gold", 50000))));
        AddUnits(game, 3);
        var screen = Open<UIChooseLevel>(game, Path);
        var t = screen.Tiles;
        Assert.Equal(6, t.Count);
        // The two names read alike but are opposites: unlock is an open unit, Unlocked a closed
        // one.
        Assert.Equal(new[] { LevelStatue.unlock, LevelStatue.current, LevelStatue.unlock, LevelStatue.Unlocked, LevelStatue.Unlocked, LevelStatue.Unlocked },
            t.Select(x => x.levelStatue));
        // isUnLock marks the one closed unit that can be bought, the furthest plus one: 2 + 1 = 3.
        Assert.Equal(new[] { false, false, false, true, false, false }, t.Select(x => x.isUnLock));
        // Closed units show their price instead of the best score, behind the lock; the current unit wears its mark.
        Assert.Equal(new[] { false, false, false, true, true, true }, t.Select(x => x.gold.Object.ActiveInHierarchy));
        Assert.Equal(new[] { true, true, true, false, false, false }, t.Select(x => x.maxScore.Object.ActiveInHierarchy));
        // The lock image is also on for the current unit, where it carries lockSprite[1] as the
        // mark instead of the lock, lockSprite[0].
        Assert.Equal(new[] { false, true, false, true, true, true }, t.Select(x => x.lockImage.Object.ActiveSelf));
        Assert.Same(t[1].lockSprite[1], t[1].lockImage.Picture);
        Assert.Same(t[3].lockSprite[0], t[3].lockImage.Picture);
        Assert.Same(t[1].backSprite[1], t[1].backImage.Picture);
        Assert.NotNull(t[0].jieMian.Picture);
        // A unit's best score is the highest of its levels, not their sum: 150 and 90 give 150.
        // Units without scores show 0.
        Assert.Equal(new[] { "150", "0", "0" }, t.Take(3).Select(x => x.maxScore.Content));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, t.Select(x => x.leve.Content));
        // Unit 2 is open and hides its price, yet the label is filled in all the same, with 1500
        // from the settings.
        Assert.Equal(new[] { "1500", "2000", "2001", "2002" }, t.Skip(2).Select(x => x.gold.Content));

        // A closed unit past the next one: the tap changes nothing stored.
        Tap(game, t[4].enterGame);
        Assert.Equal(50000, SeveCtrl.PlayerInfo[GameInfo.Gold]);
        Assert.Equal("2_0", SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass]);
        Assert.Equal("1_0", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal(LevelStatue.Unlocked, t[4].levelStatue);
        Assert.Empty(ScreenErrors(game));
    }

    [Fact]
    public void BuyingTheNextUnitWithExactlyItsPriceMakesItCurrentAndSurvivesARestart()
    {
        // 600 is exactly the price of unit 1; the case with 599 below is refused, so the two
        // together pin the limit. IsShowMap starts at 1 to make its reset to 0 visible.
        var store = Store(("Gold", 600), ("IsShowMap", 1));
        using (var game = ThreeUnits(new TestGame(store)))
        {
            var screen = Open<UIChooseLevel>(game, Path);
            Assert.Equal(LevelStatue.Unlocked, screen.Tiles[1].levelStatue);
            Assert.True(screen.Tiles[1].isUnLock);
            Tap(game, screen.Tiles[1].enterGame);

            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Gold]);
            Assert.Equal("1_0", SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass]);
            Assert.Equal("1_0", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.IsShowMap]);
            Assert.Equal(new[] { LevelStatue.unlock, LevelStatue.current, LevelStatue.Unlocked }, screen.Tiles.Select(x => x.levelStatue));
            // Being next in line is enough for isUnLock. The gold is 0 by now, so the flag says
            // nothing about whether the player can pay.
            Assert.True(screen.Tiles[2].isUnLock);
            Assert.Equal("0", screen.texGold.Content);
        }

        using (var again = ThreeUnits(new TestGame(store)))
        {
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Gold]);
            var screen = Open<UIChooseLevel>(again, Path);
            Assert.Equal(new[] { LevelStatue.unlock, LevelStatue.current, LevelStatue.Unlocked }, screen.Tiles.Select(x => x.levelStatue));
            Assert.True(screen.Tiles[2].isUnLock);
        }
    }

    [Fact]
    public void BuyingWithTooLittleGoldShowsTheTipAndStoresNothing()
    {
        using var game = ThreeUnits(new TestGame(Store(("Gold", 599))));
        var screen = Open<UIChooseLevel>(game, Path);
        Tap(game, screen.Tiles[1].enterGame);

        // The cast gives null both when no tip is open and when another type sits at that path, so
        // the next check covers both.
        var tip = game.Main.UIMgr.GetUIByPath("UI/UI_Tip") as UI_Tip;
        Assert.NotNull(tip);
        Assert.Equal("gold is not enough!", tip!.TipContent);
        Assert.Equal(599, SeveCtrl.PlayerInfo[GameInfo.Gold]);
        Assert.Equal("0_0", SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass]);
        Assert.Equal("0_0", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal(LevelStatue.Unlocked, screen.Tiles[1].levelStatue);
        Assert.Equal(599, game.Host.Store.GetInt("Gold"));
    }

    [Fact]
    public void ChoosingAnOpenUnitSetsThePointerAndTheOverviewFlagTheCurrentOneChangesNothing()
    {
        // Level 3 rather than 0 matters here: a tap on the current unit that wrongly chose it
        // again would turn 2_3 into 2_0.
        using var game = ThreeUnits(new TestGame(Store(("MaxLevelPass", "2_3"), ("CurrLevel", "2_3"), ("IsShowMap", 1))));
        var screen = Open<UIChooseLevel>(game, Path);

        Tap(game, screen.Tiles[2].enterGame); // the current unit
        Assert.Equal("2_3", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal(1, SeveCtrl.PlayerInfo[GameInfo.IsShowMap]);

        Tap(game, screen.Tiles[0].enterGame);
        Assert.Equal("0_0", SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel]);
        Assert.Equal("0_0", game.Host.Store.GetString("CurrLevel"));
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.IsShowMap]);
        Assert.Equal("2_3", SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass]);
        Assert.Equal(new[] { LevelStatue.current, LevelStatue.unlock, LevelStatue.unlock }, screen.Tiles.Select(x => x.levelStatue));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // game time left frozen by the rank screen
    public void TheBackButtonGrowsInThenReturnsToTheHall(float timeScale)
    {
        using var game = ThreeUnits(new TestGame());
        // Set before the screen opens, so at scale 0 the button has to reach full size without any
        // game time passing.
        game.Host.Time.TimeScale = timeScale;
        EnsureHall(game);
        var screen = Open<UIChooseLevel>(game, Path);
        Assert.Equal(Vector3.Zero, screen.cancle.Object.Transform.LocalScale);
        game.Driver.RunSeconds(0.7f);
        Assert.Equal(Vector3.One, screen.cancle.Object.Transform.LocalScale);

        Tap(game, screen.cancle);
        // An object may still be waiting for its destruction after the tap, so either state counts
        // as closed.
        Assert.True(screen.Object.IsDestroyed || screen.Object.IsDestroyPending);
        Assert.Null(game.Main.UIMgr.GetUIByPath(Path));
        Assert.NotNull(game.Main.UIMgr.GetUIByPath("UI/UI_Hall"));
    }
}
