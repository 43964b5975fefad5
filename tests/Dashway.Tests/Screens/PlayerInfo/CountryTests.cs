/*
 * Drives the country panel through its buttons: a tab filters the countries on show, a pick fills
 * the caption, and the sure button stores the id, opens the hall and closes the panel. The restart
 * test hands one store to two games in turn, so what the second one knows can come from that
 * store. Open and Shown serve the tests as entry and read-out.
 */
using Dashway.Host.Numerics;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.PlayerInfo;
using TernBasic.UI;

namespace Dashway.Tests.Screens.PlayerInfo;

[Collection(GameStaticsCollection.Name)]
public class CountryTests
{
    private static UI_MyInfo Open(TestGame game)
    {
        var panel = game.Main.UIMgr.CreateUIByPath<UI_MyInfo>("UI/UI_MyInfo", true)!;
        Assert.Same(game.Main.UIMgr.GetUIParent(UIType.BannerUI), panel.Transform.Parent);
        return panel;
    }

    /// <summary>
    /// Each country object that is showing must be named by its number, as the name is parsed;
    /// sorting makes the panel's own order irrelevant.
    /// </summary>
    private static int[] Shown(UI_MyInfo panel) =>
        panel.Countrys.Where(c => c.ActiveSelf).Select(c => int.Parse(c.Name)).Order().ToArray();

    [Fact]
    public void TabsShowExactlyTheirContinentsCountries()
    {
        using var game = new TestGame();
        var panel = Open(game);
        game.Driver.RunSeconds(0.9f); // slid in, title grown

        Assert.Equal([1, 3, 7, 9, 11, 12, 24, 27, 28], Shown(panel));
        Assert.Equal(UI_MyInfo.TitleSize, panel.Title.SizeDelta);
        // The expected colours come from the panel's constants, so a new palette needs no change
        // here.
        Color4.TryParseHtml(UI_MyInfo.SelectedTabColor, out var on);
        Color4.TryParseHtml(UI_MyInfo.OtherTabColor, out var off);
        Assert.Equal([on, off, off, off, off], panel.Lables.Select(l => l.Color));

        // Tab names count from zero: btn_Tab3 lights the fourth label.
        NicknameTests.Click(panel, "btn_Tab3");
        Assert.Equal([2, 5, 10, 20, 29], Shown(panel));
        Assert.Equal(on, panel.Lables[3].Color);
        // This tab has no countries, so the ones from the tab before must all go.
        NicknameTests.Click(panel, "btn_Tab2");
        Assert.Empty(Shown(panel));
        NicknameTests.Click(panel, "btn_Tab1");
        Assert.Equal(13, Shown(panel).Length);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TheChosenCountryIsStoredSentAndFoundAgainAfterARestart()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new TestGame(store))
        {
            var panel = Open(game);
            game.Driver.RunSeconds(0.5f);
            NicknameTests.Click(panel, "btn_Tab1");
            NicknameTests.Click(panel, "17");
            Assert.Equal(17, panel.currCountryID);
            Assert.Equal("COUNTRY: Netherlands", panel.CurrentCountry!.Content);

            NicknameTests.Click(panel, "btn_Sure");
            // The id is stored and the hall opened at the click itself; the panel is destroyed
            // only after its closing time.
            Assert.Equal(17, store.GetInt("Country"));
            Assert.NotNull(game.Main.Hall);
            game.Driver.RunSeconds(0.4f);
            Assert.True(panel.Object.IsDestroyed);
        }

        using (var game = new TestGame(store))
        {
            // Loaded from the store before any panel is opened.
            Assert.Equal(17, SeveCtrl.PlayerInfo[GameInfo.Country]);
            var panel = Open(game);
            game.Driver.RunFrame();
            // Country 17 is not on the tab a fresh panel opens with, so the panel must have turned
            // to the tab that holds it.
            Assert.True(panel.Countrys[17].ActiveSelf);
            Assert.Equal("COUNTRY: Netherlands", panel.CurrentCountry!.Content);

            // Back without a pick keeps the stored country.
            game.Driver.RunSeconds(0.5f);
            NicknameTests.Click(panel, "btn_Sure");
            Assert.Equal(17, store.GetInt("Country"));
        }
    }
}
