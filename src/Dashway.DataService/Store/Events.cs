/*
 * Appends batches of analytics events to the events table and trims old rows in the same
 * transaction, so an empty batch neither writes nor trims.
 */
namespace Dashway.DataService.Store;

/// <summary>The analytics records, the newest ones kept.</summary>
public sealed class Events
{
    private readonly Database _db;

    internal Events(Database db) => this._db = db;

    /// <summary>Stores a batch of events in one transaction and drops the oldest past <paramref name="keep"/>.</summary>
    public async Task AddAsync(IReadOnlyList<(string Machine, string MainKey, string SubKey, string Dic)> events, int keep, CancellationToken ct = default)
    {
        if (events.Count == 0) return;
        // Taken once, so the whole batch shares one received time, which cannot order its rows.
        long now = Database.Now();
        await _db.WriteAsync(null, async (s, tx) =>
        {
            foreach (var e in events)
            {
                await s.ExecAsync(tx, "INSERT INTO events (machine, main_key, sub_key, dic, received) VALUES (@m, @k, @s, @d, @t)",
                    ("@m", e.Machine), ("@k", e.MainKey), ("@s", e.SubKey), ("@d", e.Dic), ("@t", now)).ConfigureAwait(false);
            }
            // Runs after the inserts, so MAX(id) counts this batch: with highest id 1200 and keep
            // 1000, ids up to 200 go. The cut is by id, not by row count, so gaps in the ids leave
            // fewer than keep rows.
            return await s.ExecAsync(tx, "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - @keep", ("@keep", (long)keep)).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await s.ScalarAsync(null, "SELECT COUNT(*) FROM events").ConfigureAwait(false));
    }
}
