using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// Posts raw bytes to an address and polls the pending requests once per frame; it knows nothing
/// of messages. Every member runs on the main thread; the transfers themselves run in the host's
/// HTTP client, and a finished one is reported only from <see cref="OnUpdate"/>.
/// </summary>
public sealed class WebChannel
{
    /// <summary>Time-out of a request whose reply is read.</summary>
    public const float TrackedTimeout = 15f;

    /// <summary>Time-out of a request posted without a callback (its reply is never read).</summary>
    public const float UntrackedTimeout = 30f;

    /// <summary>Time-out of a GET.</summary>
    public const float GetTimeout = 600f;

    private readonly HttpService http;

    /// <summary>A channel on <paramref name="host"/>'s HTTP client; its faults go to that host's log.</summary>
    public WebChannel(GameHost host)
    {
        http = host.Http;
        Log = host.Log;
    }

    /// <summary>The log of the channel's host (its users log there too).</summary>
    public PlatformLog Log { get; }

    /// <summary>Pending requests in the order they were posted.</summary>
    public readonly List<SendStruct> ssPool = new();

    /// <summary>Largest reply body accepted; a longer one ends as an error.</summary>
    public int MaxReplyBytes = HttpService.DefaultMaxReplyBytes;

    /// <summary>
    /// Gives the signature header value for a POST of (address, body), or null to send it unsigned.
    /// Every POST of the channel goes through it, so each write the game sends is signed in one place.
    /// </summary>
    public Func<string, byte[], string?>? Signer;

    /// <summary>Told every tracked request that finished, before its callback (the signer learns the service's clock from the replies).</summary>
    public Action<HttpRequest>? Answered;

    /// <summary>Time-out of requests with a callback; <see cref="TrackedTimeout"/> unless a test shortens it.</summary>
    internal float trackedTimeout = TrackedTimeout;

    /// <summary>
    /// POSTs <paramref name="data"/> as the raw body (an empty array is an empty body). With a
    /// callback the request is tracked and reported by <see cref="OnUpdate"/>; without one it is
    /// left to run unseen.
    /// </summary>
    public HttpRequest Send(string url, byte[] data, Action<string?, byte[]?>? callback)
    {
        var headers = Signer?.Invoke(url, data) is { } signature ? new[] { (Tumbleweave.RequestSignature.Header, signature) } : null;
        if (callback is null) return http.Post(url, data, UntrackedTimeout, MaxReplyBytes, headers);
        var request = http.Post(url, data, trackedTimeout, MaxReplyBytes, headers);
        ssPool.Add(new SendStruct(request, callback));
        return request;
    }

    /// <summary>A tracked GET of <paramref name="url"/>.</summary>
    public HttpRequest Get(string url, Action<string?, byte[]?> callback)
    {
        var request = http.Get(url, GetTimeout, MaxReplyBytes);
        ssPool.Add(new SendStruct(request, callback));
        return request;
    }

    /// <summary>
    /// Reports every finished request once, front to back, and releases it; unfinished ones keep
    /// their place. A callback that throws is logged and the walk goes on with the next request.
    /// </summary>
    public void OnUpdate()
    {
        int i = 0;
        while (i < ssPool.Count)
        {
            var s = ssPool[i];
            if (s.request is not { IsDone: true } request)
            {
                i++;
                continue;
            }
            ssPool.RemoveAt(i);
            var callback = s.callback;
            s.Dispose();
            Answered?.Invoke(request);
            if (callback is null) continue;
            try
            {
                if (request.IsError) callback(request.Error, null);
                else callback(null, request.Bytes);
            }
            catch (Exception e)
            {
                Log.Error("WebChannel reply handler failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>Releases every pending request; none of their callbacks is ever called.</summary>
    public void Clear()
    {
        foreach (var s in ssPool) s.Dispose();
        ssPool.Clear();
    }
}
