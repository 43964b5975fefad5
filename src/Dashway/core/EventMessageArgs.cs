using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dashway;

/// <summary>
/// The payload of one post: named values, each written and read through a <see cref="PayloadKey{T}"/>
/// of the one type that value has (<see cref="EventPayload"/> lists them). Single use: the bus disposes
/// it after delivery, and a disposed payload throws on every operation. Main thread only.
/// </summary>
/// <remarks>
/// Posts made during play take their payload from <see cref="Rent"/>: disposing it hands it back for
/// a later post. A value is kept as its own type in the payload's slot (no box), so a landing, a flip or
/// a speed pad allocates nothing. A handler reads the values during its call and keeps none of them past
/// it (every handler of the game does so). The object-valued members (<see cref="GetMessage"/>, the
/// enumerator) are for tools that look at any payload; they box what is not a reference already (small
/// whole numbers as shared boxes).
/// </remarks>
public sealed class EventMessageArgs : IDisposable
{
    private const int PoolSize = 8;

    // Payloads handed back, ready for the next post; nested posts take one each.
    [KeptAcrossGames]
    private static readonly Stack<EventMessageArgs> Pool = new(PoolSize);

    private readonly Slots own = new();
    private Slots? messages;
    private bool pooled;

    public EventMessageArgs() => messages = own;

    /// <summary>An empty payload that goes back to be used again once the bus has disposed it.</summary>
    public static EventMessageArgs Rent()
    {
        if (!Pool.TryPop(out var args)) return new EventMessageArgs { pooled = true };
        args.messages = args.own;
        return args;
    }

    /// <summary>Sets the value of <paramref name="key"/>, adding it when it is missing.</summary>
    public EventMessageArgs Set<T>(PayloadKey<T> key, T value)
    {
        ref var slot = ref Map.SlotFor(key.Name);
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() || Unsafe.SizeOf<T>() > Unsafe.SizeOf<Vector4>())
        {
            slot.Ref = value;
            slot.Boxer = null;
        }
        else
        {
            slot.Ref = null;
            slot.Bits = default;
            Unsafe.As<Vector4, T>(ref slot.Bits) = value;
            slot.Boxer = Boxer<T>.Box;
        }
        return this;
    }

    /// <summary>
    /// The value of <paramref name="key"/>, or false when the payload has no such key. A value of another
    /// type under that name is a poster's fault and throws <see cref="InvalidCastException"/>.
    /// </summary>
    public bool TryGet<T>(PayloadKey<T> key, out T value)
    {
        int at = Map.IndexOf(key.Name);
        if (at < 0)
        {
            value = default!;
            return false;
        }
        ref var slot = ref Map.Items[at];
        if (slot.Boxer is not null)
        {
            if (ReferenceEquals(slot.Boxer, Boxer<T>.Box))
            {
                value = Unsafe.As<Vector4, T>(ref slot.Bits);
                return true;
            }
        }
        else if (slot.Ref is T t)
        {
            value = t;
            return true;
        }
        else if (slot.Ref is null && default(T) is null)
        {
            value = default!;
            return true;
        }
        throw new InvalidCastException($"The payload's \"{key.Name}\" is {TypeName(ref slot)}, read as {typeof(T).Name}.");
    }

    /// <summary>The value of <paramref name="key"/>; a missing key or a value of another type throws.</summary>
    public T Get<T>(PayloadKey<T> key) =>
        TryGet(key, out var value) ? value : throw new KeyNotFoundException($"The payload has no \"{key.Name}\".");

    /// <summary>The value of <paramref name="key"/>, or <paramref name="missing"/> when the payload has none.</summary>
    public T GetOr<T>(PayloadKey<T> key, T missing) => TryGet(key, out var value) ? value : missing;

    /// <summary>Sets the value of a key, adding the key when it is missing (the value kept as the object it is).</summary>
    public void AddOrReplaceMessage(string key, object? value) => Set(new PayloadKey<object?>(key), value);

    /// <summary>As <see cref="AddOrReplaceMessage(string, object?)"/>, the value kept as its own type.</summary>
    public void AddOrReplaceMessage<T>(string key, T value) => Set(new PayloadKey<T>(key), value);

    /// <summary>Removes the key; a missing key is no error.</summary>
    public void RemoveMessage(string key) => Map.Remove(key);

    /// <summary>The value of the key as an object, or null when the key is missing.</summary>
    public object? GetMessage(string key)
    {
        var map = Map;
        int at = map.IndexOf(key);
        return at < 0 ? null : Boxed(ref map.Items[at]);
    }

    /// <summary>The keys and values, for reading; values come as objects, as <see cref="GetMessage"/> gives them.</summary>
    public Enumerator GetEnumerator() => new(Map);

    /// <summary>Makes this payload share the values of <paramref name="msg"/> (the same slots, not a copy).</summary>
    public void CopyMessage(EventMessageArgs msg) => messages = msg.Map;

    /// <summary>Clears the values and drops the slots; the payload is unusable from now on (a rented one until it is rented again).</summary>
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

    private Slots Map =>
        messages ?? throw new ObjectDisposedException(nameof(EventMessageArgs), "A payload is used once; this one was already delivered.");

    private static object? Boxed(ref Slot slot) => slot.Boxer is { } box ? box(slot.Bits) : slot.Ref;

    private static string TypeName(ref Slot slot) => Boxed(ref slot)?.GetType().Name ?? "null";

    /// <summary>Walks the keys and values in the order they were first set.</summary>
    public struct Enumerator
    {
        private readonly Slots map;
        private int at;

        internal Enumerator(Slots map)
        {
            this.map = map;
            at = -1;
        }

        public readonly KeyValuePair<string, object?> Current =>
            new(map.Items[at].Key, Boxed(ref map.Items[at]));

        public bool MoveNext() => ++at < map.Count;
    }

    /// <summary>One value: a reference in <see cref="Ref"/>, or a small value's bytes in <see cref="Bits"/> with the boxer of its type.</summary>
    internal struct Slot
    {
        public string Key;
        public object? Ref;
        public Vector4 Bits;
        public Func<Vector4, object?>? Boxer;
    }

    /// <summary>The slots of a payload, in the order their keys were first set (a payload holds a handful).</summary>
    internal sealed class Slots
    {
        public Slot[] Items = new Slot[4];
        public int Count;

        public int IndexOf(string key)
        {
            for (int i = 0; i < Count; i++)
                if (string.Equals(Items[i].Key, key, StringComparison.Ordinal)) return i;
            return -1;
        }

        public ref Slot SlotFor(string key)
        {
            int at = IndexOf(key);
            if (at >= 0) return ref Items[at];
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count].Key = key;
            return ref Items[Count++];
        }

        public void Remove(string key)
        {
            int at = IndexOf(key);
            if (at < 0) return;
            Count--;
            Array.Copy(Items, at + 1, Items, at, Count - at);
            Items[Count] = default;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    /// <summary>Makes the object form of a value kept in a slot; also the mark of the slot's type.</summary>
    private static class Boxer<T>
    {
        public static readonly Func<Vector4, object?> Box = static bits => Boxes.Of(Unsafe.As<Vector4, T>(ref bits));
    }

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
