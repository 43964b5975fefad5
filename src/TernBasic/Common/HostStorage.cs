using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// The platform key-value store of a host, as a <see cref="StorageBase"/>. Keeps no state of its own:
/// every call goes to the <see cref="GameHost.Store"/> the host has at that moment. Main thread only.
/// </summary>
public sealed class HostStorage : StorageBase
{
    private readonly GameHost host;

    public HostStorage(GameHost host) => this.host = host;

    private IKeyValueStore Store => host.Store;

    public override void SetInt(string key, int v) => Store.SetInt(key, v);

    public override void SetFloat(string key, float v) => Store.SetFloat(key, v);

    /// <summary>The platform store holds no null string; a null value is stored as the empty text.</summary>
    public override void SetSrting(string key, string? v) => Store.SetString(key, v ?? string.Empty);

    public override int GetInt(string key, int def) => Store.GetInt(key, def);

    public override float GetFloat(string key, float def) => Store.GetFloat(key, def);

    /// <summary>A null default is answered here: the platform store takes only a text default.</summary>
    public override string? GetSrting(string key, string? def)
    {
        var store = Store;
        if (def is not null) return store.GetString(key, def);
        return store.HasKey(key) ? store.GetString(key) : null;
    }

    /// <summary>Deletes only a key the store holds.</summary>
    public override void Delete(string key)
    {
        var store = Store;
        if (store.HasKey(key)) store.DeleteKey(key);
    }

    public override void Save() => Store.Flush();

    public override void Error(string message) => host.Log.Error(message);
}
