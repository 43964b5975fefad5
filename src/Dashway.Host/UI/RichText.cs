/*
 * Turns tagged text into plain characters and a list of styled runs that index into them. Parse
 * walks the source once, copying ordinary characters and acting on tags. State holds how deep each
 * style is nested, while the open colours and sizes sit in two small stacks. Each accepted tag
 * first calls Flush, which closes the run so far under the styles then open, and only then changes
 * the state. The runs therefore cover the plain text in order, without gaps or overlaps.
 */
using System.Globalization;
using System.Text;
using Dashway.Host.Numerics;

namespace Dashway.Host.UI;

/// <summary>
/// Parses the rich-text tags &lt;color=#96B1FE&gt;…&lt;/color&gt; (any form <see cref="Color4.TryParseHtml(string?, out Color4)"/>
/// takes, quotes allowed), &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; into runs of plain text. Tags nest;
/// a tag left open runs to the end; a closing tag with nothing open, an unknown tag or a bad value
/// (&lt;color=#GGG&gt;) is kept as literal text.
/// </summary>
public static class RichText
{
    public static void Parse(string source, StringBuilder plain, List<TextRun> runs) => Parse(source.AsSpan(), plain, runs);

    /// <summary>As <see cref="Parse(string, StringBuilder, List{TextRun})"/>, from characters; allocates nothing once the builder and the list have room.</summary>
    public static void Parse(ReadOnlySpan<char> source, StringBuilder plain, List<TextRun> runs)
    {
        // Run starts are offsets into the builder and begin at 0, so it must be empty here.
        plain.Clear();
        runs.Clear();
        // Up to 16 colours and 16 sizes can be open at once; a further opening tag fails the depth
        // check and stays literal.
        Span<Color4> colors = stackalloc Color4[16];
        Span<float> sizes = stackalloc float[16];
        var s = new State();
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                int close = source[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = source.Slice(i + 1, close - i - 1);
                    bool changed = false;
                    bool known = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        if (s.ColorDepth < colors.Length && Color4.TryParseHtml(Unquote(tag[6..]), out var col))
                        {
                            // Flush reads the top of the stack, so it must run before the push: in
                            // "a<color=#96B1FE>b" the "a" gets no colour.
                            Flush(plain, runs, ref s, colors, sizes);
                            colors[s.ColorDepth++] = col;
                            changed = true;
                        }
                        else known = false;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (s.ColorDepth > 0) { Flush(plain, runs, ref s, colors, sizes); s.ColorDepth--; changed = true; } else known = false;
                    }
                    else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
                    {
                        // Zero and negative sizes are refused because a run size of 0 means no
                        // size tag; the invariant culture keeps the point as decimal separator in
                        // every locale.
                        if (s.SizeDepth < sizes.Length && float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz > 0f)
                        {
                            Flush(plain, runs, ref s, colors, sizes);
                            sizes[s.SizeDepth++] = sz;
                            changed = true;
                        }
                        else known = false;
                    }
                    else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
                    {
                        if (s.SizeDepth > 0) { Flush(plain, runs, ref s, colors, sizes); s.SizeDepth--; changed = true; } else known = false;
                    }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(plain, runs, ref s, colors, sizes); s.Bold++; changed = true; }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                    {
                        if (s.Bold > 0) { Flush(plain, runs, ref s, colors, sizes); s.Bold--; changed = true; } else known = false;
                    }
                    else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(plain, runs, ref s, colors, sizes); s.Italic++; changed = true; }
                    else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
                    {
                        if (s.Italic > 0) { Flush(plain, runs, ref s, colors, sizes); s.Italic--; changed = true; } else known = false;
                    }
                    else known = false;

                    if (known && changed)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only the "<" is copied after a refused tag and scanning resumes right behind it, so
            // "<<b>x" gives a literal "<" followed by a bold "x".
            plain.Append(c);
            i++;
        }
        Flush(plain, runs, ref s, colors, sizes);
    }

    /// <summary>The open tags while parsing.</summary>
    private struct State
    {
        /// <summary>
        /// Bold and Italic are counts, not flags: in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the
        /// "y" is still bold.
        /// </summary>
        public int ColorDepth, SizeDepth, Bold, Italic, RunStart;
    }

    /// <summary>Ends the run of plain text since the last tag change.</summary>
    private static void Flush(StringBuilder plain, List<TextRun> runs, ref State s, ReadOnlySpan<Color4> colors, ReadOnlySpan<float> sizes)
    {
        // Adjacent tags leave a length of 0 and add no run; "a<b>b</b>" yields (0, 1) plain and
        // (1, 1) bold.
        int len = plain.Length - s.RunStart;
        if (len > 0)
        {
            bool hasColor = s.ColorDepth > 0;
            // The innermost colour and size win; without one, hasColor false or size 0 lets Text
            // use its own.
            runs.Add(new TextRun(s.RunStart, len, hasColor, hasColor ? colors[s.ColorDepth - 1] : Color4.White,
                s.Bold > 0, s.Italic > 0, s.SizeDepth > 0 ? sizes[s.SizeDepth - 1] : 0f));
        }
        s.RunStart = plain.Length;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Removes one matching pair; the length check keeps a lone quote from producing an invalid
        // slice.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }
}
