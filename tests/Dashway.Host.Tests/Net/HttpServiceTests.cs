/*
 * Exercises the host's HTTP service against real loopback sockets and temporary files. Transfers
 * run in the background, but their results reach the request object only when the host polls,
 * which RunFrame does once a frame. Nearly all tests therefore start a request and pump frames
 * through RunUntilDone before they look at it. Failures are expected as text in Error, not as
 * exceptions. Each test builds its own host and folder, so no state passes between them.
 */
using System.Net;
using System.Net.Sockets;
using Dashway.Host.Net;
using Dashway.Host.Tests.Platform;

namespace Dashway.Host.Tests.Net;

public class HttpServiceTests
{
    [Fact]
    public void TransferTurnsDoneOnlyInsidePoll()
    {
        using var dir = new TempDataFolder();
        File.WriteAllText(dir.PathOf("rules.json"), "{\"ADInfo\":[]}");
        using var host = NewHost(dir);
        int completions = 0;

        var r = host.Http.Get(host.Http.PackageUrl("/rules.json"));
        r.Completed += _ => completions++;
        // Waits for the background read to finish without running a frame. The asserts that follow
        // then show a result that is ready but still held back, not one that is merely slow.
        SpinUntil(() => host.Http.WaitingForPoll == 1);

        Assert.False(r.IsDone);
        Assert.Empty(r.Bytes);
        Assert.Equal(0, completions);
        // A transfer that has finished but has not been polled still counts as pending.
        Assert.Equal(1, host.Http.PendingCount);

        host.RunFrame(1f / 60f);

        Assert.True(r.IsDone);
        Assert.False(r.IsError);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"ADInfo\":[]}", r.Text);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Http.PendingCount);
        // A second frame shows that Completed is raised once and not again on later polls.
        host.RunFrame(1f / 60f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TimeOutAgainstAServerThatNeverAnswers()
    {
        using var dir = new TempDataFolder();
        using var host = NewHost(dir);
        using var server = new TinyHttpServer((_, _) => null);

        // The server accepts and stays silent, so only the 0.3 second limit can end this request.
        // No status line ever arrives, hence the status code of 0.
        var r = host.Http.Post(server.Url + "gamestatic.asmx/GameStaticData20006", [1, 2, 3], timeoutSeconds: 0.3f);
        RunUntilDone(host, r);

        Assert.True(r.IsError);
        Assert.Contains("time-out", r.Error);
        Assert.Equal(0, r.StatusCode);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void PostSendsTheRawBodyAndGetsTheReplyBytes()
    {
        using var dir = new TempDataFolder();
        using var host = NewHost(dir);
        // Reversing the body proves that the bytes went both ways unchanged, including 0 and 255,
        // which text handling could damage.
        using var server = new TinyHttpServer((method, body) =>
            method == "POST" ? TinyHttpServer.Reply(200, [.. body.Reverse()]) : TinyHttpServer.Reply(404, "missing"u8.ToArray()));

        var post = host.Http.Post(server.Url + "GameStaticData20005", [0, 1, 2, 255]);
        RunUntilDone(host, post);
        // Each request finishes before the next starts, so this empty body is the second one
        // recorded and sits at Bodies[1].
        var empty = host.Http.Post(server.Url + "GameStaticData20008", []);
        RunUntilDone(host, empty);
        var get = host.Http.Get(server.Url + "nothing");
        RunUntilDone(host, get);

        Assert.Null(post.Error);
        Assert.Equal(200, post.StatusCode);
        Assert.Equal(new byte[] { 255, 2, 1, 0 }, post.Bytes);
        Assert.False(empty.IsError);
        Assert.Empty(server.Bodies[1]);
        Assert.True(get.IsError);
        Assert.Equal(404, get.StatusCode);
        Assert.Contains("404", get.Error);
    }

    [Theory]
    [InlineData("http with length")]
    [InlineData("http without length")]
    [InlineData("file")]
    public void ReplyPastTheSizeLimitIsAnError(string kind)
    {
        using var dir = new TempDataFolder();
        using var host = NewHost(dir);
        // The 300,000 bytes are fetched twice: a limit of 100,000 must fail with no partial data,
        // and a limit of exactly 300,000 must pass, so the limit is inclusive.
        var big = new byte[300_000];
        // Without a length header the client can't know the size up front and has to notice the
        // overrun while reading.
        using var server = new TinyHttpServer((_, _) => TinyHttpServer.Reply(200, big, withLength: kind == "http with length"));
        File.WriteAllBytes(dir.PathOf("big.dat"), big);
        var url = kind == "file" ? host.Http.PackageUrl("big.dat") : server.Url;

        var tooBig = host.Http.Get(url, maxReplyBytes: 100_000);
        RunUntilDone(host, tooBig);
        var fits = host.Http.Get(url, maxReplyBytes: big.Length);
        RunUntilDone(host, fits);

        Assert.True(tooBig.IsError);
        Assert.Contains("reply too large", tooBig.Error);
        Assert.Empty(tooBig.Bytes);
        Assert.Null(fits.Error);
        Assert.Equal(big.Length, fits.Bytes.Length);
    }

    [Fact]
    public void OfflineAndBadAddressesEndAsErrorsNotExceptions()
    {
        using var dir = new TempDataFolder();
        using var host = NewHost(dir);
        // Binding to port 0 and stopping again yields a port number that nothing listens on, so
        // connecting to it fails.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var cases = new (string Url, string Error)[]
        {
            ($"http://127.0.0.1:{port}/", "network error"),
            (host.Http.PackageUrl("TeachVideo/9_9.dat"), "file error"),
            ("ftp://127.0.0.1/x", "unsupported"),
            ("not an address", "bad address"),
        };
        // All four start before any is waited for; the frames run for one request also move the
        // others along.
        var requests = cases.Select(c => host.Http.Get(c.Url, timeoutSeconds: 5f)).ToArray();
        foreach (var r in requests) RunUntilDone(host, r);

        for (int i = 0; i < cases.Length; i++)
        {
            Assert.True(requests[i].IsError, cases[i].Url);
            Assert.Contains(cases[i].Error, requests[i].Error);
        }
    }

    [Fact]
    public void AbortedAndShutDownTransfersNeverHangTheGame()
    {
        using var dir = new TempDataFolder();
        using var server = new TinyHttpServer((_, _) => null);
        // Not a using declaration, because the test disposes the host halfway through.
        var host = NewHost(dir);

        // The 600 second limit is far beyond the 20 seconds RunUntilDone allows, so only the abort
        // can end this request in time.
        var aborted = host.Http.Get(server.Url, timeoutSeconds: 600f);
        aborted.Abort();
        RunUntilDone(host, aborted);
        Assert.Equal("aborted", aborted.Error);

        var pending = host.Http.Get(server.Url, timeoutSeconds: 600f);
        host.Dispose();
        // Gives background work a moment to report after shutdown. Poll is then called directly,
        // and the pending request must stay unfinished.
        Thread.Sleep(50);
        host.Http.Poll();
        Assert.False(pending.IsDone);
        // A request made after Dispose must end as an error by the next poll, not wait forever.
        var late = host.Http.Get(server.Url);
        host.Http.Poll();
        Assert.True(late.IsError);
    }

    private static GameHost NewHost(TempDataFolder dir)
    {
        // Both directories point at the temporary folder, so files a test writes there can be
        // fetched through PackageUrl.
        var host = new GameHost(new HostOptions { DataDirectory = dir.Root, ContentDirectory = dir.Root });
        host.Log.ToStandardError = false;
        return host;
    }

    /// <summary>
    /// Pumps frames until the request is done, sleeping 5 ms between them to give real I/O time. A
    /// request that hangs fails the test after 20 seconds.
    /// </summary>
    private static void RunUntilDone(GameHost host, HttpRequest r)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never finished");
            Thread.Sleep(5);
            host.RunFrame(1f / 60f);
        }
    }

    private static void SpinUntil(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "condition never held");
    }
}
