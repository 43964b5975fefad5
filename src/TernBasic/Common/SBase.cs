namespace TernBasic.Common;

/// <summary>
/// One stored item bound to a key of a shared store. The value is read once, when the item is bound,
/// and every change is written straight through. Main thread only.
/// </summary>
public abstract class SBase
{
    /// <summary>The shared store; the item never owns it.</summary>
    protected StorageBase sb = null!;

    /// <summary>The item's key; null until bound.</summary>
    protected string? key;

    public string? Key => key;

    /// <summary>Binds the item to <paramref name="storage"/> under <paramref name="itemKey"/> and loads it.</summary>
    public void Init(StorageBase storage, string itemKey)
    {
        sb = storage;
        key = itemKey;
        OnInit();
    }

    public virtual void OnInit() => Read();

    public abstract void Write();

    public abstract void Read();

    /// <summary>Removes the stored key and resets the value to its default.</summary>
    public abstract void Delete();

    public void Save() => sb.Save();
}
