/*
 * Checks the bounded score queue and the building of service addresses from a server setting.
 */
using Dashway.Core;

namespace Dashway.Tests.Core;

public class CompanionTests
{
    [Fact]
    public void GradeQueueKeepsTheNewestScores()
    {
        var saved = new List<int[]>();
        var q = new GradeQueue(3, () => new Queue<int>([5, 6]), s => saved.Add(s.ToArray()));
        q.Add(7);
        // The queue holds three, so 8 pushes out 5, the oldest loaded score, leaving 6 + 7 + 8 =
        // 21.
        q.Add(8);
        Assert.Equal([6, 7, 8], q.Items);
        Assert.Equal(21, q.GetSum());
        Assert.Equal([6, 7, 8], saved[^1]);

        // Without a loader it starts empty, and without a saver it still accepts scores.
        var empty = new GradeQueue(2, null, null);
        empty.Add(1);
        Assert.Equal(1, empty.GetSum());
    }

    [Fact]
    public void ServiceAddressesHangOffTheServer()
    {
        Assert.Equal(["http://h:1/Config/4/1/ADRuleCfg_Android.json"], GameConst.ADCfgUrl("http://h:1"));
        Assert.Equal("http://h:1/gamestatic.asmx/GameStaticData", GameConst.GameDataUrl("http://h:1"));
        // With no server, one gives null and the other an empty string.
        Assert.Null(GameConst.ADCfgUrl(""));
        Assert.Equal("", GameConst.GameDataUrl(""));
        Assert.Equal("http://h:1", GameConst.NormalizeServer(" http://h:1/ ", out var ok));
        Assert.Null(ok);
        Assert.Equal("", GameConst.NormalizeServer("ftp://h", out var refused));
        Assert.NotNull(refused);
    }
}
