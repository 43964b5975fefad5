using Dashway.Host;

namespace TernBasic.Common;

/// <summary>A cache entry loaded at once through the asset loader.</summary>
public class CacheAsset : CacheBase
{
    public const string NoAsset = "no asset";

    public string Path;

    /// <summary>The loader's handle: the loaded object.</summary>
    public object? _ass;

    /// <summary>The asset loader (not owned): its owner's host's.</summary>
    public AssetLoader assets;

    public CacheAsset(string key, string path, AssetLoader loader, Type? type = null) : base(key, type)
    {
        Path = path;
        assets = loader;
    }

    public override void OnLoad()
    {
        var loaded = assets.Load<object>(Path);
        _ass = loaded is not null && Type.IsInstanceOfType(loaded) ? loaded : null;
        asset = _ass;
        if (asset is null) Error = NoAsset;
    }

    /// <summary>Hands the handle back (the loader keeps its assets; the entry drops its reference).</summary>
    public override void OnUnload()
    {
        _ass = null;
        asset = null;
    }
}
