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

#pragma warning disable IDE1006 // the framework's own names
    public HttpRequest? request;

    /// <summary>Takes (error text, absent) on failure and (absent, reply bytes) on success.</summary>
    public Action<string?, byte[]?>? callback;
#pragma warning restore IDE1006

    /// <summary>Releases the request (a transfer still running is aborted) and drops the callback. Main thread.</summary>
    public void Dispose()
    {
        if (request is { IsDone: false }) request.Abort();
        request = null;
        callback = null;
    }
}
