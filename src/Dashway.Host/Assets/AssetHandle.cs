namespace Dashway.Host.Assets;

/// <summary>
/// A hold on a loaded asset: while any handle on it is live the loader keeps its parsed data; when
/// the last is released the cached data is dropped. Instances made through the loader hold one each,
/// released when the instance is destroyed. Main thread (handles taken by background loads for the
/// assets a template includes are released by the loader).
/// </summary>
public sealed class AssetHandle
{
    private readonly AssetLoader _loader;

    internal AssetHandle(AssetLoader loader, AssetEntry entry)
    {
        _loader = loader;
        Entry = entry;
    }

    /// <summary>The asset path the handle holds.</summary>
    public string Path => Entry.Path;

    /// <summary>The asset held; still readable after release.</summary>
    public object Asset => Entry.Asset;

    public bool IsReleased { get; private set; }

    internal AssetEntry Entry { get; }

    /// <summary>Gives the hold back; a second call does nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        _loader.ReleaseEntry(Entry);
    }
}
