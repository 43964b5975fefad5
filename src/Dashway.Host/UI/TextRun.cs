using Dashway.Host.Numerics;

namespace Dashway.Host.UI;

/// <summary>A stretch of the plain text with one style, from the rich-text tags around it.</summary>
public readonly record struct TextRun(int Start, int Length, bool HasColor, Color4 Color, bool Bold, bool Italic, float Size)
{
    public int End => Start + Length;
}

/// <summary>
/// One character's quad after layout, local to the text's rectangle (relative to its pivot, canvas
/// units, y up; X, Y is the lower-left corner). Line breaks and spaces have glyphs too, so glyph i
/// is character i of <see cref="Text.PlainText"/>; they are not <see cref="Visible"/>.
/// </summary>
public struct TextGlyph
{
    public char Char;
    public float X;
    public float Y;
    public float Width;
    public float Height;
    /// <summary>Font size of this character in canvas units.</summary>
    public float Size;
    public int Line;
    public bool Bold;
    public bool Italic;
    /// <summary>A colour tag sets <see cref="Color"/>; otherwise the text's own colour applies.</summary>
    public bool HasColor;
    public Color4 Color;
    public bool Visible;
}

/// <summary>Moves a text's character quads after each layout (letter spacing and the like); put it beside the text.</summary>
public interface ITextGlyphModifier
{
    void ModifyGlyphs(Text text, Span<TextGlyph> glyphs);
}
