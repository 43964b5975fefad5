namespace Dashway.Host;

/// <summary>
/// Loads assets by path: templates registered in code, data templates and text from the content
/// folder, packed resources by name. Main thread only; background loads complete inside a frame.
/// </summary>
public sealed class AssetLoader
{
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly List<AssetRequest> _pending = new();

    internal AssetLoader(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>Registers an asset (a template built in code, a text, a picture) under a path.</summary>
    public void Register(string path, object asset)
    {
        if (asset is Template t) t.Path = path;
        _registered[path] = asset;
    }

    /// <summary>The asset at <paramref name="path"/>, or null when there is none of that type.</summary>
    public T? Load<T>(string path) where T : class => _registered.TryGetValue(path, out var a) ? a as T : null;

    /// <summary>
    /// Loads in the background; <paramref name="done"/> runs on the main thread inside a later frame
    /// with the asset, or null when there is none.
    /// </summary>
    public AssetRequest LoadAsync<T>(string path, Action<T?>? done = null) where T : class
    {
        var request = new AssetRequest(path);
        request.Resolve = () => Load<T>(path);
        if (done is not null) request.Completed += a => done(a as T);
        _pending.Add(request);
        return request;
    }

    /// <summary>Completes finished background loads; called once per frame by the host.</summary>
    internal void Poll()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var r in batch) r.Complete(r.Resolve?.Invoke());
    }
}
