using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Screens.Language;

/// <summary>
/// Spreads the characters of its text apart by a fixed letter spacing, keeping the text's horizontal
/// alignment and line breaks. Runs whenever the text is laid out again (never per frame unless the
/// text changes); allocates nothing. Main thread only.
/// </summary>
public sealed class TextSpacing : Component, ITextGlyphModifier
{
    /// <summary>Extra horizontal distance per character step, in the text's local units.</summary>
    public float _textSpacing = 1f;

    private enum Group { Left, Centre, Right }

    /// <summary>Moves each character quad by <see cref="_textSpacing"/> × its step count (see <see cref="Steps"/>).</summary>
    public void ModifyGlyphs(Text text, Span<TextGlyph> glyphs)
    {
        if (!IsActiveAndEnabled || glyphs.Length == 0) return;
        string content = text.PlainText;
        int vertexCount = glyphs.Length * 6;
        int lineCount = 1;
        foreach (char c in content) if (c == '\n') lineCount++;

        int lineStart = 0;   // character index where the line begins in the content
        int prevEnd = -1;    // last vertex index of the previous line
        for (int i = 0; i < lineCount; i++)
        {
            int lineEnd = content.IndexOf('\n', lineStart);
            int length = (lineEnd < 0 ? content.Length : lineEnd) - lineStart;
            bool last = i == lineCount - 1;
            var line = i == 0 ? new Line(0, length + 1)
                : last ? new Line(prevEnd + 1, length)
                : new Line(prevEnd + 1, length + 1);
            // Every vertex of a quad gets the same step, so each character moves once, by its first vertex.
            for (int j = line.StartVertexIndex; j <= line.EndVertexIndex; j += 6)
            {
                if (j < 0 || j >= vertexCount) continue;
                glyphs[j / 6].X += _textSpacing * Steps(j, line, last, lineCount, text.Alignment);
            }
            prevEnd = line.EndVertexIndex;
            lineStart = lineEnd < 0 ? content.Length : lineEnd + 1;
        }
    }

    /// <summary>
    /// Character steps added to vertex <paramref name="j"/> of <paramref name="line"/> (integer division
    /// truncating toward zero): left from the line start; centred about the line's middle; right so the
    /// line ends where it did.
    /// </summary>
    public static float Steps(int j, Line line, bool isLast, int lineCount, TextAnchor anchor)
    {
        int s = line.StartVertexIndex;
        int l = line.EndVertexIndex - s;
        switch (GroupOf(anchor))
        {
            case Group.Left:
                return (j - s) / 6;
            case Group.Centre:
                {
                    int lp = isLast ? l + 6 : l;
                    float b = (j - s) / 6 - lp / 12;
                    if ((lp / 6) % 2 == 0) b += 0.5f;
                    return b;
                }
            default:
                {
                    int lp = isLast && lineCount >= 2 ? l + 6 : l;
                    return (j - s - lp) / 6 + 1;
                }
        }
    }

    private static Group GroupOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => Group.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => Group.Centre,
        _ => Group.Right,
    };
}
