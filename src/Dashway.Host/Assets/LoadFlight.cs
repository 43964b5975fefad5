namespace Dashway.Host.Assets;

/// <summary>One background load; every request for the same path and type made while it runs shares it.</summary>
internal sealed class LoadFlight
{
    public LoadFlight(string key, Task<AssetEntry> task)
    {
        Key = key;
        Task = task;
    }

    public string Key { get; }

    /// <summary>Ends with the entry, or faults with an <see cref="AssetLoadException"/>.</summary>
    public Task<AssetEntry> Task { get; }

    /// <summary>The failure was written to the log (once per load, however many requests share it).</summary>
    public bool Logged;
}
