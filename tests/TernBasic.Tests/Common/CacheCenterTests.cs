/*
 * Drives a CacheCenter against a TestHost and checks how it works through its queue. Entries are
 * added first, StartDown begins the run, and each OnUpdate then finishes at most one entry,
 * raising OnCacheDownOver per entry and OnDownOver at the end. Drive ties OnUpdate to the host's
 * frames, so results can be compared by frame number; the other tests call it by hand or not at
 * all. LogHelper.Init comes before the cache work in the tests that read the log.
 */
using System.Text;
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class CacheCenterTests
{
    /// <summary>Runs frames on the host and polls the cache once per frame, recording what finished in which frame.</summary>
    private static List<(long Frame, string Key)> Drive(TestHost t, CacheCenter cc, int frames)
    {
        var done = new List<(long, string)>();
        // The frame number is read inside the callback, so it is the frame in which the entry
        // finished. Both handlers stay attached, so a second Drive on the same host would poll
        // twice a frame.
        cc.OnCacheDownOver += c => done.Add((t.Host.Time.FrameCount, c.Key));
        t.Host.FrameStarted += _ => cc.OnUpdate();
        t.Driver.RunFrames(frames);
        return done;
    }

    /// <summary>
    /// Counts unloads, so a test can tell an entry that was unloaded from one that was skipped.
    /// </summary>
    private sealed class CountingAsset : CacheAsset
    {
        public int Unloads;
        public CountingAsset(string key, string path, AssetLoader loader) : base(key, path, loader) { }
        public override void OnUnload() { Unloads++; base.OnUnload(); }
    }

    [Fact]
    public void EntriesFinishInOrderAtMostOnePerFrameAndMissingOnesCarryTheirError()
    {
        using var t = new TestHost();
        LogHelper.Init();
        var text = new TextAsset("a", Encoding.UTF8.GetBytes("hello"));
        t.Host.Assets.Register("Cfg/a", text);
        var cc = new CacheCenter();
        cc.AddReadyCache(new CacheAsset("a", "Cfg/a", t.Host.Assets, typeof(TextAsset)));
        cc.AddReadyCache(new CacheAsset("missing", "Cfg/none", t.Host.Assets));
        cc.AddReadyCache(new CacheWait("wait", 3));
        cc.AddReadyCache(new CacheAssetAsync("async", "Cfg/a", t.Host.Assets));
        // The path exists but holds a TextAsset, so asking for a Picture ends in the same "no
        // asset" error as a missing path.
        cc.AddReadyCache(new CacheAssetAsync("wrongType", "Cfg/a", t.Host.Assets, typeof(Picture)));
        int overs = 0;
        cc.OnDownOver += () => overs++;

        cc.StartDown();
        Assert.True(cc.HaveData);
        var done = Drive(t, cc, 20);

        Assert.Equal(new[] { "a", "missing", "wait", "async", "wrongType" }, done.Select(d => d.Key));
        var frames = done.Select(d => d.Frame).ToArray();
        // The wait starts in frame 2 and is polled in frames 3, 4, 5; a background load finishes in the frame after it starts.
        Assert.Equal(new long[] { 1, 2, 5, 6, 7 }, frames);
        Assert.Equal(1, overs);

        Assert.Same(text, cc.Get("a")!.asset);
        Assert.Same(text, cc.Get("async")!.asset);
        Assert.Equal("no asset", cc.Get("missing")!.Error);
        Assert.Null(cc.Get("missing")!.asset);
        Assert.Equal("no asset", cc.Get("wrongType")!.Error);
        Assert.True(t.Logged(LogLevel.Error, "[sys]no asset:missing"));
        Assert.True(t.Logged(LogLevel.Error, "[sys]no asset:wrongType"));
    }

    [Fact]
    public void StartTwiceOnlyLogsAndClearSkipsFailedEntries()
    {
        using var t = new TestHost();
        LogHelper.Init();
        t.Host.Assets.Register("x", new TextAsset("x", new byte[] { 1 }));
        var cc = new CacheCenter();
        var good = new CountingAsset("good", "x", t.Host.Assets);
        var bad = new CountingAsset("bad", "nothing", t.Host.Assets);
        cc.AddReadyCache(good);
        cc.AddReadyCache(bad);
        // A second entry under a key already in use: it is reported as an error and the first one
        // stays.
        cc.AddReadyCache(new CacheAsset("good", "x", t.Host.Assets));
        cc.StartDown();
        cc.StartDown();
        Assert.Single(t.Lines, l => l.Line == "[sys]CacheCenter Have Data");
        // Three entries at one per update need three updates.
        for (int i = 0; i < 3; i++) cc.OnUpdate();
        Assert.True(t.Logged(LogLevel.Error, "[sys]CacheCenter Have Data:good"));

        bool over = false;
        cc.Clear(() => over = true);
        Assert.True(over);
        Assert.Equal(1, good.Unloads);
        Assert.Null(good.asset);
        // The failed entry never got an asset, so Clear does not unload it.
        Assert.Equal(0, bad.Unloads);
        Assert.False(cc.HaveData);
        Assert.Null(cc.Get("good"));
        cc.OnUpdate(); // nothing left half-loaded
        Assert.Null(cc.Get("good"));
    }

    [Fact]
    public void EmptyListIsDoneAtOnce()
    {
        using var t = new TestHost();
        var cc = new CacheCenter();
        int overs = 0;
        cc.OnDownOver += () => overs++;
        // With nothing queued, OnDownOver fires inside StartDown, without any OnUpdate.
        cc.StartDown();
        Assert.Equal(1, overs);
        Assert.True(cc.HaveData);
    }
}
