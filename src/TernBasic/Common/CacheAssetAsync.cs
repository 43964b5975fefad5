/*
 * Starts the request in OnLoad and collects its result inside the IsDone getter, so asset and
 * Error stay unset until CacheCenter polls it.
 */
using Dashway.Host;

namespace TernBasic.Common;

/// <summary>A cache entry loaded in the background; done inside a later frame.</summary>
public class CacheAssetAsync : CacheAsset
{
    /// <summary>1 while loading, 2 once done.</summary>
    public int state;

    private AssetRequest? _request;

    public CacheAssetAsync(string key, string path, AssetLoader loader, Type? type = null)
        : base(key, path, loader, type)
    {
    }

    public override void OnLoad()
    {
        state = 1;
        _request = assets.LoadAsync<object>(Path);
    }

    public override bool IsDone
    {
        get
        {
            if (state == 2) return true;
            if (_request is null || !_request.IsDone) return false;
            state = 2;
            var loaded = _request.Asset;
            // An asset of the wrong type counts as failed, yet the entry is still done.
            _ass = loaded is not null && Type.IsInstanceOfType(loaded) ? loaded : null;
            if (_ass is null) Error = NoAsset;
            asset = _ass;
            return true;
        }
    }

    public override void OnUnload()
    {
        // Without a request, an entry unloaded in mid-load stays not done until OnLoad runs again.
        _request = null;
        _ass = null;
        asset = null;
    }
}
