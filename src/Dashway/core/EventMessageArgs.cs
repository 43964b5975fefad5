using System.Runtime.CompilerServices;

namespace Dashway;

/// <summary>
/// The payload of one post: named values of the types the poster and the handlers agree on. Single
/// use: the bus disposes it after delivery, and a disposed payload throws on every operation.
/// Main thread only.
/// </summary>
/// <remarks>
/// Posts made during play take their payload from <see cref="Rent"/>: disposing it hands it back for
/// a later post, so a landing or a flip allocates nothing. A handler reads the values during its call
/// and keeps none of them past it (every handler of the game does so); small whole numbers are
/// stored as shared boxes.
/// </remarks>
public sealed class EventMessageArgs : IDisposable
{
    private const int PoolSize = 8;

    // Payloads handed back, ready for the next post; nested posts take one each.
    [KeptAcrossGames]
    private static readonly Stack<EventMessageArgs> Pool = new(PoolSize);

    private readonly Dictionary<string, object?> own = new(StringComparer.Ordinal);
    private Dictionary<string, object?>? messages;
    private bool pooled;

    public EventMessageArgs() => messages = own;

    /// <summary>An empty payload that goes back to be used again once the bus has disposed it.</summary>
    public static EventMessageArgs Rent()
    {
        if (!Pool.TryPop(out var args)) return new EventMessageArgs { pooled = true };
        args.messages = args.own;
        return args;
    }

    /// <summary>Sets the value of a key, adding the key when it is missing.</summary>
    public void AddOrReplaceMessage(string key, object? value)
    {
        var m = Map;
        if (CheckMessage(key)) m[key] = value;
        else m.Add(key, value);
    }

    /// <summary>
    /// As <see cref="AddOrReplaceMessage(string, object?)"/>, the value stored as its own type; a small
    /// byte, short or int is stored as a shared box instead of a new one.
    /// </summary>
    public void AddOrReplaceMessage<T>(string key, T value) => AddOrReplaceMessage(key, Boxes.Of(value));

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

    /// <summary>Clears the values and drops the map; the payload is unusable from now on (a rented one until it is rented again).</summary>
    public void Dispose()
    {
        if (messages is null) return;
        messages.Clear();
        messages = null;
        if (pooled && Pool.Count < PoolSize)
        {
            own.Clear();
            Pool.Push(this);
        }
    }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => messages is null;

    private bool CheckMessage(string key) => Map.ContainsKey(key);

    private Dictionary<string, object?> Map =>
        messages ?? throw new ObjectDisposedException(nameof(EventMessageArgs), "A payload is used once; this one was already delivered.");

    /// <summary>Shared boxes of the small numbers payloads carry (flip counts, tip numbers, levels).</summary>
    private static class Boxes
    {
        private const int Low = -16, High = 256;

        [KeptAcrossGames]
        private static readonly object[] Shorts = Make(static v => (short)v);

        [KeptAcrossGames]
        private static readonly object[] Ints = Make(static v => v);

        [KeptAcrossGames]
        private static readonly object[] Bytes = Make(static v => (byte)Math.Max(0, v));

        public static object? Of<T>(T value)
        {
            if (typeof(T) == typeof(short))
            {
                short v = Unsafe.As<T, short>(ref value);
                if (v >= Low && v < High) return Shorts[v - Low];
            }
            else if (typeof(T) == typeof(int))
            {
                int v = Unsafe.As<T, int>(ref value);
                if (v >= Low && v < High) return Ints[v - Low];
            }
            else if (typeof(T) == typeof(byte))
            {
                return Bytes[Unsafe.As<T, byte>(ref value) - Low];
            }
            return value;
        }

        private static object[] Make(Func<int, object> box)
        {
            var a = new object[High - Low];
            for (int i = 0; i < a.Length; i++) a[i] = box(i + Low);
            return a;
        }
    }
}
