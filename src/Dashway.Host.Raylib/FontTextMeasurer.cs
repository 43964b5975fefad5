using Dashway.Host.UI;

namespace Dashway.Host.Raylib;

/// <summary>
/// Text metrics from the fonts the painter draws with, so a laid-out <see cref="Text"/> lands exactly
/// where its glyphs are drawn. The face is chosen per character like drawing does (Chinese and
/// full-width forms from the wide face, the rest from the display, bold or regular one by the text's
/// font name and bold runs). Advances of characters not baked yet come from the font file and the character is
/// baked with the next text drawn. Main thread (the UI step and the overlay pass), inside the GL context.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;
    private readonly float _lineSpacing;

    public FontTextMeasurer(FontLibrary fonts, float lineSpacing = 1.2f)
    {
        _fonts = fonts;
        _lineSpacing = lineSpacing;
    }

    public float Advance(char c, string font, float size, bool bold)
    {
        // A low surrogate belongs to the glyph before it; a lone high surrogate is measured as a box.
        if (char.IsLowSurrogate(c) || c == '\n') return 0f;
        if (char.IsHighSurrogate(c)) return size * 0.6f;
        if (c == '\t') c = ' ';
        if (c < 32) return 0f;
        return _fonts.AdvanceAtBakeSize(c, FontLibrary.StyleOf(font, bold)) * (size / FontLibrary.BakeSize);
    }

    public float Kern(char left, char right, string font, float size, bool bold) =>
        _fonts.SpaceAfter(left, right, FontLibrary.StyleOf(font, bold)) * (size / FontLibrary.BakeSize);

    public float LineHeight(string font, float size) => size * _lineSpacing;
}
