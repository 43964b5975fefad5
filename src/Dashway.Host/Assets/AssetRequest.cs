namespace Dashway.Host;

/// <summary>A background load; <see cref="IsDone"/> turns true on the main thread inside a frame.</summary>
public sealed class AssetRequest
{
    internal AssetRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset, or null when nothing of the asked type is at the path.</summary>
    public object? Asset { get; private set; }

    /// <summary>Raised once on the main thread when the load completes.</summary>
    public event Action<object?>? Completed;

    internal Func<object?>? Resolve;

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(asset);
    }
}
