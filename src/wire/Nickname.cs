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

    /// <summary>The name as it is stored and shown: NFKC, trimmed.</summary>
    public static string Normalize(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        string n = name;
        try
        {
            n = n.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // An unpaired surrogate: not a name.
            return "\uFFFD";
        }
        // With invariant globalization (how the game and the service run) String.Normalize leaves
        // non-ASCII text as it is: the compatibility forms a name can carry are mapped here.
        var sb = new StringBuilder(n.Length);
        foreach (var rune in n.EnumerateRunes()) Compatible(rune, sb);
        return sb.ToString().Trim();
    }

    /// <summary>
    /// Appends the NFKC form of one character where it is a compatibility form a name may use:
    /// full-width ASCII, other spaces, mathematical letters and digits, letter-like symbols,
    /// super- and subscript digits and the Latin ligatures; anything else as it is.
    /// </summary>
    private static void Compatible(Rune rune, StringBuilder sb)
    {
        int c = rune.Value;
        switch (c)
        {
            case >= 0xFF01 and <= 0xFF5E: sb.Append((char)(c - 0xFF01 + 0x21)); return;
            case 0x00A0 or 0x3000 or (>= 0x2000 and <= 0x200A) or 0x202F or 0x205F: sb.Append(' '); return;
            case >= 0x1D400 and <= 0x1D6A3:
                int i = (c - 0x1D400) % 52;
                sb.Append((char)(i < 26 ? 'A' + i : 'a' + i - 26));
                return;
            case >= 0x1D7CE and <= 0x1D7FF: sb.Append((char)('0' + (c - 0x1D7CE) % 10)); return;
            case 0x00B9: sb.Append('1'); return;
            case 0x00B2: sb.Append('2'); return;
            case 0x00B3: sb.Append('3'); return;
            case 0x2070: sb.Append('0'); return;
            case >= 0x2074 and <= 0x2079: sb.Append((char)('4' + c - 0x2074)); return;
            case >= 0x2080 and <= 0x2089: sb.Append((char)('0' + c - 0x2080)); return;
            case >= 0xFB00 and <= 0xFB06: sb.Append(Ligatures[c - 0xFB00]); return;
        }
        int at = LetterLike.IndexOf((char)c, StringComparison.Ordinal);
        if (c <= 0xFFFF && at >= 0)
        {
            sb.Append(LetterLikeOf[at]);
            return;
        }
        sb.Append(rune.ToString());
    }

    private static readonly string[] Ligatures = ["ff", "fi", "fl", "ffi", "ffl", "st", "st"];

    // Letter-like symbols (also the holes of the mathematical alphabets) and the letters they are.
    private const string LetterLike = "\u2102\u210A\u210B\u210C\u210D\u210E\u2110\u2111\u2112\u2113\u2115\u2119\u211A\u211B\u211C\u211D\u2124\u2128\u212A\u212B\u212C\u212D\u212F\u2130\u2131\u2133\u2134\u2139";
    private const string LetterLikeOf = "CgHHHhIILlNPQRRRZZK\u00C5BCeEFMoi";

    /// <summary>What is wrong with a <see cref="Normalize"/>d name, apart from whether it is taken.</summary>
    public static NicknameFault Check(string normalized)
    {
        if (normalized.Length == 0) return NicknameFault.Blank;
        if (normalized.Length > MaxLength) return NicknameFault.TooLong;
        bool latin = false, cyrillic = false, greek = false;
        foreach (var rune in normalized.EnumerateRunes())
        {
            int c = rune.Value;
            if (c is ' ' or '*' or '.' or '?' or '@' or '_' or '-') continue;
            var cat = Rune.GetUnicodeCategory(rune);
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

    private static Script ScriptOf(int c) => c switch
    {
        >= 0x1D6A8 and <= 0x1D7CB => Script.Greek,
        >= 0x1D00 and <= 0x1DBF => Script.Latin,
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') => Script.Latin,
        >= 0x00C0 and <= 0x024F => Script.Latin,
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
