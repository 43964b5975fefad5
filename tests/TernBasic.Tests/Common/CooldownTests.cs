/*
 * Checks the cooldowns that CDMgr keeps by key in cdDic. SetCD starts, restarts or cancels one,
 * and running the host's frames makes the manager sweep out finished entries and raise OnCDOver
 * with the key. Time is real time as the driver advances it, 60 frames to a second, so the tests
 * run exact spans without waiting on a clock. The manager belongs to the current host, so each
 * test makes its TestHost before touching CDMgr.
 */
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class CooldownTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void RunningCooldownReportsTimeLeftAndFraction()
    {
        using var t = new TestHost();
        CDMgr.SetCD("a", 2f);
        // 60 frames are one second, half of the two set: one second and a fraction of 0.5 are
        // left.
        t.Driver.RunFrames(60);
        Assert.Equal(1f, CDMgr.LeftTime("a"), 0.01f);
        Assert.Equal(0.5f, CDMgr.Percent("a"), 0.01f);
        Assert.True(CDMgr.HaveCD("a"));
        // Keys are case-sensitive; an unknown key reads as zero rather than failing.
        Assert.False(CDMgr.HaveCD("A"));
        Assert.Equal(0f, CDMgr.LeftTime("b"));
        Assert.Equal(0f, CDMgr.Percent("b"));
    }

    [Fact]
    public void CooldownsRunOnRealTimeWhileGameTimeIsFrozen()
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = 0f;
        CDMgr.SetCD("a", 0.5f);
        // 31 frames are about 0.517 s, just past the 0.5 s set.
        t.Driver.RunFrames(31);
        Assert.False(CDMgr.HaveCD("a"));
        Assert.False(CDMgr.Instance.cdDic.ContainsKey("a"));
    }

    [Fact]
    public void RestartKeepsOneEntryAndOneNotice()
    {
        using var t = new TestHost();
        var notices = new List<(string, double)>();
        CDMgr.Instance.OnCDOver += k => notices.Add((k, t.Host.Time.RealTimeSinceStart));
        CDMgr.SetCD("a", 2f);
        var entry = CDMgr.Instance.cdDic["a"];
        t.Driver.RunFrames(60);
        CDMgr.SetCD("a", 5f);
        Assert.Same(entry, CDMgr.Instance.cdDic["a"]);
        // Runs well past both ends. The restart came at 1 s with 5 s to go, so the single notice
        // is due at 6 s and none at the first end of 2 s.
        t.Driver.RunFrames(60 * 7);
        var single = Assert.Single(notices);
        Assert.Equal("a", single.Item1);
        Assert.Equal(6.0, single.Item2, 0.05);
        Assert.Empty(CDMgr.Instance.cdDic);
    }

    [Fact]
    public void CancelRemovesAtOnceAndAnnouncesOnce()
    {
        using var t = new TestHost();
        var notices = new List<string>();
        CDMgr.Instance.OnCDOver += notices.Add;
        CDMgr.SetCD("a", 3f);
        // Zero cancels: the entry is gone before any frame runs. Cancelling an absent key gives no
        // notice.
        CDMgr.SetCD("a", 0f);
        Assert.False(CDMgr.Instance.cdDic.ContainsKey("a"));
        CDMgr.SetCD("absent", 0f);
        // Four seconds outlast the cancelled three, so a second notice would show up.
        t.Driver.RunFrames(60 * 4);
        Assert.Equal(new[] { "a" }, notices);
    }

    [Fact]
    public void NegativeTimeRunsOutInTheNextSweep()
    {
        using var t = new TestHost();
        var notices = new List<string>();
        CDMgr.Instance.OnCDOver += notices.Add;
        // Unlike zero, a negative time still adds an entry. It counts as over at once, but stays
        // in the map until the next sweep announces it.
        CDMgr.SetCD("n", -1f);
        Assert.False(CDMgr.HaveCD("n"));
        Assert.True(CDMgr.Instance.cdDic.ContainsKey("n"));
        t.Driver.RunFrame();
        Assert.Equal(new[] { "n" }, notices);
        Assert.Empty(CDMgr.Instance.cdDic);
    }

    [Fact]
    public void ListenerMayRestartItsOwnKeyAndCancelOthersDuringTheSweep()
    {
        using var t = new TestHost();
        var notices = new List<(string, long)>();
        int restarts = 0;
        // The listener changes the map while it is being swept. Cancelling "second" from the
        // notice of "first" announces it right there, so the order is first, second, repeat, and
        // the sweep must not announce "second" again.
        CDMgr.Instance.OnCDOver += k =>
        {
            notices.Add((k, t.Host.Time.FrameCount));
            if (k == "repeat" && restarts++ == 0) CDMgr.SetCD("repeat", 0.5f);
            if (k == "first") CDMgr.SetCD("second", 0f);
            if (k == "first") CDMgr.SetCD("late", 1f); // added while the map is visited
        };
        CDMgr.SetCD("first", 0.1f);
        CDMgr.SetCD("second", 0.1f);
        CDMgr.SetCD("repeat", 0.1f);
        t.Driver.RunSeconds(0.2f);
        Assert.Equal(new[] { "first", "second", "repeat" }, notices.Select(n => n.Item1));
        Assert.Equal(notices[0].Item2, notices[2].Item2);
        Assert.True(CDMgr.HaveCD("repeat"), "a key restarted inside its own notice keeps running");
        Assert.True(CDMgr.HaveCD("late"));

        // The restarted 0.5 s runs out within these 0.6 s. The restarts counter lets the key
        // restart only once, so two notices are expected.
        t.Driver.RunSeconds(0.6f);
        Assert.Equal(2, notices.Count(n => n.Item1 == "repeat"));
        Assert.False(CDMgr.Instance.cdDic.ContainsKey("repeat"));
        // 1.3 s have now passed in total, beyond the end of "late" at about 1.1 s.
        t.Driver.RunSeconds(0.5f);
        Assert.Contains(notices, n => n.Item1 == "late");
        Assert.Empty(CDMgr.Instance.cdDic);
    }

    [Fact]
    public void ManagerIsOneSceneObjectPerHost()
    {
        using var t = new TestHost();
        var mgr = CDMgr.Instance;
        Assert.Same(mgr, CDMgr.Instance);
        Assert.Equal("CDMgr", mgr.Object.Name);
        Assert.True(mgr.Object.KeepAcrossScenes);
        // A second host gets its own manager, and the static Instance now returns that one.
        using var other = new TestHost();
        Assert.NotSame(mgr, CDMgr.Instance);
    }
}
