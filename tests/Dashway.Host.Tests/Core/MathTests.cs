/*
 * Checks the small numeric helpers: the seeded random source, curves and colour parsing. Each test
 * works on values alone, without a host. The points of interest are the edges, such as range ends,
 * times outside a curve and text that is no colour.
 */
using Dashway.Host.Numerics;

namespace Dashway.Host.Tests.Core;

public class MathTests
{
    [Fact]
    public void SharedRandomReplaysAfterReseedAndKeepsRanges()
    {
        var r = new SharedRandom(42);
        var first = Enumerable.Range(0, 50).Select(_ => r.Range(0, 10)).ToArray();
        r.Reseed(42);
        var again = Enumerable.Range(0, 50).Select(_ => r.Range(0, 10)).ToArray();
        Assert.Equal(first, again);
        // For whole numbers the upper bound is left out, so Range(0, 10) gives 0 to 9.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        // Shows that 9 can really come up. It rests on the 50 values that seed 42 gives, so
        // another seed or generator may need more draws.
        Assert.Contains(9, first);
        // An empty range gives its lower end and does not throw.
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 200; i++) Assert.InRange(r.Range(-2f, 3f), -2f, 3f);
    }

    [Fact]
    public void CurvesEvaluateBetweenKeysAndHoldAtTheEnds()
    {
        var line = Curve.Linear(0, 0, 2, 10);
        Assert.Equal(5f, line.Evaluate(1), 4);
        Assert.Equal(0f, line.Evaluate(-1));
        Assert.Equal(10f, line.Evaluate(5));
        // Length counts keys, here 2; the time of the last key is LastTime.
        Assert.Equal(2, line.Length);
        Assert.Equal(2f, line.LastTime);

        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // An eased curve starts slowly, so at 0.1 it must lie below the straight line.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        // A curve without keys gives 0 at any time.
        Assert.Equal(0f, new Curve().Evaluate(3));
    }

    /// <summary>
    /// Eight digits put alpha last, and without it the colour is opaque. With three digits each one
    /// is doubled, so f becomes FF.
    /// </summary>
    [Theory]
    [InlineData("#96B1FE", 0x96, 0xB1, 0xFE, 0xFF)]
    [InlineData("#96B1FE80", 0x96, 0xB1, 0xFE, 0x80)]
    [InlineData("#fff", 0xFF, 0xFF, 0xFF, 0xFF)]
    [InlineData("red", 0xFF, 0, 0, 0xFF)]
    public void HtmlColoursParse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color4.TryParseHtml(text, out var c));
        Assert.Equal(Color4.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// Bad text, null included, gives false and no exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#GGGGGG")]
    [InlineData("notacolour")]
    [InlineData(null)]
    public void BadHtmlColoursFail(string? text) => Assert.False(Color4.TryParseHtml(text, out _));
}
