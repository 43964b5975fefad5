using System.Globalization;
using Dashway.DataService.Store;

/// <summary>Fills the boards quickly, straight in the service's database: the benchmark's players.</summary>
static class Seeding
{
    /// <summary>
    /// Seeds players [first, first + count) into <paramref name="where"/> (its schema made first), while no
    /// service runs on it; with <paramref name="everyBoard"/> each also gets a star value and racing times.
    /// </summary>
    public static async Task IntoAsync(Where where, int first, int count, bool everyBoard = false)
    {
        await using var store = where.Postgres is { } pg ? RankStore.Postgres(pg) : RankStore.Sqlite(where.Dir!);
        await PlayersAsync(store.Database, first, count, everyBoard);
    }

    /// <summary>The seeded best score of player <paramref name="i"/>.</summary>
    public static long Score(int i) => (i * 7919L) % 100_000;

    /// <summary>
    /// Adds players "{i:x32}" for i in [first, first + count) with nickname "P{i}" and the best score
    /// <see cref="Score"/>, a million rows per statement made by the database itself (a series), in one
    /// transaction; with <paramref name="everyBoard"/> also a star value (kind 2) and racing times on the
    /// first level of the first unit (everyone) and its second (every other one of the first 200,000), so the all-levels
    /// board holds every player too. The service reads the boards when it starts, so it is started after
    /// (or again after) seeding.
    /// </summary>
    public static async Task PlayersAsync(Database db, int first, int count, bool everyBoard = false)
    {
        await using var c = db.OpenAtStart();
        await using var tx = await c.BeginTransactionAsync();
        long t = Database.Now();
        // Only numbers the benchmark generates go into these statements.
        string T(long v) => v.ToString(CultureInfo.InvariantCulture);
        for (int start = first; start < first + count; start += 1_000_000)
        {
            int end = Math.Min(first + count, start + 1_000_000) - 1;
            string series, hex, blob;
            if (db.IsPostgres)
            {
                series = $"generate_series({T(start)}::bigint, {T(end)}::bigint) AS s(i)";
                hex = "lpad(to_hex(i), 32, '0')";
                blob = "'\\x000000000000'::bytea";
            }
            else
            {
                series = $"(WITH RECURSIVE n(i) AS (SELECT {T(start)} UNION ALL SELECT i + 1 FROM n WHERE i < {T(end)}) SELECT i FROM n) AS s";
                hex = "printf('%032x', i)";
                blob = "x'000000000000'";
            }
            // "WHERE true" keeps SQLite from reading ON CONFLICT as part of the SELECT.
            await Database.ExecAsync(c, tx, $"INSERT INTO players (machine, nickname, country, created, updated) SELECT {hex}, 'P' || i, i % 6, {T(t)}, {T(t)} FROM {series} WHERE true ON CONFLICT (machine) DO NOTHING");
            await Database.ExecAsync(c, tx, $"INSERT INTO scores (machine, kind, value, updated) SELECT {hex}, 1, (i * 7919) % 100000, {T(t)} + i FROM {series} WHERE true ON CONFLICT (machine, kind) DO NOTHING");
            if (!everyBoard) continue;
            await Database.ExecAsync(c, tx, $"INSERT INTO scores (machine, kind, value, updated) SELECT {hex}, 2, (i * 31) % 400, {T(t)} + i FROM {series} WHERE true ON CONFLICT (machine, kind) DO NOTHING");
            await Database.ExecAsync(c, tx, $"INSERT INTO racing (machine, chapter, level, time, car, frames, updated) SELECT {hex}, 1, 1, 2000 + (i * 7919) % 100000, 0, {blob}, {T(t)} + i FROM {series} WHERE true ON CONFLICT (machine, chapter, level) DO NOTHING");
            await Database.ExecAsync(c, tx, $"INSERT INTO racing (machine, chapter, level, time, car, frames, updated) SELECT {hex}, 1, 2, 2000 + (i * 104729) % 100000, 0, {blob}, {T(t)} + i FROM {series} WHERE i % 2 = 0 AND i < 200000 ON CONFLICT (machine, chapter, level) DO NOTHING");
        }
        await tx.CommitAsync();
        // Fresh planner statistics (and on PostgreSQL the visibility map index-only counts need) for the boards just filled.
        await Database.ExecAsync(c, null, db.IsPostgres ? "VACUUM ANALYZE" : "ANALYZE");
    }
}
