using System.Globalization;

namespace Dashway;

/// <summary>
/// One label's text in both languages. <see cref="Now"/> is the text of the language shown
/// (<see cref="LanguageCtrl.CurrLanguage"/>); a format entry is filled with <see cref="Format(object)"/>.
/// </summary>
public readonly record struct Words(string En, string Zh)
{
    /// <summary>The text in the language shown now.</summary>
    public string Now => In(LanguageCtrl.CurrLanguage);

    /// <summary>The text in language <paramref name="language"/> (a <see cref="Language"/> value); English for any other.</summary>
    public string In(int language) => language == (int)Language.Chinese ? Zh : En;

    /// <summary>This entry filled with <paramref name="args"/>, kept to be shown in either language.</summary>
    public Phrase With(params object?[] args) => new(this, args);

    public string Format(object a) => string.Format(CultureInfo.InvariantCulture, Now, a);

    public string Format(object a, object b) => string.Format(CultureInfo.InvariantCulture, Now, a, b);

    public string Format(object a, object b, object c) => string.Format(CultureInfo.InvariantCulture, Now, a, b, c);
}
