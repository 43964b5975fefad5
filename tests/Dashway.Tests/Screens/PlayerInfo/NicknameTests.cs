/*
 * Follows a nickname from the keyboard to the rank service, and checks the generator that names
 * fresh installs. Typed text first meets the field's length limit; the sure button then sends it
 * and closes the panel, refuses it with a tip, or does nothing. The Chinese-character test and the
 * random names are also checked on their own, without the panel. Click is shared with the country
 * tests.
 */
using System.Text;
using Dashway.Host.Assets;
using Dashway.Host.UI;
using Dashway.Screens;
using Dashway.Screens.Language;
using Dashway.Screens.PlayerInfo;
using Dashway.Screens.Small;
using TernBasic.UI;

namespace Dashway.Tests.Screens.PlayerInfo;

[Collection(GameStaticsCollection.Name)]
public class NicknameTests
{
    /// <summary>
    /// Sent closes the panel, Refused keeps it and shows a tip, Ignored keeps it without a tip.
    /// </summary>
    public enum Outcome { Sent, Refused, Ignored }

    /// <summary>
    /// Where tip is left out a refusal must show IllegalNick, and where sent is left out the name
    /// goes out as the field shows it. The bad words are split at '，' and matched anywhere in the
    /// name: "xx，yy" refuses "ayyb" because of "yy".
    /// </summary>
    [Theory]
    [InlineData(null, "Speedy42", Outcome.Sent, "Speedy42")]
    [InlineData(null, "a@b.c*?_-", Outcome.Sent, "a@b.c*?_-")]
    [InlineData(null, "", Outcome.Ignored, "")]
    [InlineData(null, "ABCDEFGHIJKLMNOPQRST", Outcome.Sent, "ABCDEFGHIJKL")] // the field takes 12 characters
    [InlineData(null, "abc车", Outcome.Refused, "abc车")]
    [InlineData(null, "一", Outcome.Refused, "一")]
    [InlineData(null, "bullshit99", Outcome.Refused, "bullshit99")]
    [InlineData(null, "SHIT", Outcome.Sent, "SHIT")] // the test is ordinal: case counts
    [InlineData("xx，yy", "ayyb", Outcome.Refused, "ayyb")]
    [InlineData("xx，yy，", "plain", Outcome.Refused, "plain")] // a trailing '，' leaves an empty word every name contains
    [InlineData(null, "   ", Outcome.Refused, "   ", "NickBlank")]
    [InlineData(null, "\u0410dmin", Outcome.Refused, "\u0410dmin", "NickMixedScripts")] // a Cyrillic А
    [InlineData(null, " ＺＥＤ ", Outcome.Sent, " ＺＥＤ ", null, "ZED")]             // sent trimmed and normalised
    public void TheSureButtonSendsOnlyCleanNonEmptyNames(string? badList, string typed, Outcome outcome, string field, string? tip = null, string? sent = null)
    {
        using var game = new TestGame();
        // Registered before the panel is created, so that the panel finds this list and not the
        // packed one.
        if (badList is not null)
            game.Host.Assets.Register(UI_ChangeName.BadWordPath, new TextAsset("Bad", Encoding.UTF8.GetBytes(badList)));
        var panel = game.Main.UIMgr.CreateUIByPath<UI_ChangeName>("UI/UI_ChangeName", true)!;
        Assert.Same(game.Main.UIMgr.GetUIParent(UIType.WarningUI), panel.Transform.Parent);
        game.Driver.RunSeconds(0.4f); // slid in

        // Typing goes to the focused field, so the focus must come first.
        panel.Nick.Focus();
        game.Host.Keyboard.Type(typed);
        game.Driver.RunFrame();
        Assert.Equal(field, panel.Nick.Text);
        Click(panel, "btn_Sure");
        game.Driver.RunSeconds(0.4f);

        // Null when no tip was shown, which is what the Sent and Ignored rows expect.
        var shown = game.Main.UIMgr.GetUIByPath("UI/UI_Tip") as UI_Tip;
        // Attribute arguments must be constants, so a row names the text and reflection fetches
        // it; a name that is no public static field of UiText throws here.
        var words = tip is null ? UiText.IllegalNick : (Words)typeof(UiText).GetField(tip)!.GetValue(null)!;
        Assert.Equal(outcome == Outcome.Refused ? words.Now : null, shown?.TipContent);
        Assert.Equal(outcome == Outcome.Sent, panel.Object.IsDestroyed);
        // Offline the panel closes at once; the name sent is the one the rank service is told.
        if (outcome == Outcome.Sent) Assert.Equal(sent ?? field, game.Main.Rank.RankConnect.NickName);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TheMaskClosesThePanelAndThePackedListHoldsWordsOnly()
    {
        using var game = new TestGame();
        var panel = game.Main.UIMgr.CreateUIByPath<UI_ChangeName>("UI/UI_ChangeName", true)!;
        game.Driver.RunFrame();
        // The list is read after a panel has been created and run for a frame. An empty entry in
        // it would refuse every name.
        Assert.Contains("shit", UI_ChangeName.Array);
        Assert.DoesNotContain(UI_ChangeName.Array, w => w.Trim().Length == 0 || w != w.Trim());

        Click(panel, "btn_Mask");
        game.Driver.RunSeconds(0.4f);
        Assert.True(panel.Object.IsDestroyed);
    }

    /// <summary>
    /// One character from U+4E00 to U+9FBB, both ends included, is enough, wherever it stands in
    /// the name.
    /// </summary>
    [Theory]
    [InlineData("Dash", false)]
    [InlineData("\u4E00", true)]        // first of the range
    [InlineData("x\u9FBBx", true)]      // last of the range
    [InlineData("\u9FBC", false)]       // just past it
    [InlineData("\u4DFF", false)]       // just before it
    [InlineData("ａｂ，。", false)]      // full-width Latin and punctuation are not ideographs
    [InlineData("カタカナ", false)]
    public void ChineseMeansAnIdeographOfTheBasicBlock(string input, bool chinese) =>
        Assert.Equal(chinese, UI_ChangeName.ContainChinese(input));

    [Fact]
    public void RandomNicknamesAreTwoToSevenCharactersOfTheNicknameSet()
    {
        using var game = new TestGame();
        var lengths = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            game.Driver.RunFrame();
            // The upper bound is exclusive: 2 and 8 give lengths 2 to 7.
            var nick = RangeNick.RangeANick(2, 8, game.Host);
            lengths.Add(nick.Length);
            Assert.InRange(nick.Length, 2, 7);
            // The span '?' to 'Z' takes in '@' as well as the capitals, while the small letters
            // end at 'y'.
            Assert.All(nick, c => Assert.True(c is '*' or '.' or (>= '?' and <= 'Z') or (>= 'a' and <= 'y'), $"'{c}' in {nick}"));
        }
        // Guards against a generator that stays in range by giving one fixed length.
        Assert.True(lengths.Count > 1);
    }

    [Fact]
    public void FreshInstallsGetDifferentNicknames()
    {
        // Each test game has a fresh data folder, hence its own device id; all start at game time 0.
        var nicks = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            using var game = new TestGame();
            // A new game stores a nickname without any screen being opened for it.
            nicks.Add(game.Host.Store.GetString("MyNickName"));
        }
        Assert.All(nicks, n => Assert.InRange(n.Length, 2, 7));
        // Two characters can be cut because no name is shorter. Two of the three may agree by
        // chance; all three may not.
        Assert.True(nicks.Select(n => n[..2]).Distinct().Count() > 1, string.Join(", ", nicks));

        // At one and the same clock reading, the device id alone tells installs apart.
        const long ticks = 638_000_000_000_000_000L;
        var byDevice = new[] { "1b0e7c8e-2f55-4a53-9d59-0c8f6f0f2a11", "6c1d2b7a-90e4-4f0e-8a4c-3b7d1f5e9c22", "e2a4f6b8-1c3d-4e5f-8a9b-0c1d2e3f4a33" }
            .Select(id => RangeNick.RangeANick(2, 8, RangeNick.InstallSeed(id, ticks))).ToList();
        Assert.Equal(3, byDevice.Distinct().Count());
        // The same id and clock reading must give the same name again, so the differences above
        // come from the seed.
        Assert.Equal(byDevice[0], RangeNick.RangeANick(2, 8, RangeNick.InstallSeed("1b0e7c8e-2f55-4a53-9d59-0c8f6f0f2a11", ticks)));
    }

    /// <summary>
    /// Searches inactive objects too and takes the first button of that name; a missing name
    /// throws. The click is called directly, with no pointer involved, so it does not prove that a
    /// player could reach the button.
    /// </summary>
    internal static void Click(UIBase screen, string name) =>
        screen.Object.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Object.Name == name).Click();
}
