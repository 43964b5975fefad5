using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>A player's own place on a board; rank 0 when they have no entry.</summary>
public readonly record struct OwnRow(int Rank, double Value);

/// <summary>The one place a board's top gets its rank numbers: the rows as the query orders them, 1 first.</summary>
internal static class Ranked
{
    public static async Task<List<T>> ReadAsync<T>(DbCommand cmd, int capacity, Func<DbDataReader, int, T> row)
    {
        var rows = new List<T>(capacity);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(row(r, rows.Count + 1));
        return rows;
    }
}
