/*
 * Tests the skin shop through real taps, checking each outcome in the tiles, in the static
 * SeveCtrl state and, for some values, in the key-value store. The cases cover a fresh save, a
 * purchase with its confirmation and a restart, a refused purchase, the choice of a colour, and
 * the way back to the hall. A store handed to a second TestGame plays the part of a restart, so
 * the first game must be disposed before the second begins.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Shop;
using Dashway.Screens.Small;
using static Dashway.Screens.Shop.UI_SkinItem;
using static Dashway.Tests.Screens.ChooseLevel.MenuScreenKit;

namespace Dashway.Tests.Screens.Shop;

/// <summary>
/// SeveCtrl holds the player's gold and cars in static members, so these tests must not run beside
/// others that boot a game.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class SkinShopTests
{
    private const string Path = "UI/UI_Shop";

    /// <summary>
    /// Inactive objects are searched too, so buttons on the hidden confirm panel are found. Single
    /// throws if the name is missing or occurs twice.
    /// </summary>
    private static Button Button(UI_SkinShop shop, string name) =>
        shop.Object.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Object.Name == name);

    private static SkinItemStatus[] Statuses(UI_SkinShop shop) => shop.uI_SkinItems.Select(i => i.skinItemStatus).ToArray();

    [Fact]
    public void AFreshSaveOwnsAndSelectsTheFirstCarAndStoresColourZero()
    {
        using var game = new TestGame();
        // Checked before the shop opens, which proves that opening it is what stores the colour.
        Assert.False(game.Host.Store.HasKey("LastColor"));
        var shop = Open<UI_SkinShop>(game, Path);

        Assert.Equal(1, game.Host.Store.GetInt("Player0"));
        Assert.True(game.Host.Store.HasKey("LastColor"));
        Assert.Equal(new[] { SkinItemStatus.Selected, SkinItemStatus.Locked, SkinItemStatus.Locked, SkinItemStatus.Locked, SkinItemStatus.Locked }, Statuses(shop));
        Assert.Equal(new[] { "0", "300", "600", "900", "1500" }, shop.uI_SkinItems.Select(i => i.texCoin.Content));
        var first = shop.uI_SkinItems[0];
        // Same compares references: the tile must show the very sprite from its own list, here the
        // one for colour 0.
        Assert.Same(first.skinSp[0], first.imgCar.Picture);
        Assert.NotNull(first.imgCar.Picture);
        Assert.Same(first.imbgSprites[0], first.imgBG.Picture);
        // A locked car shows as its outline in the chosen colour; every tile names its car and rates it.
        var locked = shop.uI_SkinItems[1];
        Assert.NotNull(locked.OutlineSp);
        Assert.Same(locked.OutlineSp, locked.imgCar.Picture);
        Assert.Equal(shop.colors[0].WithAlpha(LockedAlpha), locked.imgCar.Color);
        Assert.Equal(new[] { "COMET", "SPARK", "TITAN", "BOLT", "DRIFT" }, shop.uI_SkinItems.Select(i => i.texName.Content));
        // Even the weakest car keeps a visible bar of at least 0.08.
        Assert.All(shop.uI_SkinItems, i => Assert.All(i.StatBars, b => Assert.InRange(b.FillAmount, 0.08f, 1f)));
        // The bars come from the settings: the fastest on the flat, the quickest spinner and the heaviest fill theirs.
        Assert.Equal(1f, shop.uI_SkinItems[3].StatBars[0].FillAmount); // BOLT: drive 12.6 / (mass 1.4 × drag 0.45)
        Assert.Equal(1f, shop.uI_SkinItems[1].StatBars[1].FillAmount); // SPARK: spin 16
        Assert.Equal(1f, shop.uI_SkinItems[2].StatBars[2].FillAmount); // TITAN: mass 2
        // For a locked car the selection mark uses the sprite at index 2.
        Assert.Same(shop.uI_SkinItems[1].selectedSprites[2], shop.uI_SkinItems[1].imgSelected.Picture);
        Assert.Empty(ScreenErrors(game));
    }

    [Fact]
    public void BuyingACarWithExactlyItsPriceSelectsItAndSurvivesARestart()
    {
        // Created outside both games so that the saved values outlive the first one.
        var store = Store(("Gold", 600));
        using (var game = new TestGame(store))
        {
            var shop = Open<UI_SkinShop>(game, Path);
            // A tap asks first; cancelling spends nothing.
            Tap(game, shop.uI_SkinItems[2].clickBtn);
            Assert.True(shop.ConfirmPanel.ActiveSelf);
            Assert.Equal("BUY TITAN\nFOR 600 GOLD?", shop.ConfirmText.Content);
            Tap(game, Button(shop, UI_SkinShop.CancelButton));
            Assert.False(shop.ConfirmPanel.ActiveSelf);
            // Read after cancelling, so opening the confirm panel must not have taken the price
            // already.
            Assert.Equal(600, SeveCtrl.PlayerInfo[GameInfo.Gold]);
            Assert.False(SeveCtrl.PlayerCar[2]);

            Tap(game, shop.uI_SkinItems[2].clickBtn);
            Tap(game, Button(shop, UI_SkinShop.BuyButton));
            Assert.False(shop.ConfirmPanel.ActiveSelf);
            // Gold equal to the price is enough: 600 - 600 leaves 0.
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Gold]);
            Assert.Equal("0", shop.texGold.Content);
            Assert.Equal(2, SeveCtrl.PlayerInfo[GameInfo.LastCar]);
            Assert.True(SeveCtrl.PlayerCar[2]);
            // Buying also selects, so the first car drops from Selected to Unlocked and stays
            // owned.
            Assert.Equal(new[] { SkinItemStatus.Unlocked, SkinItemStatus.Locked, SkinItemStatus.Selected, SkinItemStatus.Locked, SkinItemStatus.Locked }, Statuses(shop));
            // White leaves the picture's own colours unchanged, unlike the tinted outline of a
            // locked car.
            Assert.Equal(Color4.White, shop.uI_SkinItems[2].imgCar.Color);

            // An owned car is chosen again for nothing.
            Tap(game, shop.uI_SkinItems[0].clickBtn);
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.LastCar]);
            Assert.Equal(SkinItemStatus.Unlocked, shop.uI_SkinItems[2].skinItemStatus);
        }
        using (var again = new TestGame(store))
        {
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Gold]);
            Assert.True(SeveCtrl.PlayerCar[2]);
            var shop = Open<UI_SkinShop>(again, Path);
            // Car 0 is selected again because it was chosen last before the restart; the bought
            // car comes back as Unlocked.
            Assert.Equal(new[] { SkinItemStatus.Selected, SkinItemStatus.Locked, SkinItemStatus.Unlocked, SkinItemStatus.Locked, SkinItemStatus.Locked }, Statuses(shop));
        }
    }

    [Fact]
    public void TooLittleGoldSaysHowMuchIsMissingAndChangesNothing()
    {
        // One short of the second car's price of 300, the closest case that must be refused.
        using var game = new TestGame(Store(("Gold", 299)));
        var shop = Open<UI_SkinShop>(game, Path);
        Tap(game, shop.uI_SkinItems[1].clickBtn);
        // The refusal comes before any question, so the confirm panel stays closed.
        Assert.False(shop.ConfirmPanel.ActiveSelf);
        Assert.Equal(299, game.Host.Store.GetInt("Gold"));
        Assert.False(SeveCtrl.PlayerCar[1]);
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.LastCar]);
        Assert.Equal(SkinItemStatus.Locked, shop.uI_SkinItems[1].skinItemStatus);
        Assert.Equal("299", shop.texGold.Content);
        var tip = game.Main.UIMgr.GetUIByPath("UI/UI_Tip") as UI_Tip;
        // The tip names the difference, 300 - 299 = 1.
        Assert.Equal("NOT ENOUGH GOLD: 1 MORE NEEDED", tip?.TipContent);
    }

    [Fact]
    public void AColourIsFreeAndEveryCarShowsItOwnedOrNot()
    {
        using var game = new TestGame(Store(("Gold", 10)));
        var shop = Open<UI_SkinShop>(game, Path);
        game.Driver.RunSeconds(0.6f); // the colour row has settled
        Outline OutlineOf(int i) => shop.colorBtns[i].GetComponent<Outline>()!;
        // The outline works in reverse: it is off on the chosen colour and on for the others.
        Assert.False(OutlineOf(0).Enabled);
        Assert.Equal(shop.PlayerSetting.PlayerColors[3], shop.colorBtns[3].GetComponent<Image>()!.Color);

        Tap(game, shop.colorBtns[2]);
        Assert.Equal(2, game.Host.Store.GetInt("LastColor"));
        // Choosing a colour costs nothing, so the 10 gold are untouched.
        Assert.Equal(10, SeveCtrl.PlayerInfo[GameInfo.Gold]);
        // Owned cars in colour 2, locked ones as outlines in colour 2.
        Assert.All(shop.uI_SkinItems, item => Assert.Same(item.skinItemStatus == SkinItemStatus.Locked ? item.OutlineSp : item.skinSp[2], item.imgCar.Picture));
        Assert.All(shop.uI_SkinItems.Where(i => i.skinItemStatus == SkinItemStatus.Locked), item => Assert.Equal(shop.colors[2].WithAlpha(LockedAlpha), item.imgCar.Color));
        Assert.All(shop.uI_SkinItems, item => Assert.NotNull(item.imgCar.Picture));
        // Colour 0 gets its outline back and colour 2 loses it, so both the old and the new button
        // must be updated.
        Assert.Equal((true, false), (OutlineOf(0).Enabled, OutlineOf(2).Enabled));
        // The marker is moved onto the chosen button, hence the equal positions.
        Assert.Equal(shop.colorBtns[2].GetComponent<RectTransform>()!.AnchoredPosition, shop.colorSelected.AnchoredPosition);

        // The chosen colour again: stored again, outlines as they are.
        Tap(game, shop.colorBtns[2]);
        // Tapping the current colour must not toggle it off: the shop's own field and the saved
        // value both stay 2.
        Assert.Equal((2, 2), (shop.colorLast, SeveCtrl.PlayerInfo[GameInfo.LastColor]));
        Assert.Equal((true, false), (OutlineOf(0).Enabled, OutlineOf(2).Enabled));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // game time left frozen by the rank screen
    public void TheTitleDropsInAndHomeReturnsToTheHall(float timeScale)
    {
        using var game = new TestGame();
        // Set before the shop opens, so its entrance starts under this time scale.
        game.Host.Time.TimeScale = timeScale;
        EnsureHall(game);
        var shop = Open<UI_SkinShop>(game, Path);
        // The home button starts at zero size and grows in, so it cannot be tapped usefully until
        // the wait below has passed.
        Assert.Equal(Vector3.Zero, shop.btnHome.Transform.LocalScale);
        // The same 0.7 seconds must be enough at time scale 0, so the entrance has to advance
        // without scaled game time.
        game.Driver.RunSeconds(0.7f);
        Assert.Equal(UI_SkinShop.TitleY, shop.titleRect.AnchoredPosition.Y, 3);
        Assert.Equal(Vector3.One, shop.btnHome.Transform.LocalScale);
        Assert.All(shop.uI_SkinItems, i => Assert.Equal(Vector3.One, i.Object.Transform.LocalScale));

        Tap(game, shop.btnHome.Object.GetComponent<Button>()!);
        Assert.Null(game.Main.UIMgr.GetUIByPath(Path));
        Assert.NotNull(game.Main.UIMgr.GetUIByPath("UI/UI_Hall"));
    }
}
