namespace Dashway.DataService.Store;

/// <summary>A player's own place on a board; rank 0 when they have no entry.</summary>
public readonly record struct OwnRow(int Rank, double Value);

/// <summary>The one place a board's top gets its rank numbers and names: the place on the board, 1 first.</summary>
internal static class Ranked
{
    /// <summary>
    /// The rows of <paramref name="keys"/> (a board's top, best first) with their players; a key
    /// whose player is not stored is left out, the others keep their place on the board as rank.
    /// </summary>
    public static List<T> Rows<T>(List<BoardKey> keys, Dictionary<string, PlayerRow> players, Func<BoardKey, int, string, PlayerRow, T> row)
    {
        var rows = new List<T>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            string machine = Board.Machine(keys[i].M);
            if (players.TryGetValue(machine, out var p)) rows.Add(row(keys[i], i + 1, machine, p));
        }
        return rows;
    }

    public static List<string> Machines(List<BoardKey> keys, string? also = null)
    {
        var list = new List<string>(keys.Count + 1);
        foreach (var k in keys) list.Add(Board.Machine(k.M));
        if (also is not null && !list.Contains(also)) list.Add(also);
        return list;
    }
}

/// <summary>A board's top with names, kept until the board's first places or any name change (or it is older than its time to live).</summary>
internal sealed class CachedTop<T>
{
    private sealed record Entry(long TopVersion, long NamesVersion, long Stamp, List<T> Rows);

    private Entry? _entry;

    public List<T>? Get(long topVersion, long namesVersion, long maxAgeTicks)
    {
        var e = Volatile.Read(ref _entry);
        return e is not null && e.TopVersion == topVersion && e.NamesVersion == namesVersion && Environment.TickCount64 - e.Stamp <= maxAgeTicks ? e.Rows : null;
    }

    public void Put(long topVersion, long namesVersion, List<T> rows) => Volatile.Write(ref _entry, new Entry(topVersion, namesVersion, Environment.TickCount64, rows));
}
