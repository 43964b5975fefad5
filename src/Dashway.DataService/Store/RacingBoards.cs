using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>A stored racing run.</summary>
public sealed record RacingRow(string Machine, long Time, int Car, byte[] Frames, int Rank);

/// <summary>A row of one level's racing board.</summary>
public readonly record struct LevelRow(int Rank, string Nickname, long Time, int Country);

/// <summary>A row of the all-levels racing board: levels raced and the sum of their best times.</summary>
public readonly record struct AllLevelsRow(int Rank, string Machine, int Levels, long Total, string Nickname, int Country);

/// <summary>A player's place on the all-levels racing board; rank 0 when they raced nothing.</summary>
public readonly record struct OwnAllLevels(int Rank, int Levels, long Total);

/// <summary>The racing boards: each player's best run of each level, and the board of all levels.</summary>
public sealed class RacingBoards
{
    private readonly Database db;

    internal RacingBoards(Database db) => this.db = db;

    /// <summary>Keeps the run as the player's best of the level when it is faster than the stored one.</summary>
    public async Task SubmitAsync(string machine, int chapter, int level, long time, int car, byte[] frames, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await Database.ExecAsync(c, null, "INSERT INTO racing (machine, chapter, level, time, car, frames, updated) VALUES (@m, @c, @l, @s, @car, @f, @t) ON CONFLICT (machine, chapter, level) DO UPDATE SET time = excluded.time, car = excluded.car, frames = excluded.frames, updated = excluded.updated WHERE excluded.time < racing.time",
            ("@m", machine), ("@c", chapter), ("@l", level), ("@s", time), ("@car", car), ("@f", frames), ("@t", Database.Now())).ConfigureAwait(false);
    }

    /// <summary>The player's best time on a level and its rank; null when they have none.</summary>
    public async Task<(int Rank, long Time)?> OwnAsync(string machine, int chapter, int level, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        long time, updated;
        await using (var cmd = Database.Command(c, null, "SELECT time, updated FROM racing WHERE machine = @m AND chapter = @c AND level = @l", ("@m", machine), ("@c", chapter), ("@l", level)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
            time = r.GetInt64(0);
            updated = r.GetInt64(1);
        }
        return (await RankAsync(c, chapter, level, time, updated, machine).ConfigureAwait(false), time);
    }

    private static async Task<int> RankAsync(DbConnection c, int chapter, int level, long time, long updated, string machine) =>
        (int)(Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l AND time < @s", ("@c", chapter), ("@l", level), ("@s", time)).ConfigureAwait(false))
            + Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l AND time = @s AND (updated < @u OR (updated = @u AND machine < @m))",
                ("@c", chapter), ("@l", level), ("@s", time), ("@u", updated), ("@m", machine)).ConfigureAwait(false))) + 1;

    /// <summary>
    /// The rival for a player on a level: the next better time than the player's own (the slowest of
    /// those faster), else the best of the level; never the player's own run. Null when nobody else raced it.
    /// </summary>
    public async Task<RacingRow?> RivalAsync(string machine, int chapter, int level, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var own = await Database.ScalarAsync(c, null, "SELECT time FROM racing WHERE machine = @m AND chapter = @c AND level = @l", ("@m", machine), ("@c", chapter), ("@l", level)).ConfigureAwait(false);
        RacingRow? row = null;
        if (own is not null)
        {
            row = await ReadRunAsync(c, "SELECT machine, time, car, frames, updated FROM racing WHERE chapter = @c AND level = @l AND machine <> @m AND time < @s ORDER BY time DESC, updated DESC LIMIT 1",
                chapter, level, ("@c", chapter), ("@l", level), ("@m", machine), ("@s", Convert.ToInt64(own))).ConfigureAwait(false);
        }
        return row ?? await ReadRunAsync(c, "SELECT machine, time, car, frames, updated FROM racing WHERE chapter = @c AND level = @l AND machine <> @m ORDER BY time, updated LIMIT 1",
            chapter, level, ("@c", chapter), ("@l", level), ("@m", machine)).ConfigureAwait(false);
    }

    private static async Task<RacingRow?> ReadRunAsync(DbConnection c, string sql, int chapter, int level, params (string, object)[] args)
    {
        string machine;
        long time, updated;
        int car;
        byte[] frames;
        await using (var cmd = Database.Command(c, null, sql, args))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false)) return null;
            machine = r.GetString(0);
            time = r.GetInt64(1);
            car = r.GetInt32(2);
            frames = (byte[])r.GetValue(3);
            updated = r.GetInt64(4);
        }
        return new RacingRow(machine, time, car, frames, await RankAsync(c, chapter, level, time, updated, machine).ConfigureAwait(false));
    }

    /// <summary>The fastest runs of a level with their players' nicknames.</summary>
    public async Task<List<LevelRow>> LevelTopAsync(int chapter, int level, int count, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(c, null, "SELECT p.nickname, r.time, p.country FROM racing r JOIN players p ON p.machine = r.machine WHERE r.chapter = @c AND r.level = @l ORDER BY r.time, r.updated, r.machine LIMIT @n",
            ("@c", chapter), ("@l", level), ("@n", count));
        return await Ranked.ReadAsync(cmd, count, (r, rank) => new LevelRow(rank, r.GetString(0), r.GetInt64(1), r.GetInt32(2))).ConfigureAwait(false);
    }

    /// <summary>
    /// The racing board of all levels: players by the number of levels they have a time on (more
    /// first), then by the sum of those times (less first).
    /// </summary>
    public async Task<List<AllLevelsRow>> AllLevelsTopAsync(int count, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(c, null, "SELECT r.machine, COUNT(*) AS n, SUM(r.time) AS total, p.nickname, p.country FROM racing r JOIN players p ON p.machine = r.machine GROUP BY r.machine, p.nickname, p.country ORDER BY n DESC, total, r.machine LIMIT @n",
            ("@n", count));
        return await Ranked.ReadAsync(cmd, count, (r, rank) => new AllLevelsRow(rank, r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)), r.GetString(3), r.GetInt32(4))).ConfigureAwait(false);
    }

    /// <summary>The player's place on the all-levels racing board.</summary>
    public async Task<OwnAllLevels> OwnAllLevelsAsync(string machine, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        int n;
        long total;
        await using (var cmd = Database.Command(c, null, "SELECT COUNT(*), COALESCE(SUM(time), 0) FROM racing WHERE machine = @m", ("@m", machine)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            await r.ReadAsync(ct).ConfigureAwait(false);
            n = Convert.ToInt32(r.GetValue(0));
            total = Convert.ToInt64(r.GetValue(1));
        }
        if (n == 0) return new OwnAllLevels(0, 0, 0);
        var ahead = await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM (SELECT machine, COUNT(*) AS n, SUM(time) AS total FROM racing GROUP BY machine) x WHERE x.n > @n OR (x.n = @n AND (x.total < @s OR (x.total = @s AND x.machine < @m)))",
            ("@n", n), ("@s", total), ("@m", machine)).ConfigureAwait(false);
        return new OwnAllLevels(Convert.ToInt32(ahead) + 1, n, total);
    }
}
