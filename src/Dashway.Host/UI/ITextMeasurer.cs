namespace Dashway.Host.UI;

/// <summary>Font metrics for text layout. Headless runs use <see cref="ApproximateTextMeasurer"/>; the desktop plugs real fonts in.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character, in the same units as <paramref name="size"/>.</summary>
    float Advance(char c, string font, float size, bool bold);

    /// <summary>Extra advance for <paramref name="right"/> when it follows <paramref name="left"/> (a pair the face sets wider); 0 by default.</summary>
    float Kern(char left, char right, string font, float size, bool bold) => 0f;

    /// <summary>Distance between baselines of two lines.</summary>
    float LineHeight(string font, float size);
}

/// <summary>Fixed proportions of the font size: wide for CJK, narrow for punctuation. Deterministic, font-free.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance(char c, string font, float size, bool bold)
    {
        float k;
        if (c >= 0x2E80) k = 1f;
        else if (c == ' ') k = 0.28f;
        else if (".,:;!|'il".Contains(c)) k = 0.3f;
        else if (char.IsUpper(c) || char.IsDigit(c)) k = 0.62f;
        else k = 0.52f;
        return size * k * (bold ? 1.05f : 1f);
    }

    public float LineHeight(string font, float size) => size * 1.15f;
}
