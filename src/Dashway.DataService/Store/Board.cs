using System.Globalization;

namespace Dashway.DataService.Store;

/// <summary>
/// One board's order in memory, beside its rows in the database: each player's key and the sorted
/// set of keys, so a rank or a board's top is read without a scan or a count however many play.
/// Thread-safe; <see cref="TopVersion"/> moves whenever the first <see cref="TopWatch"/> places change.
/// </summary>
public sealed class Board
{
    /// <summary>Places whose change moves <see cref="TopVersion"/> (as many as a list answer shows).</summary>
    public const int TopWatch = ServiceOptions.TopCount;

    private readonly Dictionary<UInt128, BoardKey> _keys = [];
    private readonly RankedSet _order = new();
    private readonly Lock _gate = new();
    private long _topVersion;

    public int Count
    {
        get
        {
            lock (_gate) return _order.Count;
        }
    }

    /// <summary>Moves when any of the first places change: a cached top of the board is good while it stays.</summary>
    public long TopVersion => Interlocked.Read(ref _topVersion);

    public static UInt128 Id(string machine) => UInt128.Parse(machine, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    public static string Machine(UInt128 id) => id.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>Fills the board at start.</summary>
    public void Load(List<BoardKey> all)
    {
        lock (_gate)
        {
            _keys.Clear();
            foreach (var k in all) _keys[k.M] = k;
            _order.Load(all);
            _topVersion++;
        }
    }

    /// <summary>Takes <paramref name="key"/> as the player's entry when it sorts before the one held (a best only improves); true when it did.</summary>
    public bool Offer(BoardKey key) => Put(key, onlyBetter: true);

    /// <summary>Takes <paramref name="key"/> as the player's entry, whatever it was.</summary>
    public void Set(BoardKey key) => Put(key, onlyBetter: false);

    private bool Put(BoardKey key, bool onlyBetter)
    {
        lock (_gate)
        {
            bool had = _keys.TryGetValue(key.M, out var old);
            if (had && (old == key || (onlyBetter && key.A >= old.A))) return false;
            bool touchesTop = _order.Count < TopWatch || _order.CountBefore(key) < TopWatch;
            if (had)
            {
                touchesTop |= _order.CountBefore(old) < TopWatch;
                _order.Remove(old);
            }
            _keys[key.M] = key;
            _order.Add(key);
            if (touchesTop) _topVersion++;
            return true;
        }
    }

    /// <summary>The player's entry and its 1-based rank; null when they have none.</summary>
    public (BoardKey Key, int Rank)? Find(UInt128 machine)
    {
        lock (_gate)
        {
            return _keys.TryGetValue(machine, out var k) ? (k, _order.CountBefore(k) + 1) : null;
        }
    }

    /// <summary>The entries with an <see cref="BoardKey.A"/> less than <paramref name="a"/>.</summary>
    public int CountBelow(long a)
    {
        lock (_gate) return _order.CountBefore(new BoardKey(a, long.MinValue, UInt128.Zero));
    }

    /// <summary>The entry at 0-based place <paramref name="index"/>, or null past the end.</summary>
    public BoardKey? At(int index)
    {
        lock (_gate) return index >= 0 && index < _order.Count ? _order.At(index) : null;
    }

    /// <summary>The first <paramref name="n"/> entries, best first, with the version they were read at.</summary>
    public long Top(int n, List<BoardKey> into)
    {
        lock (_gate)
        {
            _order.Top(n, into);
            return _topVersion;
        }
    }
}
