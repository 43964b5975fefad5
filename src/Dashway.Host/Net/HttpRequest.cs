using System.Text;

namespace Dashway.Host.Net;

/// <summary>
/// One HTTP transfer (or file read). The transfer runs in the background; its result becomes visible
/// only when <see cref="HttpService"/> polls it on the main thread, so read its fields there after
/// <see cref="IsDone"/>.
/// </summary>
public sealed class HttpRequest
{
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _pendingBytes;
    private int _pendingStatus;
    private string? _pendingError;
    private double _pendingRetryAfter;

    internal HttpRequest(string url, string method, byte[]? body, float timeoutSeconds, int maxReplyBytes)
    {
        Url = url;
        Method = method;
        Body = body;
        TimeoutSeconds = timeoutSeconds;
        MaxReplyBytes = maxReplyBytes;
        Uri.TryCreate(url, UriKind.Absolute, out var u);
        Uri = u;
    }

    public string Url { get; }
    public string Method { get; }
    public byte[]? Body { get; }

    /// <summary>Request headers sent beside the body.</summary>
    public (string Name, string Value)[] Headers { get; init; } = [];

    /// <summary>Time the whole transfer may take; 0 or less means no limit.</summary>
    public float TimeoutSeconds { get; }

    /// <summary>Largest reply body accepted; a longer one fails with "reply too large".</summary>
    public int MaxReplyBytes { get; }
    internal Uri? Uri { get; }

    /// <summary>True from the poll (main thread) in which the transfer's end was handed over.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The transfer failed (network, time-out, HTTP error status, size limit).</summary>
    public bool IsError => Error is not null;

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a file read), 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Seconds the service asked the client to wait before trying again (its Retry-After header); 0 when it named none.</summary>
    public double RetryAfterSeconds { get; private set; }

    /// <summary>The reply body; empty when there is none.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Raised on the main thread when the transfer is done.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Stops the transfer; it turns done at a later poll with the error "aborted". Main thread.</summary>
    public void Abort()
    {
        if (!IsDone) _abort.Cancel();
    }

    internal bool AbortRequested => _abort.IsCancellationRequested;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>Keeps the result of the background transfer until the main thread hands it over.</summary>
    internal void SetPendingResult(byte[]? bytes, int status, string? error, double retryAfter = 0)
    {
        _pendingBytes = bytes;
        _pendingStatus = status;
        _pendingError = error;
        _pendingRetryAfter = retryAfter;
    }

    /// <summary>The reply's Date header (the server's clock, to the second), when a reply came with one.</summary>
    public DateTimeOffset? ServerDate { get; private set; }

    /// <summary>Set by the background transfer; visible once delivered.</summary>
    internal DateTimeOffset? PendingServerDate;

    /// <summary>Main thread: makes the pending result visible and raises <see cref="Completed"/>.</summary>
    internal void Deliver()
    {
        ServerDate = PendingServerDate;
        Finish(_pendingBytes, _pendingStatus, _pendingError, _pendingRetryAfter);
    }

    internal void Finish(byte[]? bytes, int status, string? error, double retryAfter = 0)
    {
        Bytes = bytes ?? Array.Empty<byte>();
        StatusCode = status;
        Error = error;
        RetryAfterSeconds = retryAfter;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
