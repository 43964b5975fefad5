/*
 * Pins down how background loads complete when frames are run by hand. Requests are queued with
 * LoadAsync, frames are run through the fixture's driver, and the callbacks record what they got
 * and when. The tests expect completions in request order, on the thread that runs the frames, and
 * not inside the LoadAsync call. FilesRead shows whether loads of the same path shared one read.
 */
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

public sealed class BackgroundLoadTests
{
    [Fact]
    public void ConcurrentRequestsShareOneLoadAndCompleteInOrderOnTheMainThread()
    {
        using var f = new AssetFixture();
        int main = Environment.CurrentManagedThreadId;
        var calls = new List<(string Who, object? Asset, int Thread, long Frame)>();
        void Record(string who, object? a) => calls.Add((who, a, Environment.CurrentManagedThreadId, f.Host.Time.FrameCount));

        var first = f.Assets.LoadAsync<Template>("Parts/Wheel", t => Record("first", t));
        var bad = f.Assets.LoadAsync<Template>("Nope/Missing", t => Record("missing", t));
        var second = f.Assets.LoadAsync<Template>("Parts/Wheel", t => Record("second", t));
        var text = f.Assets.LoadAsync<TextAsset>("Assets/Dashway/Resources/Bad", t => Record("text", t));
        // No frame has run yet, so the request must still be open, however fast a worker reads the
        // file.
        Assert.False(first.IsDone);

        // Waiting for the last request is enough: completions keep request order, so the three
        // earlier ones have been called by then.
        Assert.True(f.RunUntil(() => text.IsDone));

        Assert.Equal(["first", "missing", "second", "text"], calls.Select(c => c.Who));
        Assert.All(calls, c => Assert.Equal(main, c.Thread));
        Assert.All(calls, c => Assert.True(c.Frame >= 1));
        Assert.NotNull(calls[0].Asset);
        Assert.Same(calls[0].Asset, calls[2].Asset);
        Assert.Null(calls[1].Asset);
        Assert.Equal("fuck，shit，傻瓜", ((TextAsset)calls[3].Asset!).Text);
        Assert.Equal(2, f.Assets.FilesRead); // the wheel once for both requests, the text once
        Assert.Contains("Nope/Missing.json", Assert.Single(f.Errors));
        // A failed request still calls back, with null, and its Error holds the same text as the
        // log line.
        Assert.Equal(bad.Error, f.Errors[0]);
    }

    [Fact]
    public void ACachedAssetStillCompletesInALaterFrameAndReadsNothing()
    {
        using var f = new AssetFixture();
        var wheel = f.Assets.Load<Template>("Parts/Wheel");
        int reads = f.Assets.FilesRead;
        Template? got = null;

        // The handler asks at the start of frame 1 for an asset that is already cached. The
        // callback must not run within that frame, so got is null after it and set after frame 2.
        f.Host.FrameStarted += _ => f.Assets.LoadAsync<Template>("Parts/Wheel", t => got = t);
        f.Driver.RunFrame();
        Assert.Null(got);
        f.Driver.RunFrame();

        Assert.Same(wheel, got);
        Assert.Equal(reads, f.Assets.FilesRead);
    }

    [Fact]
    public void ARequestMadeByACompletionWaitsForTheNextFrame()
    {
        using var f = new AssetFixture();
        f.Assets.Register("Code/Empty", new Template("Empty", _ => { }));
        long innerFrame = -1;
        f.Assets.LoadAsync<Template>("Code/Empty",
            _ => f.Assets.LoadAsync<Template>("Code/Empty", _ => innerFrame = f.Host.Time.FrameCount));

        f.Driver.RunFrames(2);
        // The outer request completes in frame 1 and its callback queues the inner one, which
        // completes in frame 2. A 1 here would mean the inner one ran in the same frame, and -1
        // that it never ran.
        Assert.Equal(2, innerFrame);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndDoesNotHoldBackLaterRequests()
    {
        using var f = new AssetFixture();
        f.Assets.Register("Code/Empty", new Template("Empty", _ => { }));
        bool later = false;
        f.Assets.LoadAsync<Template>("Code/Empty", _ => throw new InvalidOperationException("screen bug"));
        f.Assets.LoadAsync<Template>("Code/Empty", _ => later = true);

        // One frame must complete both requests, the second after the first has thrown.
        f.Driver.RunFrame();

        Assert.True(later);
        Assert.Contains("screen bug", Assert.Single(f.Errors));
    }

    [Fact]
    public void ALoadAtOnceDuringABackgroundLoadOfTheSameFileReadsItOnce()
    {
        using var f = new AssetFixture();
        var request = f.Assets.LoadAsync<Template>("AllMaps/Level/Units0/Level0/Map0");
        var now = f.Assets.Load<Template>("AllMaps/Level/Units0/Level0/Map0");

        Assert.True(f.RunUntil(() => request.IsDone));
        Assert.Same(now, request.Asset);
        // The count covers both loads together; reading the map again for the pending request
        // would push it past 4.
        Assert.Equal(4, f.Assets.FilesRead);
    }
}
