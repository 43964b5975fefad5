namespace Dashway.Host.Assets;

/// <summary>A background load; <see cref="IsDone"/> turns true on the main thread inside a frame.</summary>
public sealed class AssetRequest
{
    internal AssetRequest(string path, LoadFlight flight)
    {
        Path = path;
        Flight = flight;
    }

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset, or null when nothing of the asked type is at the path.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed (the line written to the log), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once on the main thread when the load completes.</summary>
    public event Action<object?>? Completed;

    internal LoadFlight Flight { get; }

    internal void Complete(object? asset, string? error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
        var done = Completed;
        Completed = null;
        done?.Invoke(asset);
    }
}
