using System.Globalization;
using System.Text;

namespace Dashway.Host.UI;

/// <summary>
/// Parses the rich-text tags &lt;color=#96B1FE&gt;…&lt;/color&gt; (any form <see cref="Color4.TryParseHtml"/>
/// takes, quotes allowed), &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; into runs of plain text. Tags nest;
/// a tag left open runs to the end; a closing tag with nothing open, an unknown tag or a bad value
/// (&lt;color=#GGG&gt;) is kept as literal text.
/// </summary>
public static class RichText
{
    public static void Parse(string source, StringBuilder plain, List<TextRun> runs)
    {
        plain.Clear();
        runs.Clear();
        var colors = new Color4[16];
        var sizes = new float[16];
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    bool changed = false;
                    bool known = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        if (colorDepth < colors.Length && Color4.TryParseHtml(Unquote(tag[6..]).ToString(), out var col))
                        {
                            Flush();
                            colors[colorDepth++] = col;
                            changed = true;
                        }
                        else known = false;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (colorDepth > 0) { Flush(); colorDepth--; changed = true; } else known = false;
                    }
                    else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
                    {
                        if (sizeDepth < sizes.Length && float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz > 0f)
                        {
                            Flush();
                            sizes[sizeDepth++] = sz;
                            changed = true;
                        }
                        else known = false;
                    }
                    else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
                    {
                        if (sizeDepth > 0) { Flush(); sizeDepth--; changed = true; } else known = false;
                    }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; changed = true; }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                    {
                        if (bold > 0) { Flush(); bold--; changed = true; } else known = false;
                    }
                    else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(); italic++; changed = true; }
                    else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
                    {
                        if (italic > 0) { Flush(); italic--; changed = true; } else known = false;
                    }
                    else known = false;

                    if (known && changed)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            plain.Append(c);
            i++;
        }
        Flush();

        void Flush()
        {
            int len = plain.Length - runStart;
            if (len > 0)
            {
                bool hasColor = colorDepth > 0;
                runs.Add(new TextRun(runStart, len, hasColor, hasColor ? colors[colorDepth - 1] : Color4.White,
                    bold > 0, italic > 0, sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f));
            }
            runStart = plain.Length;
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }
}
