/*
 * Holds a colour as four floats and converts it to and from text. Parsing trims the input, then
 * splits on a leading '#': hex digits are read by length, anything else is lower-cased on the
 * stack and matched against a fixed list of names. Both routes build channels as n / 255, which
 * the hex writer undoes by scaling and rounding. The constructor and the operators do not clamp,
 * so channels can leave 0..1; only the hex writer forces them back into range.
 */
using System.Globalization;

namespace Dashway.Host.Numerics;

/// <summary>A colour of four floats in 0..1 (red, green, blue, alpha).</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Clear = new(0, 0, 0, 0);
    public static readonly Color4 Red = new(1, 0, 0);
    public static readonly Color4 Green = new(0, 1, 0);
    public static readonly Color4 Blue = new(0, 0, 1);
    /// <summary>
    /// Not the colour the name "yellow" parses to, which is (1, 1, 0). Green differs as well: the
    /// field is (0, 1, 0), while the name "green" gives 0, 128, 0 and "lime" matches the field.
    /// </summary>
    public static readonly Color4 Yellow = new(1, 0.92f, 0.016f);

    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color4 WithAlpha(float a) => this with { A = a };

    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        // Without the clamp, t outside 0..1 would extrapolate past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled along with the colour, so halving a colour also halves its opacity.
    /// </summary>
    public static Color4 operator *(Color4 a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name (red, cyan, blue, darkblue,
    /// lightblue, purple, yellow, lime, fuchsia, white, silver, grey, gray, black, orange, brown,
    /// maroon, green, olive, navy, teal, aqua, magenta). Returns false and black on anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color4 color) => TryParseHtml(text.AsSpan(), out color);

    /// <summary>As <see cref="TryParseHtml(string?, out Color4)"/>, from characters (allocates nothing).</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color4 color)
    {
        // Set first so that each early return of false leaves black in the out parameter.
        color = Black;
        var s = text.Trim();
        if (s.IsEmpty) return false;
        if (s[0] != '#')
        {
            // Bounds the stack allocation below, whatever the input length; the longest known name
            // has 9 characters.
            if (s.Length > 16) return false;
            Span<char> lower = stackalloc char[s.Length];
            s.ToLowerInvariant(lower);
            return TryNamed(lower, out color);
        }
        var hex = s[1..];
        // Checking each digit here means byte.Parse and HexValue below only see valid hex. A lone
        // "#" passes this loop with no digits and is rejected by the length switch.
        foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    float r = Nibble(hex[0]), g = Nibble(hex[1]), b = Nibble(hex[2]);
                    float a = hex.Length == 4 ? Nibble(hex[3]) : 1f;
                    color = new Color4(r, g, b, a);
                    return true;
                }
            case 6:
            case 8:
                {
                    byte r = byte.Parse(hex[0..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    byte g = byte.Parse(hex[2..4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    byte b = byte.Parse(hex[4..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    byte a = hex.Length == 8 ? byte.Parse(hex[6..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
                    color = FromBytes(r, g, b, a);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>"RRGGBBAA" in upper-case hex.</summary>
    public string ToHtmlRgba() =>
        string.Create(CultureInfo.InvariantCulture, $"{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}");

    /// <summary>
    /// The clamp keeps the result in 0..255, so X2 writes exactly two digits: 0.5 becomes 127.5,
    /// rounds to 128 and prints as 80.
    /// </summary>
    private static int B8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Multiplying by 17 repeats the digit: 'a' is 10, 10 * 17 = 170 = 0xAA, so "#abc" equals
    /// "#aabbcc".
    /// </summary>
    private static float Nibble(char c) => HexValue(c) * 17 / 255f;

    /// <summary>
    /// Needs a valid hex digit. OR with 0x20 folds upper case to lower, so 'F' and 'f' both give
    /// 15.
    /// </summary>
    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    /// <summary>
    /// Expects lower-case input, since the match is exact.
    /// </summary>
    private static bool TryNamed(ReadOnlySpan<char> name, out Color4 c)
    {
        c = name switch
        {
            "red" => FromBytes(255, 0, 0),
            "cyan" or "aqua" => FromBytes(0, 255, 255),
            "blue" => FromBytes(0, 0, 255),
            "darkblue" => FromBytes(0, 0, 160),
            "lightblue" => FromBytes(173, 216, 230),
            "purple" => FromBytes(128, 0, 128),
            "yellow" => FromBytes(255, 255, 0),
            "lime" => FromBytes(0, 255, 0),
            "fuchsia" or "magenta" => FromBytes(255, 0, 255),
            "white" => FromBytes(255, 255, 255),
            "silver" => FromBytes(192, 192, 192),
            "grey" or "gray" => FromBytes(128, 128, 128),
            "black" => FromBytes(0, 0, 0),
            "orange" => FromBytes(255, 165, 0),
            "brown" => FromBytes(165, 42, 42),
            "maroon" => FromBytes(128, 0, 0),
            "green" => FromBytes(0, 128, 0),
            "olive" => FromBytes(128, 128, 0),
            "navy" => FromBytes(0, 0, 128),
            "teal" => FromBytes(0, 128, 128),
            _ => new Color4(-1, 0, 0),
        };
        // A negative red marks an unknown name, as FromBytes cannot produce one; it is swapped for
        // black so the marker never reaches the caller.
        if (c.R < 0) { c = Black; return false; }
        return true;
    }
}
