/*
 * Checks that text written into a caller's character buffer equals what the string versions give,
 * for numbers in a template and for race times. Both tests first try the buffer alone, including
 * one that is too short, and then show the result on a real label in a temporary host. They change
 * the static current language, so each saves it and restores it in a finally block.
 */
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.UI;
using Dashway.Screens.Language;

namespace Dashway.Tests.Screens;

/// <summary>Numbers filled into a label's text without a string per change read as the string format would have made them.</summary>
[Collection(GameStaticsCollection.Name)]
public class WordsTests
{
    /// <summary>
    /// A null expectation means TryFormat must return false. In "{{{0}}}" the doubled braces are
    /// escapes around the number, so 7 gives "{7}". Numbers that the template does not name are
    /// ignored.
    /// </summary>
    public static TheoryData<string, int, int, string?> Cases => new()
    {
        { "<color=#96B1FE>SCORE:</color> {0}", 1230, 0, "<color=#96B1FE>SCORE:</color> 1230" },
        { "FLIP ×{0} +{1}", 3, 90, "FLIP ×3 +90" },
        { "DIFFICULTY {0}/{1}", 2, 5, "DIFFICULTY 2/5" },
        { "{0} m", -4, 0, "-4 m" },
        { "{{{0}}}", 7, 0, "{7}" },
        { "no number", 1, 2, "no number" },
        // Forms the filler does not take: the label falls back to the string format.
        { "{0:000}", 7, 0, null },
        { "{2}", 7, 0, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NumbersAreFilledInAsTheFormatWould(string template, int a, int b, string? expected)
    {
        int language = LanguageCtrl.CurrLanguage;
        LanguageCtrl.CurrLanguage = (int)Language.English;
        try
        {
            var words = new Words(template, template);
            Span<char> buffer = stackalloc char[64];
            Assert.Equal(expected is not null, words.TryFormat(buffer, out int written, a, b));
            if (expected is not null)
            {
                Assert.Equal(expected, buffer[..written].ToString());
                // Holds the table itself to string.Format, so that a wrong expectation cannot pass
                // together with a wrong filler.
                Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, template, a, b), expected);
            }
            // The shortest expected text, "{7}", needs three characters, so two are too few for
            // every row and the call must report failure.
            Assert.False(words.TryFormat(stackalloc char[2], out _, a, b));

            // string.Format throws for "{2}" when given two numbers, so there is no fallback text
            // to compare. "{0:000}" does go on and must show "007".
            if (template == "{2}") return;
            var data = Directory.CreateTempSubdirectory("dashway-words-").FullName;
            try
            {
                using var host = new Dashway.Host.GameHost(new Dashway.Host.HostOptions { DataDirectory = data, LocalNetworkOnly = true });
                var label = host.Scene.CreateObject("t").AddComponent<Text>();
                words.Show(label, a, b);
                Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, template, a, b), label.Content);
            }
            finally
            {
                // The host is declared inside the try block, so it is disposed before its data
                // directory is deleted.
                Directory.Delete(data, true);
            }
        }
        finally
        {
            LanguageCtrl.CurrLanguage = language;
        }
    }

    [Theory]
    [InlineData(12345L)]
    [InlineData(0L)]
    [InlineData(599L)]
    [InlineData(99999L)]
    [InlineData(360000L)]
    public void ARaceTimeWrittenIntoABufferReadsAsItsString(long hundredths)
    {
        // 12345 hundredths are 123.45 s, or 2 min 3.45 s. This one row is written out, which pins
        // ChangeTime too; the others compare the two methods with each other.
        string expected = hundredths == 12345 ? "02:03.45" : GameMain.ChangeTime(hundredths);
        Span<char> buffer = stackalloc char[32];
        Assert.True(GameMain.TryFormatTime(hundredths, buffer, out int n));
        Assert.Equal(expected, buffer[..n].ToString());
        Assert.Equal(expected, GameMain.ChangeTime(hundredths));
        Assert.False(GameMain.TryFormatTime(hundredths, stackalloc char[3], out _));

        int language = LanguageCtrl.CurrLanguage;
        LanguageCtrl.CurrLanguage = (int)Language.Chinese;
        var data = Directory.CreateTempSubdirectory("dashway-words-").FullName;
        try
        {
            using var host = new Dashway.Host.GameHost(new Dashway.Host.HostOptions { DataDirectory = data, LocalNetworkOnly = true });
            var label = host.Scene.CreateObject("t").AddComponent<Text>();
            // The label is given the characters straight from the buffer and must read as if the
            // finished string had been formatted.
            UiText.RaceTime.Show(label, buffer[..n]);
            Assert.Equal(UiText.RaceTime.Format(expected), label.Content);
        }
        finally
        {
            LanguageCtrl.CurrLanguage = language;
            Directory.Delete(data, true);
        }
    }
}
