/*
 * Measures the panels after their opening animations have had time to end. The country panel is
 * taken through every continent with its longest name picked, the rename panel is filled with wide
 * letters, and each state goes to Check. Check brings the layout up to date, then compares
 * graphics with the screen, glyphs with their text box and button areas with one another.
 */
using Dashway.Core.Settings;
using Dashway.Host.UI;
using Dashway.Screens.Language;
using Dashway.Screens.PlayerInfo;
using TernBasic.UI;

namespace Dashway.Tests.Screens.PlayerInfo;

/// <summary>
/// The look rules on the two panels at 1080×1920, in Chinese and English: nothing shown (the dim
/// aside) closer than 24 px to the edge, no text spilling out of its box, one primary button.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class PlayerInfoLookTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void PanelsKeepClearOfTheEdgesAndTheirTextsInsideTheirBoxes(int language)
    {
        using var game = new TestGame(screenWidth: 1080, screenHeight: 1920);
        // Set before the panels are created, so they open in this language. The value is static
        // and outlives the game, hence the finally block that restores English even when a check
        // throws.
        LanguageCtrl.CurrLanguage = language;
        try
        {
            var info = game.Main.UIMgr.CreateUIByPath<UI_MyInfo>("UI/UI_MyInfo", true)!;
            game.Driver.RunSeconds(1f);
            for (int c = 0; c < Countries.ContinentNames.Length; c++)
            {
                info.SelectContinent(c);
                info.SelectCountry(4); // the longest name
                Check(game, info, "UI_MyInfo continent " + c);
            }

            var name = game.Main.UIMgr.CreateUIByPath<UI_ChangeName>("UI/UI_ChangeName", true)!;
            game.Driver.RunSeconds(0.5f);
            name.Nick.Focus();
            // Twelve of the widest letters fill the field to its limit.
            game.Host.Keyboard.Type("WWWWWWWWWWWW");
            game.Driver.RunFrame();
            Check(game, name, "UI_ChangeName");
        }
        finally
        {
            LanguageCtrl.CurrLanguage = (int)Language.English;
        }
    }

    private static void Check(TestGame game, UIBase screen, string where)
    {
        // The selections just made have not been through a frame, so the rectangles are brought up
        // to date here.
        game.Host.Ui.Layout();
        float w = game.Host.Screen.Width, h = game.Host.Screen.Height;
        foreach (var g in screen.Object.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Object.Name is "Dim" or "btn_Mask") continue;
            // An empty text draws nothing, so its rectangle may lie anywhere.
            if (g is Text t && t.PlainText.Length == 0) continue;
            // Edges are measured in screen pixels, glyphs below in the text's own space. At 1080
            // by 1920 a graphic must keep within 24 to 1056 across and 24 to 1896 down.
            var r = g.RectTransform!.ScreenRect;
            Assert.True(r.X >= 24f && r.Y >= 24f && r.XMax <= w - 24f && r.YMax <= h - 24f, $"{where}: {g.Object.Name} at {r} is closer than 24 px to the edge");
            if (g is not Text text) continue;
            var box = text.RectTransform!.Rect;
            foreach (var glyph in text.Glyphs)
            {
                if (!glyph.Visible) continue;
                // One unit of slack on each side lets rounding pass.
                Assert.True(glyph.X >= box.X - 1f && glyph.X + glyph.Width <= box.XMax + 1f && glyph.Y >= box.Y - 1f && glyph.Y + glyph.Height <= box.YMax + 1f,
                    $"{where}: \"{text.PlainText}\" spills out of its box {box}");
            }
        }
        var sizes = screen.Object.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled && b.Object.Name != "btn_Mask")
            .Select(b => b.Object.GetComponent<RectTransform>()!.Rect.Size).Select(s => s.X * s.Y).ToList();
        // The largest button always meets the condition, so any second one with at least 80% of
        // its area fails: beside 100,000, one of 80,000 is too big. A screen with no buttons fails
        // as well.
        Assert.Single(sizes, s => s >= sizes.Max() * 0.8f);
    }
}
