/*
 * Checks rich text parsing, text layout, image fills and the playing of UI animations against
 * numbers worked out by hand. Except for the parser test, each test builds its own UiTestScene,
 * adds a rectangle with one component, sets properties and then reads the result back. Text
 * results come from Glyphs, which holds one entry per character of PlainText, so an index into the
 * tag-free text is also a glyph index. Positions are relative to the rectangle's centre, with Y
 * growing upwards. Animation tests move time only through the scene's driver.
 */
using System.Numerics;
using System.Text;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.Tweens;
using Dashway.Host.UI;

namespace Dashway.Host.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Closing an inner colour brings back the outer one, and an unclosed colour runs to the end. A
    /// tag with an unreadable colour, or a closing tag with nothing open, stays in the text as
    /// ordinary characters. Bold and italic tags vanish but still split the runs, hence three
    /// uncoloured runs in the sixth case.
    /// </summary>
    public static TheoryData<string, string, string> RichCases => new()
    {
        // source, plain text, runs as "start+length:colour" ('-' for the text's own colour)
        { "<color=#96B1FE>SCORE:</color> 0", "SCORE: 0", "0+6:96B1FEFF 6+2:-" },
        { "a<color=red>b<color=#00FF00>c</color>d</color>e", "abcde", "0+1:- 1+1:FF0000FF 2+1:00FF00FF 3+1:FF0000FF 4+1:-" },
        { "<color=#fff>open", "open", "0+4:FFFFFFFF" },
        { "<color=#GGG>x</color>", "<color=#GGG>x</color>", "0+21:-" },
        { "x</color>y", "x</color>y", "0+10:-" },
        { "<b>bold</b> <i>it</i>", "bold it", "0+4:- 4+1:- 5+2:-" },
        { "a < b > c", "a < b > c", "0+9:-" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void RichTextParsesIntoRuns(string source, string plain, string runs)
    {
        var sb = new StringBuilder();
        var list = new List<TextRun>();
        // Run starts count characters of the plain text, not of the source: in the first case " 0"
        // starts at 6 although a closing tag precedes it.
        RichText.Parse(source, sb, list);
        Assert.Equal(plain, sb.ToString());
        Assert.Equal(runs, string.Join(" ", list.Select(r => $"{r.Start}+{r.Length}:{(r.HasColor ? r.Color.ToHtmlRgba() : "-")}")));
    }

    /// <summary>A face that sets a space after a "1" 10 units wider, as the window's display face does.</summary>
    private sealed class WideSpaceAfterOne : ITextMeasurer
    {
        /// <summary>
        /// Advances and line heights stay those of the approximate measurer, so the pair below is
        /// the only difference the test can see.
        /// </summary>
        public float Advance(char c, string font, float size, bool bold) => ApproximateTextMeasurer.Instance.Advance(c, font, size, bold);

        /// <summary>
        /// The 10 units are fixed and do not grow with the font size, so the test can add them to
        /// the old widths directly.
        /// </summary>
        public float Kern(char left, char right, string font, float size, bool bold) => left == '1' && right == ' ' ? 10f : 0f;

        public float LineHeight(string font, float size) => ApproximateTextMeasurer.Instance.LineHeight(font, size);
    }

    /// <summary>
    /// The extra space of a pair goes into the width of its right-hand glyph. In "2-1 DRIVEN 2-2
    /// DRIVEN" index 3 is the space after "1", so that glyph widens by 10 and index 4 onwards moves
    /// by 10. Index 14 is the space after "2" and keeps its width.
    /// </summary>
    [Fact]
    public void APairTheFaceSetsWiderPushesTheRestOfTheLineAndItsWidth()
    {
        using var s = new UiTestScene();
        var t = s.Add("t", Vector2.Zero, new Vector2(800, 200)).Object.AddComponent<Text>();
        t.Alignment = TextAnchor.MiddleLeft;
        t.Content = "2-1 DRIVEN 2-2 DRIVEN";
        float plain = t.PreferredWidth;
        // ToArray keeps the first layout's values for comparison after the text is laid out again.
        var before = t.Glyphs.ToArray();
        s.Host.Ui.TextMeasurer = new WideSpaceAfterOne();
        t.Content = "";                                              // laid out again with the new face
        t.Content = "2-1 DRIVEN 2-2 DRIVEN";
        var after = t.Glyphs.ToArray();
        Assert.Equal(plain + 10f, t.PreferredWidth, 3);
        Assert.Equal(before[3].Width + 10f, after[3].Width, 3);      // the space after "1"
        Assert.Equal(before[4].X + 10f, after[4].X, 3);              // "D" and all after it
        Assert.Equal(before[14].Width, after[14].Width, 3);         // the space after "2" is its own
    }

    [Fact]
    public void ContentSetFromCharactersReadsBackAndLaysOutLikeAString()
    {
        using var s = new UiTestScene();
        var t = s.Add("t", Vector2.Zero, new Vector2(800, 200)).Object.AddComponent<Text>();
        var buffer = "<color=red>SCORE</color> 90".ToCharArray();
        t.SetContent(buffer);
        Assert.Equal("<color=red>SCORE</color> 90", t.Content);
        Assert.Equal("SCORE 90", t.PlainText);
        // The caller's buffer is its own: writing it again changes nothing until it is set again.
        "120".CopyTo(0, buffer, buffer.Length - 3, 3);
        Assert.Equal("SCORE 90", t.PlainText);
        t.SetContent(buffer.AsSpan(0, buffer.Length));
        Assert.Equal("<color=red>SCORE</color>120", t.Content);
        Assert.Equal("SCORE120", t.PlainText);
        Assert.Equal(8, t.Glyphs.Length);
        // Tags take no glyphs, so index 5 is the first character after the five letters of SCORE.
        Assert.Equal('1', t.Glyphs[5].Char);
        t.Content = "<color=red>SCORE</color>120";
        Assert.Equal("SCORE120", t.PlainText);
        t.Content = "";
        Assert.Equal("", t.PlainText);
        Assert.Equal(0, t.Glyphs.Length);
    }

    [Fact]
    public void BoldAndSizeTagsReachTheGlyphs()
    {
        using var s = new UiTestScene();
        var t = s.Add("t", Vector2.Zero, new Vector2(800, 200)).Object.AddComponent<Text>();
        // The glyph indexes below are those of "ABC". Closing the size tag returns C to the
        // component's own FontSize.
        t.Content = "<b>A</b><size=60>B</size>C";
        var g = t.Glyphs;
        Assert.True(g[0].Bold);
        Assert.Equal(60f, g[1].Size);
        Assert.Equal(t.FontSize, g[2].Size);
    }

    [Fact]
    public void LinesBreakAtNewlinesAndWrapAtSpacesAndAlignmentPlacesThem()
    {
        using var s = new UiTestScene();
        var rt = s.Add("t", Vector2.Zero, new Vector2(200, 400));
        var t = rt.Object.AddComponent<Text>();
        t.FontSize = 20f; // approximate metrics: lower case 10.4, space 5.6, line 23
        t.Content = "aaaa aaaa aaaa aaaa aaaa\nb";
        // Four words and three spaces take 16 × 10.4 + 3 × 5.6 = 183.2 units. A fifth word would
        // bring that to 230.4, over the width of 200, so it starts the second line at index 20.
        Assert.Equal(3, t.LineCount); // 24 letters wrap once at 200 units; the newline starts a third line
        var g = t.Glyphs;
        Assert.Equal(g.Length, t.PlainText.Length);
        Assert.Equal(0, g[0].Line);
        Assert.Equal(1, g[20].Line);
        Assert.Equal(2, g[^1].Line);
        Assert.False(g[4].Visible); // spaces and breaks have quads but are not drawn
        Assert.Equal(-100f, g[0].X, 3); // upper left of a 200 × 400 rect around the pivot
        Assert.Equal(200f - 23f + 1.5f, g[0].Y, 3); // 20-unit quad centred in the first 23-unit line box

        t.Alignment = TextAnchor.MiddleRight;
        g = t.Glyphs;
        Assert.Equal(100f, g[^1].X + g[^1].Width, 3);
        Assert.Equal(-33f, g[^1].Y, 2); // three lines of 23 centred: the bottom line box spans -34.5 .. -11.5
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsAndTruncationHidesExtraLines()
    {
        using var s = new UiTestScene();
        var rt = s.Add("t", Vector2.Zero, new Vector2(100, 30));
        var t = rt.Object.AddComponent<Text>();
        t.Content = "WINNING";
        t.BestFit = true;
        t.BestFitMinSize = 8;
        t.BestFitMaxSize = 40;
        // Reads the glyphs so that the layout has run with the best-fit settings before the chosen
        // size is checked.
        _ = t.Glyphs;
        Assert.True(t.UsedFontSize < 40f);
        Assert.True(t.PreferredWidth >= 0f);
        Assert.Equal(1, t.LineCount);

        t.BestFit = false;
        t.FontSize = 20;
        t.Content = "a\nb\nc";
        var g = t.Glyphs;
        Assert.True(g[0].Visible);
        // At size 20 a line is 23 units high, so one line fits the height of 30 but three need 69.
        // Index 4 is "c" on the third line: it keeps its glyph and is only marked as not visible.
        Assert.False(g[4].Visible);
    }

    [Fact]
    public void GlyphModifiersMoveQuadsAfterLayout()
    {
        using var s = new UiTestScene();
        var rt = s.Add("t", Vector2.Zero, new Vector2(400, 100));
        var t = rt.Object.AddComponent<Text>();
        t.Content = "abc";
        float x2 = t.Glyphs[2].X;
        rt.Object.AddComponent<Spacing>();
        // Marks the layout as stale so that the next read of Glyphs places them afresh and runs
        // the modifier.
        t.SetLayoutDirty();
        Assert.Equal(x2 + 4f, t.Glyphs[2].X, 3);
    }

    private sealed class Spacing : Component, ITextGlyphModifier
    {
        public void ModifyGlyphs(Text text, Span<TextGlyph> glyphs)
        {
            // Adds to the laid-out X, so glyph 2 moves by 4. A second pass over the same positions
            // would move it by 8.
            for (int i = 0; i < glyphs.Length; i++) glyphs[i].X += 2f * i;
        }
    }

    [Fact]
    public void TagColourAndTextColourCombineForDrawing()
    {
        using var s = new UiTestScene();
        var t = s.Add("t", Vector2.Zero, new Vector2(400, 100)).Object.AddComponent<Text>();
        t.Content = "<color=#FF000080>a</color>b";
        t.Color = new Color4(0, 0, 1, 0.5f);
        var g = t.Glyphs;
        // The tag replaces the text's red, green and blue, but the alphas multiply: 0x80 is
        // 128/255, halved by the text's 0.5.
        Assert.Equal(new Color4(1, 0, 0, 0.5f * 128f / 255f), t.GlyphColor(g[0]));
        Assert.Equal(t.Color, t.GlyphColor(g[1]));
    }
}

public sealed class ImageAndAnimatorTests
{
    [Fact]
    public void FillsAndPreserveAspectGiveTheDrawnPart()
    {
        using var s = new UiTestScene();
        var rt = s.Add("img", Vector2.Zero, new Vector2(200, 100));
        var img = rt.Object.AddComponent<Image>();
        img.Picture = new Picture("p", 50, 50);
        img.PreserveAspect = true;
        // The square picture is limited by the height of 100, so it becomes 100 × 100, centred in
        // the 200-wide rectangle.
        Assert.Equal(new UiRect(-50, -50, 100, 100), img.GetDrawRect());

        img.PreserveAspect = false;
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        img.FillOrigin = 1;
        img.GetFilledRect(out var local, out var uv);
        // A quarter of the 200 width is 50 units. Origin 1 keeps the right-hand end, so the
        // rectangle starts at x = 50 and the picture is sampled from 0.75 to 1 and not squeezed.
        Assert.Equal(new UiRect(50, -50, 50, 100), local);
        Assert.Equal(new UiRect(0.75f, 0, 0.25f, 1), uv);

        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2; // from the top, clockwise: a quarter ends at the right edge's middle
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = img.GetRadialFill(fan);
        // The outline runs from the top middle through the corner (100, 50) to (100, 0), which is
        // three points after the first entry.
        Assert.Equal(4, n);
        Assert.True(Vector2.Distance(new Vector2(0, 50), fan[1]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(100, 50), fan[2]) < 1e-3f);
        Assert.Equal(100f, fan[3].X, 3);
        Assert.Equal(0f, fan[3].Y, 3);
        img.FillAmount = 1f;
        // A full turn passes all four corners and returns to its start: six outline points after
        // the first entry, which the buffer of 8 can hold.
        Assert.Equal(7, img.GetRadialFill(fan));

        img.SetNativeSize();
        Assert.Equal(new Vector2(50, 50), rt.Size);
    }

    [Fact]
    public void AnimatorPlaysARegisteredAnimationWhenShownAndStopsWhenHidden()
    {
        using var s = new UiTestScene();
        s.Ui.Animations.Register("TipPop", static (o, host) =>
            host.Tweens.Scale(o.Transform, 2f, 0.5f).SetEase(Ease.Linear));
        var rt = s.Add("TextAni", Vector2.Zero, new Vector2(100, 100));
        // Hidden before the component is added, so the controller name is in place by the time
        // showing the object starts the animation.
        rt.Object.SetActive(false);
        var ani = rt.Object.AddComponent<UiAnimator>();
        ani.Controller = "TipPop";
        Assert.False(ani.IsPlaying);
        rt.Object.SetActive(true);
        Assert.True(ani.IsPlaying);
        s.Driver.RunFrames(15);
        // 15 frames of 1/60 s are 0.25 s, half of the 0.5 s tween; with linear easing the scale is
        // halfway from 1 to 2.
        Assert.Equal(1.5f, rt.LocalScale.X, 2);
        rt.Object.SetActive(false);
        Assert.False(ani.IsPlaying);
        // These 30 frames would carry a running tween to 2. A scale still at 1.5 shows that hiding
        // stopped it where it was, without a reset.
        s.Driver.RunFrames(30);
        Assert.Equal(1.5f, rt.LocalScale.X, 2);

        // An unregistered name must not throw; the object is still hidden here.
        ani.Play("Missing");
        Assert.False(ani.IsPlaying);
    }
}
