namespace TernBasic.Common;

/// <summary>One entry of a <see cref="CacheCenter"/>: a resource to load, or a pause. Main thread only.</summary>
public class CacheBase
{
    private string? _error;

    public CacheBase(string key, Type? type = null)
    {
        Key = key;
        Type = type ?? typeof(object);
    }

    public string Key { get; set; }

    /// <summary>Class of the resource; any class when not given.</summary>
    public Type Type { get; set; }

    /// <summary>The loaded resource, or null.</summary>
    public object? asset;

    /// <summary>Null while all is well.</summary>
    public virtual string? Error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>Polled once per frame while the entry loads.</summary>
    public virtual bool IsDone => true;

    public virtual void OnLoad() { }

    public virtual void OnUnload() { }

    /// <summary>Frames to wait after unloading.</summary>
    public virtual int UnloadWait() => 0;
}
