namespace Dashway.Tools;

/// <summary>One post seen on the event bus during a run: its run frame, name and payload as it was posted.</summary>
public sealed record RunEvent(int Frame, string Name, IReadOnlyList<KeyValuePair<string, object?>> Payload)
{
    /// <summary>The payload value of <paramref name="key"/>, or null.</summary>
    public object? Get(string key)
    {
        foreach (var kv in Payload) if (kv.Key == key) return kv.Value;
        return null;
    }
}
