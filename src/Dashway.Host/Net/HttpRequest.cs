using System.Text;

namespace Dashway.Host;

/// <summary>One HTTP transfer. Read its fields on the main thread after <see cref="IsDone"/>.</summary>
public sealed class HttpRequest
{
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
    public float TimeoutSeconds { get; }
    public int MaxReplyBytes { get; }
    internal Uri? Uri { get; }

    public bool IsDone { get; private set; }

    /// <summary>The transfer failed (network, time-out, HTTP error status, size limit).</summary>
    public bool IsError => Error is not null;

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }

    public int StatusCode { get; private set; }

    /// <summary>The reply body; empty when there is none.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Raised on the main thread when the transfer is done.</summary>
    public event Action<HttpRequest>? Completed;

    internal void Finish(byte[]? bytes, int status, string? error)
    {
        Bytes = bytes ?? Array.Empty<byte>();
        StatusCode = status;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
