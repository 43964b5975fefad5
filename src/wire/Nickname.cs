using System.Globalization;
using System.Text;

namespace Tumbleweave;

/// <summary>Why a nickname is not taken; <see cref="None"/> when it is.</summary>
public enum NicknameFault
{
    None = 0,
    /// <summary>Nothing but spaces (or nothing at all).</summary>
    Blank,
    TooLong,
    /// <summary>A character other than letters, digits, spaces and * . ? @ _ -.</summary>
    Characters,
    /// <summary>Latin letters beside Cyrillic or Greek ones (or those two together): a look-alike of another name.</summary>
    MixedScripts,
    /// <summary>Another player has the name (compared ignoring case and look-alike letters).</summary>
    Taken,
    /// <summary>The service refused it for another reason (a bad word, a Chinese character).</summary>
    Refused,
}

/// <summary>
/// The nickname rules the game and the data service share, so the game can say why before it sends
/// and the service holds every name to the same rules: a name is trimmed and NFKC-normalised
/// (full-width "ＡＢＣ" is "ABC"), never blank, of one alphabet, and compared by its key, which
/// ignores case and maps Cyrillic and Greek look-alikes onto the Latin letters they imitate.
/// </summary>
public static class Nickname
{
    /// <summary>Longest nickname the service takes (the game's field takes fewer).</summary>
    public const int MaxLength = 24;

    /// <summary>The name as it is stored and shown: trimmed, NFKC, trimmed again (normalising can make spaces).</summary>
    public static string Normalize(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        string n = name.Trim();
        if (!n.IsNormalized(NormalizationForm.FormKC))
        {
            try
            {
                n = n.Normalize(NormalizationForm.FormKC).Trim();
            }
            catch (ArgumentException)
            {
                // An unpaired surrogate: not a name.
                return "\uFFFD";
            }
        }
        return n;
    }

    /// <summary>What is wrong with a <see cref="Normalize"/>d name, apart from whether it is taken.</summary>
    public static NicknameFault Check(string normalized)
    {
        if (normalized.Length == 0) return NicknameFault.Blank;
        if (normalized.Length > MaxLength) return NicknameFault.TooLong;
        bool latin = false, cyrillic = false, greek = false;
        foreach (char c in normalized)
        {
            if (c is ' ' or '*' or '.' or '?' or '@' or '_' or '-') continue;
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber) continue;
            if (cat is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter))
            {
                return NicknameFault.Characters;
            }
            switch (ScriptOf(c))
            {
                case Script.Latin: latin = true; break;
                case Script.Cyrillic: cyrillic = true; break;
                case Script.Greek: greek = true; break;
            }
        }
        return (latin ? 1 : 0) + (cyrillic ? 1 : 0) + (greek ? 1 : 0) > 1 ? NicknameFault.MixedScripts : NicknameFault.None;
    }

    /// <summary>
    /// The key two names are compared by: lower case, with each Cyrillic or Greek letter that looks
    /// like a Latin one replaced by it, so "АВС" in Cyrillic is taken when "abc" is.
    /// </summary>
    public static string Key(string normalized)
    {
        var sb = new StringBuilder(normalized.Length);
        foreach (char c in normalized)
        {
            char lower = char.ToLowerInvariant(c);
            int i = LookAlikes.IndexOf(lower, StringComparison.Ordinal);
            sb.Append(i >= 0 ? LatinOf[i] : lower);
        }
        return sb.ToString();
    }

    // Lower-case Cyrillic and Greek letters and the Latin letter each one (mostly its capital) passes for.
    private const string LookAlikes = "авсеһіјкмнорԛѕтуԝхѵӏαβεηικμνορτυχζ";
    private const string LatinOf = "abcehijkmhopqstywxvlabehikmnoptyxz";

    private enum Script
    {
        Other,
        Latin,
        Cyrillic,
        Greek,
    }

    private static Script ScriptOf(char c) => c switch
    {
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') => Script.Latin,
        >= '\u00C0' and <= '\u024F' => Script.Latin,
        >= '\u1E00' and <= '\u1EFF' => Script.Latin,
        >= '\u2C60' and <= '\u2C7F' => Script.Latin,
        >= '\uA720' and <= '\uA7FF' => Script.Latin,
        >= '\u0370' and <= '\u03FF' => Script.Greek,
        >= '\u1F00' and <= '\u1FFF' => Script.Greek,
        >= '\u0400' and <= '\u052F' => Script.Cyrillic,
        >= '\u1C80' and <= '\u1C8F' => Script.Cyrillic,
        >= '\u2DE0' and <= '\u2DFF' => Script.Cyrillic,
        >= '\uA640' and <= '\uA69F' => Script.Cyrillic,
        _ => Script.Other,
    };
}
