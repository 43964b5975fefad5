using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Dashway.DataService.Store;

/// <summary>A run taken from the queue by a verifier: its row, its player and its inputs as they came (JSON).</summary>
public sealed record QueuedRun(long Id, string Machine, string Body);

/// <summary>
/// What a verifier found a run to make, for the boards: the replay's own score, stars, time and record; a run
/// on a world level carries the level's id and version (0 for the shipped levels), a daily run its day.
/// </summary>
public sealed record ListedRun(int Mode, int Unit, int Level, int Car, long Score, int Stars, long Time, byte[]? Frames, long LevelId = 0, int LevelVersion = 0, DateOnly? Day = null);

/// <summary>A queued run as the tests and the log see it.</summary>
public readonly record struct RunRow(long Id, string Machine, int State, string? Worker, string? Reason);

/// <summary>
/// The runs waiting to be played again, and what became of them. The service queues every run's inputs
/// (<see cref="EnqueueAsync"/>); verifiers, programs of their own beside the service, take them one at a time
/// (<see cref="TakeAsync"/>: on PostgreSQL with FOR UPDATE SKIP LOCKED, so any number share the queue and no
/// run is taken twice), only of their own simulation version, and either list the replay's result on the
/// boards (<see cref="ListAsync"/>) or refuse the run (<see cref="RefuseAsync"/>). Nothing reaches a board any other way.
/// </summary>
public sealed class RunQueue
{
    public const int Pending = 0, Judging = 1, Listed = 2, Refused = 3;

    /// <summary>The queue's mode of a run on a world level (a Level run of a player's level), kept apart from the shipped levels' Level runs.</summary>
    public const int WorldLevelMode = 101;

    private const int EndlessMode = 0, LevelMode = 1, RacingMode = 3;

    private readonly Database _db;
    private readonly Players _players;
    private readonly ScoreBoards _scores;
    private readonly RacingBoards _racing;
    private readonly WorldLevels _levels;

    internal RunQueue(Database db, Players players, ScoreBoards scores, RacingBoards racing, WorldLevels levels)
    {
        this._levels = levels;
        this._db = db;
        this._players = players;
        this._scores = scores;
        this._racing = racing;
        Migrate();
    }

    private void Migrate()
    {
        string id = _db.IsPostgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        using var c = _db.OpenAtStart();
        using var tx = c.BeginTransaction();
        if (_db.IsPostgres) Exec(c, tx, "SELECT pg_advisory_xact_lock(5081)");
        Exec(c, tx, $"CREATE TABLE IF NOT EXISTS runs (id {id}, machine TEXT NOT NULL, digest TEXT NOT NULL, sim TEXT NOT NULL, mode INTEGER NOT NULL, body TEXT NOT NULL, state INTEGER NOT NULL, worker TEXT, reason TEXT, received BIGINT NOT NULL, taken BIGINT, judged BIGINT)");
        Exec(c, tx, "CREATE UNIQUE INDEX IF NOT EXISTS runs_once ON runs (machine, digest)");
        Exec(c, tx, "CREATE INDEX IF NOT EXISTS runs_queue ON runs (state, sim, id)");
        // The most stars each player took on each level in a listed pass: the star board is their sum.
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS level_stars (machine TEXT NOT NULL, unit INTEGER NOT NULL, level INTEGER NOT NULL, stars INTEGER NOT NULL, PRIMARY KEY (machine, unit, level))");
        tx.Commit();
    }

    private static void Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = Database.Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Queues a run's inputs (<paramref name="body"/>, the checked JSON). The same inputs sent again (a retry)
    /// are queued once. Returns false when <paramref name="maxPending"/> runs are already waiting: the caller
    /// refuses the upload with 503 and Retry-After.
    /// </summary>
    public async Task<bool> EnqueueAsync(string machine, string sim, int mode, string body, int maxPending, CancellationToken ct = default)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return await _db.WriteAsync(machine, async (s, tx) =>
        {
            if (await s.ScalarAsync(tx, "SELECT id FROM runs WHERE machine = @m AND digest = @d", ("@m", machine), ("@d", digest)).ConfigureAwait(false) is not null) return true;
            if (Convert.ToInt64(await s.ScalarAsync(tx, "SELECT COUNT(*) FROM runs WHERE state = 0").ConfigureAwait(false)) >= maxPending) return false;
            await s.ExecAsync(tx, "INSERT INTO runs (machine, digest, sim, mode, body, state, received) VALUES (@m, @d, @s, @mode, @b, 0, @t) ON CONFLICT (machine, digest) DO NOTHING",
                ("@m", machine), ("@d", digest), ("@s", sim), ("@mode", mode), ("@b", body), ("@t", Database.Now())).ConfigureAwait(false);
            return true;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the oldest pending run of simulation version <paramref name="sim"/> for <paramref name="worker"/>,
    /// or null when none waits. A run taken longer ago than <paramref name="stale"/> by a verifier that never
    /// judged it (it stopped) is pending again first.
    /// </summary>
    public async Task<QueuedRun?> TakeAsync(string sim, string worker, TimeSpan stale, CancellationToken ct = default)
    {
        long now = Database.Now();
        string pick = "SELECT id FROM runs WHERE state = 0 AND sim = @s ORDER BY id LIMIT 1" + (_db.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "");
        return await _db.WriteAsync<QueuedRun?>(null, async (s, tx) =>
        {
            await s.ExecAsync(tx, "UPDATE runs SET state = 0, worker = NULL WHERE state = 1 AND taken < @old", ("@old", now - (long)stale.TotalMicroseconds)).ConfigureAwait(false);
            var rows = await s.ReadAsync(tx, $"UPDATE runs SET state = 1, worker = @w, taken = @t WHERE id = ({pick}) AND state = 0 RETURNING id, machine, body",
                r => new QueuedRun(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("@s", sim), ("@w", worker), ("@t", now)).ConfigureAwait(false);
            return rows.Count > 0 ? rows[0] : null;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>The player's listed Level passes: a win streak longer than these (and one more) was not played here.</summary>
    public async Task<long> ListedPassesAsync(string machine, CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await s.ScalarAsync(null, "SELECT COUNT(*) FROM runs WHERE machine = @m AND mode = @mode AND state = 2", ("@m", machine), ("@mode", LevelMode)).ConfigureAwait(false));
    }

    /// <summary>
    /// A verified run goes on the boards with what its replay made (a Level pass: its score and the level's
    /// stars, whose sum is the star board; a race: its time and the replay's record; a daily run: its score on
    /// that day's board), then is marked listed.
    /// Each board keeps a player's best, so listing a run a second time changes nothing. A player not known
    /// yet is added with <paramref name="nicknameIfNew"/> when it is free (null: a made-up name).
    /// </summary>
    public async Task ListAsync(QueuedRun run, ListedRun made, string? nicknameIfNew = null, CancellationToken ct = default)
    {
        await _players.EnsureAsync(run.Machine, nicknameIfNew, ct).ConfigureAwait(false);
        if (made.LevelId > 0)
        {
            // A world level's run goes on that level's board only, never on the shipped levels' boards.
            if (made.Frames is { } record) await _levels.SubmitRunAsync(run.Machine, made.LevelId, made.LevelVersion, made.Time, record, ct).ConfigureAwait(false);
        }
        else if (made.Mode == LevelMode)
        {
            await _scores.SubmitAsync(run.Machine, 1, made.Score, null, ct).ConfigureAwait(false);
            long stars = await _db.WriteAsync(run.Machine, async (s, tx) =>
            {
                await s.ExecAsync(tx, "INSERT INTO level_stars (machine, unit, level, stars) VALUES (@m, @u, @l, @s) ON CONFLICT (machine, unit, level) DO UPDATE SET stars = excluded.stars WHERE excluded.stars > level_stars.stars",
                    ("@m", run.Machine), ("@u", made.Unit), ("@l", made.Level), ("@s", made.Stars)).ConfigureAwait(false);
                return Convert.ToInt64(await s.ScalarAsync(tx, "SELECT COALESCE(SUM(stars), 0) FROM level_stars WHERE machine = @m", ("@m", run.Machine)).ConfigureAwait(false));
            }, ct).ConfigureAwait(false);
            if (stars > 0) await _scores.SubmitAsync(run.Machine, 2, stars, null, ct).ConfigureAwait(false);
        }
        else if (made.Mode == EndlessMode && made.Day is { } day)
        {
            await _scores.SubmitAsync(run.Machine, ScoreBoards.DailyKind(day), made.Score, null, ct).ConfigureAwait(false);
        }
        else if (made.Mode == RacingMode && made.Frames is { } frames)
        {
            await _racing.SubmitAsync(run.Machine, made.Unit + 1, made.Level + 1, made.Time, made.Car, frames, ct).ConfigureAwait(false);
        }
        await JudgedAsync(run.Id, Listed, null, ct).ConfigureAwait(false);
    }

    /// <summary>A run whose replay does not make its claim: kept with the reason, never listed.</summary>
    public Task RefuseAsync(QueuedRun run, string reason, CancellationToken ct = default) => JudgedAsync(run.Id, Refused, reason, ct);

    private async Task JudgedAsync(long id, int state, string? reason, CancellationToken ct)
    {
        await _db.WriteAsync(null, (s, tx) => s.ExecAsync(tx, "UPDATE runs SET state = @st, reason = @r, judged = @t WHERE id = @id",
            ("@st", state), ("@r", (object?)reason ?? DBNull.Value), ("@t", Database.Now()), ("@id", id)), ct).ConfigureAwait(false);
    }

    /// <summary>Microseconds since the oldest run still waiting came (0 when none waits): how far the verifiers are behind.</summary>
    public async Task<long> OldestPendingAgeAsync(CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var received = await s.ScalarAsync(null, "SELECT MIN(received) FROM runs WHERE state = 0").ConfigureAwait(false);
        return received is null ? 0 : Math.Max(0, Database.Now() - Convert.ToInt64(received));
    }

    /// <summary>How many runs are in each state.</summary>
    public async Task<Dictionary<int, long>> CountsAsync(CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var rows = await s.ReadAsync(null, "SELECT state, COUNT(*) FROM runs GROUP BY state", r => (r.GetInt32(0), Convert.ToInt64(r.GetValue(1)))).ConfigureAwait(false);
        return rows.ToDictionary(r => r.Item1, r => r.Item2);
    }

    /// <summary>Every run with its state, worker and reason, oldest first.</summary>
    public async Task<List<RunRow>> AllAsync(CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        return await s.ReadAsync(null, "SELECT id, machine, state, worker, reason FROM runs ORDER BY id",
            r => new RunRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4))).ConfigureAwait(false);
    }

    /// <summary>Microseconds from each listed run's upload to its listing, in the order they came.</summary>
    public async Task<List<long>> ListingTimesAsync(CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        return await s.ReadAsync(null, "SELECT judged - received FROM runs WHERE state = 2 ORDER BY id", r => Convert.ToInt64(r.GetValue(0))).ConfigureAwait(false);
    }

    /// <summary>The rank <paramref name="time"/> would take on a racing level's listed board (the player's own reply shows a pending run so).</summary>
    public Task<int> RacingRankOfAsync(int chapter, int level, long time, CancellationToken ct = default) => _racing.RankOfAsync(chapter, level, time, ct);
}
