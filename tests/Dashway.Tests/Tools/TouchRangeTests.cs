/*
 * Checks that TouchRange.ParseList reads comma-separated frame ranges in ascending order, a lone
 * number being a one-frame range, and reports a bad part through a FormatException.
 */
using Dashway.Tools;

namespace Dashway.Tests.Tools;

public class TouchRangeTests
{
    [Fact]
    public void PlansReadAsAscendingFrameRanges()
    {
        Assert.Equal([new TouchRange(0, 120), new TouchRange(200, 260)], TouchRange.ParseList("0-120,200-260"));
        Assert.Equal([new TouchRange(7, 7), new TouchRange(9, 12)], TouchRange.ParseList(" 7 , 9 - 12 "));
        Assert.Empty(TouchRange.ParseList(""));
        Assert.Empty(TouchRange.ParseList(null));
    }

    /// <summary>
    /// One released frame must separate two ranges: after 0-10, a start at 11 is refused and 12 is
    /// the earliest allowed.
    /// </summary>
    [Theory]
    [InlineData("a-b", "not START-END")]
    [InlineData("-5-10", "not START-END")]
    [InlineData("10-", "not START-END")]
    [InlineData("0-120,,200-260", "not START-END")]
    [InlineData("5-3", "ends before it starts")]
    [InlineData("0-10,5-20", "must start after frame 11")]
    [InlineData("0-10,11-20", "must start after frame 11")]
    [InlineData("1.5-3", "not START-END")]
    public void BadPlansNameTheBadPart(string plan, string message)
    {
        var e = Assert.Throws<FormatException>(() => TouchRange.ParseList(plan));
        Assert.Contains(message, e.Message);
    }
}
