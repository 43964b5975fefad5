namespace Dashway.DataService.Store;

/// <summary>The analytics records, the newest ones kept.</summary>
public sealed class Events
{
    private readonly Database db;

    internal Events(Database db) => this.db = db;

    /// <summary>Stores a batch of events in one transaction and drops the oldest past <paramref name="keep"/>.</summary>
    public async Task AddAsync(IReadOnlyList<(string Machine, string MainKey, string SubKey, string Dic)> events, int keep, CancellationToken ct = default)
    {
        if (events.Count == 0) return;
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        long now = Database.Now();
        foreach (var e in events)
        {
            await Database.ExecAsync(c, tx, "INSERT INTO events (machine, main_key, sub_key, dic, received) VALUES (@m, @k, @s, @d, @t)",
                ("@m", e.Machine), ("@k", e.MainKey), ("@s", e.SubKey), ("@d", e.Dic), ("@t", now)).ConfigureAwait(false);
        }
        await Database.ExecAsync(c, tx, "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - @keep", ("@keep", (long)keep)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM events").ConfigureAwait(false));
    }
}
