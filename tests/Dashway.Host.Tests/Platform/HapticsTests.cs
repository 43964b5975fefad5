/*
 * Checks that Haptics keeps a bounded list of recent pattern names, oldest first, beside a play
 * count that the bound does not limit.
 */
using Dashway.Host.Platform;

namespace Dashway.Host.Tests.Platform;

public class HapticsTests
{
    [Fact]
    public void PlaysAreRecordedNewestLastUpToTheCapacity()
    {
        var haptics = new Haptics();
        Assert.Null(haptics.LastPattern);
        Assert.Empty(haptics.RecentPlays());

        haptics.Play(HapticPattern.Selection);
        haptics.Play(HapticPattern.HeavyImpact);
        haptics.Play("custom buzz");
        Assert.Equal(new[] { "Selection", "HeavyImpact", "custom buzz" }, haptics.RecentPlays());

        // The last index is HistoryCapacity + 4, so the run ends on "Success" only while the
        // capacity is even.
        for (int i = 0; i < Haptics.HistoryCapacity + 5; i++) haptics.Play(i % 2 == 0 ? HapticPattern.Success : HapticPattern.Failure);
        var recent = haptics.RecentPlays();
        Assert.Equal(Haptics.HistoryCapacity, recent.Length);
        Assert.Equal("Failure", recent[^2]);
        Assert.Equal("Success", recent[^1]);
        Assert.Equal("Success", haptics.LastPattern);
        // Three plays above plus HistoryCapacity + 5 in the loop.
        Assert.Equal(Haptics.HistoryCapacity + 8, haptics.PlayCount);
        Assert.False(haptics.HasMotor);

        haptics.ClearHistory();
        Assert.Empty(haptics.RecentPlays());
    }
}
