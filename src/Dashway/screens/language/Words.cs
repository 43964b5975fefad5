using System.Globalization;
using Dashway.Core;
using Dashway.Host.UI;

namespace Dashway.Screens.Language;

/// <summary>
/// One label's text in both languages. <see cref="Now"/> is the text of the language shown
/// (<see cref="LanguageCtrl.CurrLanguage"/>); a format entry is filled with <see cref="Format(object)"/>.
/// </summary>
public readonly record struct Words(string En, string Zh)
{
    /// <summary>The text in the language shown now.</summary>
    public string Now => In(LanguageCtrl.CurrLanguage);

    /// <summary>The text in language <paramref name="language"/> (a <see cref="Language"/> value); English for any other.</summary>
    public string In(int language) => language == (int)Dashway.Core.Settings.Language.Chinese ? Zh : En;

    /// <summary>This entry filled with <paramref name="args"/>, kept to be shown in either language.</summary>
    public Phrase With(params object?[] args) => new(this, args);

    public string Format(object a) => string.Format(CultureInfo.InvariantCulture, Now, a);

    public string Format(object a, object b) => string.Format(CultureInfo.InvariantCulture, Now, a, b);

    public string Format(object a, object b, object c) => string.Format(CultureInfo.InvariantCulture, Now, a, b, c);

    /// <summary>
    /// Shows the text of the language shown now with its "{0}" (and "{1}") filled by whole numbers on
    /// <paramref name="label"/>, without making a string: numbers that change often (the score, the
    /// distance) cost nothing per change. Main thread.
    /// </summary>
    public void Show(Text label, int a, int b = 0)
    {
        if (TryFormat(Buffer, out int written, a, b)) label.SetContent(Buffer.AsSpan(0, written));
        else label.Content = Format(a, b);
    }

    /// <summary>As <see cref="Show(Text, int, int)"/> with "{0}" filled by <paramref name="text"/> (a time written into a buffer).</summary>
    public void Show(Text label, ReadOnlySpan<char> text)
    {
        if (Fill(Buffer, out int written, 0, 0, text, useText: true)) label.SetContent(Buffer.AsSpan(0, written));
        else label.Content = Format(text.ToString());
    }

    /// <summary>Fills "{0}" and "{1}" of the text shown now with <paramref name="a"/> and <paramref name="b"/>; false when it does not fit or holds another placeholder.</summary>
    public bool TryFormat(Span<char> destination, out int written, int a, int b = 0) => Fill(destination, out written, a, b, default, useText: false);

    private bool Fill(Span<char> destination, out int written, int a, int b, ReadOnlySpan<char> text, bool useText)
    {
        written = 0;
        var t = Now.AsSpan();
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c == '{' || c == '}')
            {
                if (i + 1 < t.Length && t[i + 1] == c)
                {
                    if (written == destination.Length) return false;
                    destination[written++] = c;
                    i++;
                    continue;
                }
                if (c == '}' || i + 2 >= t.Length || t[i + 2] != '}' || (t[i + 1] != '0' && t[i + 1] != '1')) return false;
                if (useText)
                {
                    if (t[i + 1] != '0' || !text.TryCopyTo(destination[written..])) return false;
                    written += text.Length;
                    i += 2;
                    continue;
                }
                int value = t[i + 1] == '0' ? a : b;
                if (!value.TryFormat(destination[written..], out int n, default, CultureInfo.InvariantCulture)) return false;
                written += n;
                i += 2;
                continue;
            }
            if (written == destination.Length) return false;
            destination[written++] = c;
        }
        return true;
    }

    // Main thread only, like every label.
    [KeptAcrossGames]
    private static readonly char[] Buffer = new char[256];
}
