using Dashway.Host.Platform;

namespace Dashway.Host.Raylib;

/// <summary>Which face a text is drawn in.</summary>
public enum FontStyle
{
    /// <summary>Plain type for labels.</summary>
    Regular,

    /// <summary>Bold type.</summary>
    Bold,

    /// <summary>The game's display face (titles, numbers, buttons) where it has the character; bold otherwise.</summary>
    Display,
}

/// <summary>
/// The fonts the painter draws with: DejaVu Sans (regular and bold) for Latin and most scripts, Droid
/// Sans Fallback for Chinese and other wide scripts, the game's display face from its content folder
/// (Fonts/Display.ttf) for texts named "Display", and raylib's built-in font when no system font is
/// installed (said once in the log). Each face bakes only the code points of the texts drawn so far.
/// Main thread, inside the window's GL context.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Pixel size the glyphs are baked at; drawing scales them.</summary>
    public const int BakeSize = 64;

    private readonly BakedFont? _regular;
    private readonly BakedFont? _bold;
    private readonly BakedFont? _wide;
    private readonly BakedFont? _display;
    private readonly BakedFont _builtIn;
    private readonly PlatformLog _log;

    /// <summary>Font name of the texts drawn in the display face.</summary>
    public const string DisplayFontName = "Display";

    internal FontLibrary(PlatformLog log, string? displayFile = null)
    {
        _log = log;
        _builtIn = BakedFont.BuiltIn();
        var ascii = Enumerable.Range(32, 95).ToArray();
        var regular = FontLocator.Find("DejaVu Sans", "DejaVuSans.ttf");
        var bold = FontLocator.Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf");
        var wide = FontLocator.Find("Droid Sans Fallback", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf");
        if (regular is not null) _regular = BakedFont.FromFile(regular, BakeSize, ascii);
        if (bold is not null) _bold = BakedFont.FromFile(bold, BakeSize, ascii);
        // raylib sizes a font atlas from the glyphs' total width and can make it too small for a handful of
        // wide glyphs; baking the ASCII range along with them keeps the estimate roomy.
        if (wide is not null) _wide = BakedFont.FromFile(wide, BakeSize, ascii);
        if (displayFile is not null && File.Exists(displayFile)) _display = BakedFont.FromFile(displayFile, BakeSize, ascii);
        if (regular is null && wide is null)
            log.Warning("No system font found (DejaVu Sans, Droid Sans Fallback): texts use raylib's built-in font, Latin only.");
        else if (wide is null)
            log.Warning("Droid Sans Fallback not found: Chinese texts will show empty boxes.");
        else
            log.Info($"Fonts: {regular ?? "built-in"}, {bold ?? regular ?? "built-in"}, {wide}, display {_display?.Path ?? "(bold)"}.");
        BakePending();
    }

    /// <summary>The face a text draws in: its font name "Display" picks the display face, else bold or regular.</summary>
    public static FontStyle StyleOf(string? fontName, bool bold) =>
        fontName == DisplayFontName ? FontStyle.Display : bold ? FontStyle.Bold : FontStyle.Regular;

    /// <summary>A display face file was found.</summary>
    public bool HasDisplayFont => _display is not null;

    /// <summary>A font file was found for Latin text.</summary>
    public bool HasSystemFont => _regular is not null;

    /// <summary>A font file was found for Chinese text.</summary>
    public bool HasWideFont => _wide is not null;

    /// <summary>Makes sure every code point of <paramref name="text"/> is baked in the face that draws it.</summary>
    public void Prepare(ReadOnlySpan<char> text, FontStyle style)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp < 32) continue;
            Pick(cp, style).Want(cp);
        }
        BakePending();
    }

    /// <summary>Notes one code point for the face that draws it; true when it still has to be baked.</summary>
    internal bool Want(int codepoint, FontStyle style) => codepoint >= 32 && Pick(codepoint, style).Want(codepoint);

    /// <summary>Bakes every face that was asked for new code points since its last bake.</summary>
    internal void BakePending()
    {
        Rebake(_regular);
        Rebake(_bold);
        Rebake(_wide);
        Rebake(_display);
    }

    /// <summary>
    /// Horizontal advance of a code point in the face that draws it, in pixels at <see cref="BakeSize"/>,
    /// the same figure drawing uses. A code point not baked yet is measured from the font file alone and
    /// noted for the next bake, so layout never forces a bake per character.
    /// </summary>
    internal float AdvanceAtBakeSize(int codepoint, FontStyle style)
    {
        var f = Pick(codepoint, style);
        if (f.TryGlyph(codepoint, out int gi)) return BakedAdvance(f, gi);
        if (f.TryMeasure(codepoint, out float adv))
        {
            f.Want(codepoint);
            return adv;
        }
        return f.TryGlyph('?', out int q) ? BakedAdvance(f, q) : BakeSize * 0.5f;
    }

    // The display face's "1" is far narrower than its other figures, with its stem against its right
    // edge, so a space after it all but vanishes ("LEVEL 2-1DRIVEN"): that space is widened by what the
    // "1" lacks of the "0"'s width.
    private float _oneShortBy = -1f;

    /// <summary>Extra room (pixels at <see cref="BakeSize"/>) for <paramref name="right"/> after <paramref name="left"/>; 0 but for a space after the display face's "1".</summary>
    internal float SpaceAfter(int left, int right, FontStyle style)
    {
        if (right != ' ' || left != '1' || _display is null || !ReferenceEquals(Pick(left, style), _display)) return 0f;
        if (_oneShortBy >= 0f) return _oneShortBy;
        if (!_display.TryMeasure('0', out float zero) || !_display.TryMeasure('1', out float one)) return 0f;
        return _oneShortBy = MathF.Max(0f, zero - one);
    }

    internal static unsafe float BakedAdvance(BakedFont f, int glyphIndex)
    {
        var font = f.Font;
        var g = font.Glyphs[glyphIndex];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[glyphIndex].Width;
        return adv * (BakeSize / (float)font.BaseSize);
    }

    internal BakedFont Pick(int codepoint, FontStyle style)
    {
        if (IsWide(codepoint) && _wide is not null) return _wide;
        if (style == FontStyle.Display && _display is not null && InDisplayFace(codepoint)) return _display;
        if (style != FontStyle.Regular && _bold is not null) return _bold;
        return _regular ?? _wide ?? _builtIn;
    }

    // The shipped display face is a Latin subset: printable ASCII and the multiplication sign are sure to be in it.
    private static bool InDisplayFace(int cp) => cp is >= 32 and <= 126 or 0xD7;

    /// <summary>Chinese, Japanese, Korean and full-width forms go to the wide face.</summary>
    internal static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0xFFEF && !(cp >= 0xFB00 && cp <= 0xFE0F) || cp >= 0x20000;

    internal static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    private void Rebake(BakedFont? f)
    {
        if (f is null || !f.IsDirty) return;
        // Quads still batched may point at the atlas about to be replaced: draw them first.
        if (f.Bakes > 0) Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!f.BakeIfDirty()) _log.Warning($"Font '{f.Path}' could not be baked; its characters may not show.");
    }

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
        _wide?.Dispose();
        _display?.Dispose();
    }
}
