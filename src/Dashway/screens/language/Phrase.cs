using System.Globalization;

namespace Dashway.Screens.Language;

/// <summary>
/// A table entry with the values that fill its holes, kept whole so the line can be shown again in the
/// other language after a switch. Numbers are written invariant-culture; a value that is itself
/// <see cref="Words"/> or a <see cref="Phrase"/> is shown in the same language as the line.
/// </summary>
public sealed class Phrase
{
    private readonly object?[] _args;

    public Phrase(Words words, params object?[] args)
    {
        Words = words;
        _args = args;
    }

    public Words Words { get; }

    /// <summary>A text that is the same in both languages (a name the player typed, a system's own message).</summary>
    public static Phrase Plain(string text) => new(UiText.AsIs, text);

    /// <summary>The line in language <paramref name="language"/> (a <see cref="Language"/> value).</summary>
    public string In(int language)
    {
        string format = Words.In(language);
        if (_args.Length == 0) return format;
        var shown = new object?[_args.Length];
        for (int i = 0; i < _args.Length; i++)
        {
            shown[i] = _args[i] switch
            {
                Words w => w.In(language),
                Phrase p => p.In(language),
                var a => a,
            };
        }
        return string.Format(CultureInfo.InvariantCulture, format, shown);
    }

    /// <summary>The line in the language shown now.</summary>
    public string Now => In(LanguageCtrl.CurrLanguage);

    /// <summary>The English line, for logs and the command line.</summary>
    public string En => In((int)Dashway.Core.Settings.Language.English);

    public override string ToString() => En;

    public static implicit operator Phrase(Words words) => new(words);
}
