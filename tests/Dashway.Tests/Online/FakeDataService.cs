using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dashway.Tests.Online;

/// <summary>One request the fake service received: the path (with the appended key), the raw body and its signature header, if any.</summary>
internal sealed record FakeRequest(string Path, byte[] Body, string? Signature = null)
{
    /// <summary>The decimal key at the end of the path ("GameStaticData20006" gives 20006).</summary>
    public uint Key
    {
        get
        {
            int i = Path.Length;
            while (i > 0 && char.IsAsciiDigit(Path[i - 1])) i--;
            return uint.Parse(Path.AsSpan(i));
        }
    }
}

/// <summary>What the fake service does with a request.</summary>
internal sealed record FakeReply(int Status, byte[] Body, DateTimeOffset? Date = null, int RetryAfter = 0)
{
    /// <summary>Accept the request and never answer (for time-outs).</summary>
    public static readonly FakeReply Hang = new(0, []);

    public static FakeReply Ok(byte[] body) => new(200, body);
}

/// <summary>
/// A minimal HTTP/1.1 data service on 127.0.0.1 for the online tests: it reads each request's
/// head and body, records it in arrival order and answers with what the test's handler returns.
/// </summary>
internal sealed class FakeDataService : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<FakeRequest, FakeReply> handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<FakeRequest> _received = new();

    public FakeDataService(Func<FakeRequest, FakeReply> handler)
    {
        this.handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/gamestatic.asmx/GameStaticData";

    /// <summary>The message endpoint's requests, in arrival order.</summary>
    public IReadOnlyList<FakeRequest> Received => _received.ToArray();

    /// <summary>Requests to any other path (rule file, analytics), answered 404.</summary>
    public IReadOnlyList<FakeRequest> Others => _others.ToArray();

    private readonly ConcurrentQueue<FakeRequest> _others = new();

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            while (!_stop.IsCancellationRequested)
            {
                var (path, body, signature) = await ReadRequest(stream);
                if (path is null) return;
                var request = new FakeRequest(path, body, signature);
                FakeReply reply;
                if (path.StartsWith("/gamestatic.asmx/GameStaticData", StringComparison.Ordinal))
                {
                    _received.Enqueue(request);
                    reply = handler(request);
                }
                else
                {
                    // The rule file and the analytics intake hang off the same address; this fake has neither.
                    _others.Enqueue(request);
                    reply = new FakeReply(404, []);
                }
                if (ReferenceEquals(reply, FakeReply.Hang))
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                string date = reply.Date is { } d ? "Date: " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "\r\n" : "";
                var retry = reply.RetryAfter > 0 ? $"Retry-After: {reply.RetryAfter}\r\n" : "";
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n{date}{retry}Content-Length: {reply.Body.Length}\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                await stream.WriteAsync(reply.Body, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>Reads one request; a null path when the peer closed the connection.</summary>
    private static async Task<(string? Path, byte[] Body, string? Signature)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) return (null, [], null);
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string path = lines[0].Split(' ')[1];
        int length = 0;
        string? signature = null;
        foreach (var line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line.AsSpan(15).Trim());
            if (line.StartsWith(Tumbleweave.RequestSignature.Header + ":", StringComparison.OrdinalIgnoreCase)) signature = line[(Tumbleweave.RequestSignature.Header.Length + 1)..].Trim();
        }
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got));
            if (n == 0) return (null, [], null);
            got += n;
        }
        return (path, body, signature);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
