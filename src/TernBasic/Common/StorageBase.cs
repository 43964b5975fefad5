namespace TernBasic.Common;

/// <summary>A key-value store for stored items: integers, floats and strings under string keys.</summary>
public abstract class StorageBase
{
    public virtual void SetInt(string key, int v) { }

    public virtual void SetFloat(string key, float v) { }

    public virtual void SetSrting(string key, string? v) { }

    /// <summary>The stored integer, or <paramref name="def"/> when the key is absent.</summary>
    public virtual int GetInt(string key, int def) => def;

    public virtual float GetFloat(string key, float def) => def;

    public virtual string? GetSrting(string key, string? def) => def;

    public virtual void Delete(string key) { }

    /// <summary>Asks the store to write its contents to permanent storage.</summary>
    public virtual void Save() { }

    /// <summary>Reports a fault of a stored item bound to this store (to the store's owner's log).</summary>
    public virtual void Error(string message) { }
}
