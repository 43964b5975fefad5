using System.Data.Common;
using System.Globalization;
using System.Text;
using Dashway.DataService.Store;

/// <summary>Fills a board quickly, straight in the service's database: the benchmark's players.</summary>
static class Seeding
{
    /// <summary>Seeds players [first, first + count) into <paramref name="where"/> (its schema made first), while no service runs on it.</summary>
    public static async Task IntoAsync(Where where, int first, int count)
    {
        await using var store = where.Postgres is { } pg ? RankStore.Postgres(pg) : RankStore.Sqlite(where.Dir!);
        await PlayersAsync(store.Database, first, count, i => (i * 7919L) % 100_000);
    }

    /// <summary>
    /// Adds players "{i:x32}" for i in [first, first + count) with nickname "P{i}" and a best score,
    /// 1,000 rows per statement in one transaction. The service reads the boards when it starts, so it
    /// is started after (or again after) seeding.
    /// </summary>
    public static async Task PlayersAsync(Database db, int first, int count, Func<int, double> score)
    {
        await using var c = db.OpenAtStart();
        await using var tx = await c.BeginTransactionAsync();
        long t = Database.Now();
        for (int start = first; start < first + count; start += 1000)
        {
            int n = Math.Min(1000, first + count - start);
            var players = new StringBuilder("INSERT INTO players (machine, nickname, country, created, updated) VALUES ");
            var scores = new StringBuilder("INSERT INTO scores (machine, kind, value, updated) VALUES ");
            for (int i = start; i < start + n; i++)
            {
                // Generated numbers only: nothing from outside goes into this text.
                string m = i.ToString("x32", CultureInfo.InvariantCulture);
                if (i > start) { players.Append(','); scores.Append(','); }
                players.Append("('").Append(m).Append("','P").Append(i).Append("',").Append(i % 6).Append(',').Append(t).Append(',').Append(t).Append(')');
                scores.Append("('").Append(m).Append("',1,").Append(score(i).ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(t + i).Append(')');
            }
            players.Append(" ON CONFLICT (machine) DO NOTHING");
            scores.Append(" ON CONFLICT (machine, kind) DO NOTHING");
            await Database.ExecAsync(c, tx, players.ToString());
            await Database.ExecAsync(c, tx, scores.ToString());
        }
        await tx.CommitAsync();
        // Fresh planner statistics (and on PostgreSQL the visibility map index-only counts need) for the boards just filled.
        await Database.ExecAsync(c, null, db.IsPostgres ? "VACUUM ANALYZE" : "ANALYZE");
    }
}
