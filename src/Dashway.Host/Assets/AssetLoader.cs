namespace Dashway.Host;

/// <summary>
/// Loads assets by path: templates registered in code, data templates and text from the content
/// folder, packed resources by name. Placeholder surface until the loader lands.
/// </summary>
public sealed class AssetLoader
{
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);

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
}
