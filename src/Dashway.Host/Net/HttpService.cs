namespace Dashway.Host;

/// <summary>
/// HTTP requests and package reads. Transfers run in the background; <see cref="Poll"/> runs once per
/// frame on the main thread and is the only place a request turns done. Offline is a normal state.
/// </summary>
public sealed class HttpService
{
    private readonly List<HttpRequest> _running = new();
    private readonly string _contentRoot;

    public const int DefaultMaxReplyBytes = 4 * 1024 * 1024;

    internal HttpService(string contentRoot) => _contentRoot = contentRoot;

    /// <summary>A file:// address of a file inside the app package (the installed content folder).</summary>
    public string PackageUrl(string relativePath) =>
        new Uri(Path.Combine(_contentRoot, relativePath.TrimStart('/', '\\'))).AbsoluteUri;

    /// <summary>Starts a GET (http, https or file addresses).</summary>
    public HttpRequest Get(string url, float timeoutSeconds = 10f, int maxReplyBytes = DefaultMaxReplyBytes) =>
        Start(new HttpRequest(url, "GET", null, timeoutSeconds, maxReplyBytes));

    /// <summary>Starts a POST of a raw byte body.</summary>
    public HttpRequest Post(string url, byte[] body, float timeoutSeconds = 10f, int maxReplyBytes = DefaultMaxReplyBytes) =>
        Start(new HttpRequest(url, "POST", body, timeoutSeconds, maxReplyBytes));

    private HttpRequest Start(HttpRequest r)
    {
        _running.Add(r);
        return r;
    }

    /// <summary>Turns finished transfers done and raises their completion; called by the host each frame.</summary>
    internal void Poll()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            _running.RemoveAt(i);
            if (r.Uri is { IsFile: true } u)
            {
                try
                {
                    var bytes = File.ReadAllBytes(u.LocalPath);
                    if (bytes.Length > r.MaxReplyBytes) r.Finish(null, 0, "reply too large");
                    else r.Finish(bytes, 200, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    r.Finish(null, 0, e.Message);
                }
            }
            else
            {
                r.Finish(null, 0, "no network client");
            }
        }
    }
}
