namespace Dashway;

/// <summary>
/// The payload of one post: named values of the types the poster and the handlers agree on. Single
/// use: the bus disposes it after delivery, and a disposed payload throws on every operation.
/// Main thread only.
/// </summary>
public sealed class EventMessageArgs : IDisposable
{
    private Dictionary<string, object?>? messages = new(StringComparer.Ordinal);

    /// <summary>Sets the value of a key, adding the key when it is missing.</summary>
    public void AddOrReplaceMessage(string key, object? value)
    {
        var m = Map;
        if (CheckMessage(key)) m[key] = value;
        else m.Add(key, value);
    }

    /// <summary>Removes the key; a missing key is no error.</summary>
    public void RemoveMessage(string key)
    {
        if (CheckMessage(key)) Map.Remove(key);
    }

    /// <summary>The value of the key, or null when the key is missing.</summary>
    public object? GetMessage(string key) => CheckMessage(key) ? Map[key] : null;

    /// <summary>The keys and values, for reading (a foreach over them allocates nothing).</summary>
    public Dictionary<string, object?>.Enumerator GetEnumerator() => Map.GetEnumerator();

    /// <summary>Makes this payload share the map of <paramref name="msg"/> (the same map, not a copy).</summary>
    public void CopyMessage(EventMessageArgs msg) => messages = msg.Map;

    /// <summary>Clears the values and drops the map; the payload is unusable from now on.</summary>
    public void Dispose()
    {
        messages?.Clear();
        messages = null;
    }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => messages is null;

    private bool CheckMessage(string key) => Map.ContainsKey(key);

    private Dictionary<string, object?> Map =>
        messages ?? throw new ObjectDisposedException(nameof(EventMessageArgs), "A payload is used once; this one was already delivered.");
}
