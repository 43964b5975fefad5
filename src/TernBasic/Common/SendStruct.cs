using Dashway.Host;

namespace TernBasic.Common;

/// <summary>One pending request of a <see cref="WebChannel"/> and the handler of its end.</summary>
public sealed class SendStruct : IDisposable
{
    public SendStruct(HttpRequest request, Action<string?, byte[]?> callback)
    {
        this.request = request;
        this.callback = callback;
    }

    public HttpRequest? request;

    /// <summary>Takes (error text, absent) on failure and (absent, reply bytes) on success.</summary>
    public Action<string?, byte[]?>? callback;

    /// <summary>Releases the request (a transfer still running is aborted) and drops the callback. Main thread.</summary>
    public void Dispose()
    {
        if (request is { IsDone: false }) request.Abort();
        request = null;
        callback = null;
    }
}
