using System.Buffers;
using System.Collections.Concurrent;
using System.Net;

namespace Dashway.Host.Net;

/// <summary>
/// HTTP requests and package reads. Transfers run in the background on the thread pool, each with
/// its own time-out and reply size limit; finished ones wait in a thread-safe queue, and
/// <see cref="Poll"/> (once per frame, main thread) is the only place a request turns done. Offline
/// is a normal state: every failure ends as an error text on the request, nothing is thrown.
/// </summary>
public sealed class HttpService : IDisposable
{
    public const int DefaultMaxReplyBytes = 4 * 1024 * 1024;

    private const int ReadChunk = 16 * 1024;

    private readonly ConcurrentQueue<HttpRequest> _finished = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly HttpClient _client;
    private readonly string _contentRoot;
    private bool _disposed;

    internal HttpService(string contentRoot)
    {
        _contentRoot = contentRoot;
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request carries its own time-out; the client's own one would cut the 600 s GETs short.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Requests started and not yet handed over by <see cref="Poll"/>. Main thread.</summary>
    public int PendingCount { get; private set; }

    /// <summary>Transfers that have ended in the background and wait for the next poll. Any thread.</summary>
    internal int WaitingForPoll => _finished.Count;

    /// <summary>A file:// address of a file inside the app package (the installed content folder).</summary>
    public string PackageUrl(string relativePath) =>
        new Uri(Path.Combine(_contentRoot, relativePath.TrimStart('/', '\\'))).AbsoluteUri;

    /// <summary>Starts a GET (http, https or file addresses). Main thread.</summary>
    public HttpRequest Get(string url, float timeoutSeconds = 10f, int maxReplyBytes = DefaultMaxReplyBytes) =>
        Start(new HttpRequest(url, "GET", null, timeoutSeconds, maxReplyBytes));

    /// <summary>Starts a POST of a raw byte body (an empty body is sent as an empty body), with the given request headers if any. Main thread.</summary>
    public HttpRequest Post(string url, byte[] body, float timeoutSeconds = 10f, int maxReplyBytes = DefaultMaxReplyBytes, (string Name, string Value)[]? headers = null) =>
        Start(new HttpRequest(url, "POST", body ?? Array.Empty<byte>(), timeoutSeconds, maxReplyBytes) { Headers = headers ?? [] });

    /// <summary>
    /// Only file addresses and this machine (loopback) are reached; anything else fails at once with
    /// "offline". Simulations and tests run offline so a name lookup never holds a worker thread.
    /// </summary>
    public bool LocalOnly { get; set; }

    /// <summary>
    /// Playing offline: every request to another address than a file fails at once with "offline"
    /// and is counted in <see cref="RefusedCount"/>; the game makes none in this state.
    /// </summary>
    public bool NoNetwork { get; set; }

    /// <summary>Requests refused because the game plays offline (<see cref="NoNetwork"/>). Main thread.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Requests to an address that is not a file, started since the service was made. Main thread.</summary>
    public int NetworkRequestCount { get; private set; }

    private HttpRequest Start(HttpRequest r)
    {
        PendingCount++;
        bool file = r.Uri is { IsFile: true };
        if (!file) NetworkRequestCount++;
        bool refused = !file && NoNetwork;
        if (refused) RefusedCount++;
        if (_disposed || refused || (LocalOnly && !IsLocal(r.Uri)))
        {
            r.SetPendingResult(null, 0, _disposed ? "the network service is closed" : "offline");
            _finished.Enqueue(r);
            return r;
        }
        _ = Task.Run(() => RunAsync(r));
        return r;
    }

    private static bool IsLocal(Uri? uri) => uri is not null && (uri.IsFile || uri.IsLoopback);

    /// <summary>Hands finished transfers over and raises their completion; called by the host each frame on the main thread.</summary>
    internal void Poll()
    {
        while (_finished.TryDequeue(out var r))
        {
            PendingCount--;
            r.Deliver();
        }
    }

    /// <summary>Cancels every running transfer; none of them is handed over afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        _client.Dispose();
    }

    /// <summary>Background: runs one transfer to its end and queues it for the main thread.</summary>
    private async Task RunAsync(HttpRequest r)
    {
        byte[]? bytes = null;
        int status = 0;
        double retryAfter = 0;
        string? error;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(r.AbortToken, _shutdown.Token);
        float t = r.TimeoutSeconds;
        if (t > 0f && float.IsFinite(t)) cancel.CancelAfter(TimeSpan.FromSeconds(Math.Min(t, 86400f)));
        try
        {
            var uri = r.Uri;
            if (uri is null)
            {
                error = $"bad address \"{r.Url}\"";
            }
            else if (uri.IsFile)
            {
                if (r.Method != "GET")
                {
                    error = "only GET can read a file address";
                }
                else
                {
                    bytes = await ReadFileAsync(uri.LocalPath, r.MaxReplyBytes, cancel.Token).ConfigureAwait(false);
                    status = 200;
                    error = bytes is null ? TooLarge(r) : null;
                }
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                (bytes, status, error, retryAfter) = await TransferAsync(r, uri, cancel.Token).ConfigureAwait(false);
            }
            else
            {
                error = $"unsupported address scheme \"{uri.Scheme}\"";
            }
        }
        catch (OperationCanceledException)
        {
            bytes = null;
            error = r.AbortRequested ? "aborted"
                : _shutdown.IsCancellationRequested ? "the network service is closed"
                : $"time-out after {r.TimeoutSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            bytes = null;
            error = $"network error: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            error = r.Uri is { IsFile: true } ? $"file error: {e.Message}" : $"network error: {e.Message}";
        }
        catch (Exception e)
        {
            // Nothing may escape into the thread pool: any other fault is this request's error.
            bytes = null;
            error = $"request failed: {e.GetType().Name}: {e.Message}";
        }
        if (_shutdown.IsCancellationRequested) return;
        r.SetPendingResult(bytes, status, error, retryAfter);
        _finished.Enqueue(r);
    }

    private async Task<(byte[]? Bytes, int Status, string? Error, double RetryAfter)> TransferAsync(HttpRequest r, Uri uri, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(r.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (r.Body is not null) message.Content = new ByteArrayContent(r.Body);
        foreach (var (name, value) in r.Headers) message.Headers.TryAddWithoutValidation(name, value);
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        r.PendingServerDate = response.Headers.Date;
        if (!response.IsSuccessStatusCode) return (null, status, $"HTTP error {status} {response.ReasonPhrase}".TrimEnd() + await ReasonAsync(response, ct).ConfigureAwait(false), RetryAfter(response));
        if (response.Content.Headers.ContentLength > r.MaxReplyBytes) return (null, status, TooLarge(r), 0);
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var bytes = await ReadLimitedAsync(stream, r.MaxReplyBytes, ct).ConfigureAwait(false);
        return bytes is null ? (null, status, TooLarge(r), 0) : (bytes, status, null, 0);
    }

    /// <summary>The wait a refusal's Retry-After header asks for, in seconds (a delay or a date); 0 when it has none.</summary>
    private static double RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header is null) return 0;
        if (header.Delta is { } delta) return Math.Max(0, delta.TotalSeconds);
        if (header.Date is { } date) return Math.Max(0, (date - DateTimeOffset.UtcNow).TotalSeconds);
        return 0;
    }

    /// <summary>": " and the first line of a short plain-text error reply (the service's reason), or nothing.</summary>
    private static async Task<string> ReasonAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.Content.Headers.ContentType?.MediaType != "text/plain") return "";
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var bytes = await ReadLimitedAsync(stream, MaxReasonBytes, ct).ConfigureAwait(false);
        if (bytes is null || bytes.Length == 0) return "";
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        int end = text.IndexOfAny(['\r', '\n']);
        return ": " + (end >= 0 ? text[..end] : text);
    }

    /// <summary>Longest error reply read for its reason.</summary>
    private const int MaxReasonBytes = 200;

    private static async Task<byte[]?> ReadFileAsync(string path, int maxBytes, CancellationToken ct)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        if (stream.Length > maxBytes) return null;
        return await ReadLimitedAsync(stream, maxBytes, ct).ConfigureAwait(false);
    }

    /// <summary>Reads to the end, or stops and gives null as soon as more than <paramref name="maxBytes"/> arrive.</summary>
    private static async Task<byte[]?> ReadLimitedAsync(Stream stream, int maxBytes, CancellationToken ct)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            using var collected = new MemoryStream();
            while (true)
            {
                int n = await stream.ReadAsync(chunk.AsMemory(0, ReadChunk), ct).ConfigureAwait(false);
                if (n == 0) return collected.ToArray();
                if (collected.Length + n > maxBytes) return null;
                collected.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static string TooLarge(HttpRequest r) => $"reply too large (more than {r.MaxReplyBytes} bytes)";
}
