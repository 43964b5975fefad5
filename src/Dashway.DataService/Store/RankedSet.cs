namespace Dashway.DataService.Store;

/// <summary>
/// Where an entry sorts on a board: by <see cref="A"/>, then <see cref="B"/>, then the machine ID
/// <see cref="M"/> (its 32 hex digits as a number sort like the text), smaller first.
/// </summary>
public readonly record struct BoardKey(long A, long B, UInt128 M) : IComparable<BoardKey>
{
    public int CompareTo(BoardKey other)
    {
        int c = A.CompareTo(other.A);
        if (c != 0) return c;
        c = B.CompareTo(other.B);
        return c != 0 ? c : M.CompareTo(other.M);
    }
}

/// <summary>
/// A sorted set of board keys that answers "what is this key's rank" and "the first n keys" in
/// logarithmic time however many it holds: sorted blocks of at most <see cref="BlockSize"/> keys
/// and a Fenwick tree of the block sizes. Not thread-safe: the board that owns it locks around it.
/// </summary>
public sealed class RankedSet
{
    public const int BlockSize = 512;

    private readonly List<List<BoardKey>> _blocks = [];
    private int[] _tree = [0];

    public int Count { get; private set; }

    /// <summary>Builds the set from keys in any order (start-up).</summary>
    public void Load(List<BoardKey> keys)
    {
        keys.Sort();
        _blocks.Clear();
        for (int i = 0; i < keys.Count; i += BlockSize / 2)
        {
            _blocks.Add(keys.GetRange(i, Math.Min(BlockSize / 2, keys.Count - i)));
        }
        Count = keys.Count;
        Rebuild();
    }

    public void Add(BoardKey key)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add([key]);
            Count = 1;
            Rebuild();
            return;
        }
        int b = BlockOf(key);
        var block = _blocks[b];
        int i = block.BinarySearch(key);
        if (i >= 0) return;
        block.Insert(~i, key);
        Count++;
        if (block.Count > BlockSize)
        {
            var upper = block.GetRange(BlockSize / 2, block.Count - BlockSize / 2);
            block.RemoveRange(BlockSize / 2, block.Count - BlockSize / 2);
            _blocks.Insert(b + 1, upper);
            Rebuild();
        }
        else
        {
            Bump(b, 1);
        }
    }

    public bool Remove(BoardKey key)
    {
        if (_blocks.Count == 0) return false;
        int b = BlockOf(key);
        var block = _blocks[b];
        int i = block.BinarySearch(key);
        if (i < 0) return false;
        block.RemoveAt(i);
        Count--;
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
            Rebuild();
        }
        else
        {
            Bump(b, -1);
        }
        return true;
    }

    /// <summary>How many keys sort before <paramref name="key"/> (its rank is this + 1 when it is in the set).</summary>
    public int CountBefore(BoardKey key)
    {
        if (_blocks.Count == 0) return 0;
        int b = BlockOf(key);
        int i = _blocks[b].BinarySearch(key);
        return Prefix(b) + (i >= 0 ? i : ~i);
    }

    /// <summary>The key at 0-based position <paramref name="index"/>.</summary>
    public BoardKey At(int index)
    {
        foreach (var block in _blocks)
        {
            // Only the top of a board is read by position, so walking the first blocks is enough.
            if (index < block.Count) return block[index];
            index -= block.Count;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>The first <paramref name="n"/> keys into <paramref name="into"/>.</summary>
    public void Top(int n, List<BoardKey> into)
    {
        foreach (var block in _blocks)
        {
            foreach (var k in block)
            {
                if (into.Count >= n) return;
                into.Add(k);
            }
        }
    }

    /// <summary>The block a key is in or would go in: the first whose last key is not less than it, else the last.</summary>
    private int BlockOf(BoardKey key)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var last = _blocks[mid][^1];
            if (last.CompareTo(key) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Rebuild()
    {
        int n = _blocks.Count;
        if (_tree.Length < n + 1 || _tree.Length > 4 * (n + 16)) _tree = new int[n + n / 2 + 16];
        else Array.Clear(_tree);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1;
            _tree[j] += _blocks[i].Count;
            int parent = j + (j & -j);
            if (parent < _tree.Length) _tree[parent] += _tree[j];
        }
    }

    private void Bump(int block, int delta)
    {
        for (int j = block + 1; j < _tree.Length; j += j & -j) _tree[j] += delta;
    }

    /// <summary>Keys in the blocks before <paramref name="block"/>.</summary>
    private int Prefix(int block)
    {
        int s = 0;
        for (int j = block; j > 0; j -= j & -j) s += _tree[j];
        return s;
    }
}
