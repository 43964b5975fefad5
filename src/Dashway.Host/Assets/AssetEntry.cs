namespace Dashway.Host.Assets;

/// <summary>
/// One loaded asset in the loader's cache, with the count of handles that hold it and the handles it
/// holds itself on the assets it includes. Guarded by the loader's lock.
/// </summary>
internal sealed class AssetEntry
{
    public AssetEntry(string key, string path, object asset, AssetHandle[] dependencies, bool pinned)
    {
        Key = key;
        Path = path;
        Asset = asset;
        Dependencies = dependencies;
        Pinned = pinned;
    }

    public string Key { get; }
    public string Path { get; }
    public object Asset { get; }

    /// <summary>Held on included templates and on assets named by fields; released when this entry is dropped.</summary>
    public AssetHandle[] Dependencies { get; }

    /// <summary>Registered in code: never dropped.</summary>
    public bool Pinned { get; }

    public int Handles;
    public bool Dropped;
}
