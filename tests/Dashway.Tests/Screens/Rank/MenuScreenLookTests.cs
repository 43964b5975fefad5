/*
 * Opens each menu screen in each language with very wide values and checks its layout once the
 * entrance has settled. Check visits the active graphics, cuts those inside a scroll view to the
 * visible window, and tests edge distance, text overflow and Chinese font size before comparing
 * button sizes. Clip finds the window, AssertFits tests the glyphs and Name labels failures. The
 * language is static state, so the test sets it before opening the screen and puts English back at
 * the end.
 */
using Dashway.Core.Settings;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Online;
using Dashway.Screens.ChooseLevel;
using Dashway.Screens.Language;
using Dashway.Screens.Rank;
using Dashway.Screens.Shop;
using TernBasic.UI;
using static Dashway.Tests.Screens.ChooseLevel.MenuScreenKit;

namespace Dashway.Tests.Screens.Rank;

/// <summary>
/// The look rules on the level choice, shop and rank screens at 1080×1920, in Chinese and English,
/// with the widest values they can hold: nothing shown closer than 24 px to the edge, no text spilling
/// out of its box, Chinese text at a size that reads, and one primary button clearly larger than every other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class MenuScreenLookTests
{
    [Theory]
    [InlineData("UI/UI_ChooseLevel", 0)]
    [InlineData("UI/UI_ChooseLevel", 1)]
    [InlineData("UI/UI_Shop", 0)]
    [InlineData("UI/UI_Shop", 1)]
    [InlineData("UI/UI_Rank", 0)]
    [InlineData("UI/UI_Rank", 1)]
    public void ScreensKeepClearOfTheEdgesAndTheirTextsInsideTheirBoxes(string path, int language)
    {
        // int.MaxValue gives a ten-digit gold counter, and the level score has nine digits.
        using var game = new TestGame(Store(("Gold", int.MaxValue), ("MaxLevelPass", "1_0"), ("CurrLevel", "1_0"), ("0_1", 987654321)),
            screenWidth: 1080, screenHeight: 1920);
        LanguageCtrl.CurrLanguage = language;
        try
        {
            // The list has to be in place before the screen opens. Its names alternate between
            // long Chinese text and a row of W, a very wide Latin letter.
            game.Main.RankLists.ScoreList = new RankConnect.GameRankList
            {
                list = Enumerable.Range(0, 12).Select(i => new RankConnect.GameRankListInfo
                {
                    Rank = 99999 - i,
                    NickName = i % 2 == 0 ? "超级无敌飞车手王者归来" : "WWWWWWWWWWWWWW",
                    Num = 123456789.5f,
                    CountryID = i,
                }).ToArray(),
                UserRank = 99999,
                UserNickName = "超级无敌飞车手王者归来",
                UserNum = 987654321f,
            };
            var screen = Open<UIBase>(game, path);
            game.Driver.RunSeconds(2f);
            Check(game, screen, path);
        }
        finally
        {
            // Runs even when a check fails, so the language does not leak into the tests that
            // follow.
            LanguageCtrl.CurrLanguage = (int)Language.English;
        }
    }

    private static void Check(TestGame game, UIBase screen, string where)
    {
        game.Host.Ui.Layout();
        float w = game.Host.Screen.Width, h = game.Host.Screen.Height;
        foreach (var g in screen.Object.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Object.Name == "Backdrop") continue;
            if (g is Text t && t.PlainText.Length == 0) continue;
            var r = g.RectTransform!.ScreenRect;
            // Graphics in a scroll view are judged by their visible part only, as rows may run
            // past the window.
            if (Clip(g) is { } view)
            {
                // Rows scrolled out of the list's window are not shown.
                if (r.Y >= view.YMax || r.YMax <= view.Y) continue;
                // Intersection of graphic and window: with a window from Y 300 to 1800, a row from
                // 1750 to 1870 is measured as 1750 to 1800.
                r = UiRect.FromMinMax(new(MathF.Max(r.X, view.X), MathF.Max(r.Y, view.Y)), new(MathF.Min(r.XMax, view.XMax), MathF.Min(r.YMax, view.YMax)));
            }
            Assert.True(r.X >= 24f && r.Y >= 24f && r.XMax <= w - 24f && r.YMax <= h - 24f,
                $"{where}: {Name(g.Object)} at {r} is closer than 24 px to the edge");
            if (g is Text text)
            {
                // Tests the text's own box, not the clipped rectangle, so a half-scrolled row must
                // still hold its whole text.
                AssertFits(text, where);
                // One character in the range 4e00 to 9fff is enough to demand the minimum size.
                // UsedFontSize is the size drawn, so text shrunk to fit is caught too.
                Assert.True(!text.PlainText.Any(c => c is >= '\u4e00' and <= '\u9fff') || text.UsedFontSize >= LanguageCtrl.MinChineseFontSize,
                    $"{where}: \"{text.PlainText}\" in {Name(text.Object)} is drawn at {text.UsedFontSize}, too small for Chinese");
            }
        }
        // Colour buttons are left out by their name prefix; a new kind of tile or row with a
        // Button needs its own exclusion here, or it competes with the primary button.
        var buttons = screen.Object.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled && !b.Object.Name.StartsWith("btn_Color", StringComparison.Ordinal))
            .Where(b => b.GetComponent<aLevel>() is null && b.GetComponent<UI_SkinItem>() is null && b.GetComponent<UI_RankItem>() is null) // tiles and rows are the content, not buttons of the bar
            .Select(b => (b.Object.Name, Size: b.Object.GetComponent<RectTransform>()!.Rect.Size)).ToList();
        var primary = buttons.MaxBy(b => b.Size.X * b.Size.Y);
        // With a primary of 100,000 square units, any other button must stay below 80,000.
        Assert.Single(buttons, b => b.Size.X * b.Size.Y >= primary.Size.X * primary.Size.Y * 0.8f);
    }

    /// <summary>
    /// Invisible glyphs are skipped, and one unit of overhang is allowed on each side.
    /// </summary>
    private static void AssertFits(Text text, string where)
    {
        var box = text.RectTransform!.Rect;
        foreach (var glyph in text.Glyphs)
        {
            if (!glyph.Visible) continue;
            Assert.True(glyph.X >= box.X - 1f && glyph.X + glyph.Width <= box.XMax + 1f && glyph.Y >= box.Y - 1f && glyph.Y + glyph.Height <= box.YMax + 1f,
                $"{where}: \"{text.PlainText}\" in {Name(text.Object)} spills out of its box {box}");
        }
    }

    /// <summary>
    /// Takes the nearest scroll view above the component, starting at its parent; null means
    /// nothing clips it.
    /// </summary>
    private static UiRect? Clip(Component c)
    {
        for (var t = c.Object.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<ScrollView>() is { } s) return s.Viewport!.ScreenRect;
        return null;
    }

    /// <summary>
    /// The path stops below the screen's root, the object that carries a UIBase, so messages stay
    /// short.
    /// </summary>
    private static string Name(SceneObject o) => o.Transform.Parent is { } p && p.Object.GetComponent<UIBase>() is null ? Name(p.Object) + "/" + o.Name : o.Name;
}
