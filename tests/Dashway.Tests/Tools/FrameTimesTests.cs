using Dashway.Host.Raylib;

namespace Dashway.Tests.Tools;

public class FrameTimesTests
{
    /// <summary>
    /// The readout's figures over a window of frames: the mean, the mean of the worst 1 % (6 of 600
    /// frames), the work and the draws; the frames before the window have left it.
    /// </summary>
    [Theory]
    [InlineData(600, 0, 16.0)] // steady
    [InlineData(599, 1, 21.667)] // one long frame among the worst six
    [InlineData(594, 6, 50.0)] // six: the whole 1 %
    [InlineData(590, 10, 50.0)]
    public void TheWorstPercentIsTheMeanOfTheWorstSixOf600(int steady, int spikes, double worst)
    {
        var t = new FrameTimes();
        // Old frames first: a window's worth of slow ones that must all have left it.
        for (int i = 0; i < FrameTimes.Window; i++) t.Add(200, 1, 1);
        for (int i = 0; i < spikes; i++) t.Add(50, 30, 36);
        for (int i = 0; i < steady; i++) t.Add(16, 4, 37);
        t.Refresh();
        Assert.Equal(worst, t.WorstPercentMs, 2);
        Assert.Equal(16.0 + spikes * 34.0 / FrameTimes.Window, t.MeanMs, 6);
        Assert.Equal(37, t.Draws);
        Assert.StartsWith("frame ", t.Line.ToString(), StringComparison.Ordinal);
        Assert.EndsWith(" \u00b7 37 draws", t.Line.ToString(), StringComparison.Ordinal);
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"1% worst {worst:F1} ms"), t.Line.ToString(), StringComparison.Ordinal);
    }
}
