using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Dashway.DataService.Store;

/// <summary>A run taken from the queue by a verifier: its row, its player and its inputs as they came (JSON).</summary>
public sealed record QueuedRun(long Id, string Machine, string Body);

/// <summary>What a verifier found a run to make, for the boards: the replay's own score, stars, time and record.</summary>
public sealed record ListedRun(int Mode, int Unit, int Level, int Car, long Score, int Stars, long Time, byte[]? Frames);

/// <summary>
/// The runs waiting to be played again, and what became of them. The service queues every run's inputs
/// (<see cref="Enqueue"/>); verifiers, programs of their own beside the service, take them one at a time
/// (<see cref="Take"/>: on PostgreSQL with FOR UPDATE SKIP LOCKED, so any number share the queue and no run
/// is taken twice), only of their own simulation version, and either list the replay's result on the
/// boards (<see cref="List"/>) or refuse the run (<see cref="Refuse"/>). Nothing reaches a board any other way.
/// </summary>
public sealed class RunQueue
{
    public const int Pending = 0, Judging = 1, Listed = 2, Refused = 3;

    private const int LevelMode = 1, RacingMode = 3;

    private readonly RankStore store;

    public RunQueue(RankStore store)
    {
        this.store = store;
        Migrate();
    }

    public RankStore Store => store;

    private void Migrate()
    {
        string id = store.IsPostgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        store.Writing(c =>
        {
            using var tx = c.BeginTransaction();
            if (store.IsPostgres) RankStore.Exec(c, tx, "SELECT pg_advisory_xact_lock(5081)");
            RankStore.Exec(c, tx, $"CREATE TABLE IF NOT EXISTS runs (id {id}, machine TEXT NOT NULL, digest TEXT NOT NULL, sim TEXT NOT NULL, mode INTEGER NOT NULL, body TEXT NOT NULL, state INTEGER NOT NULL, worker TEXT, reason TEXT, received BIGINT NOT NULL, taken BIGINT, judged BIGINT)");
            RankStore.Exec(c, tx, "CREATE UNIQUE INDEX IF NOT EXISTS runs_once ON runs (machine, digest)");
            RankStore.Exec(c, tx, "CREATE INDEX IF NOT EXISTS runs_queue ON runs (state, sim, id)");
            // The most stars each player took on each level in a listed pass: the star board is their sum.
            RankStore.Exec(c, tx, "CREATE TABLE IF NOT EXISTS level_stars (machine TEXT NOT NULL, unit INTEGER NOT NULL, level INTEGER NOT NULL, stars INTEGER NOT NULL, PRIMARY KEY (machine, unit, level))");
            tx.Commit();
            return 0;
        });
    }

    /// <summary>
    /// Queues a run's inputs (<paramref name="body"/>, the checked JSON). The same inputs sent again (a retry)
    /// are queued once. Returns false when <paramref name="maxPending"/> runs are already waiting: the caller
    /// refuses the upload with 503 and Retry-After.
    /// </summary>
    public bool Enqueue(string machine, string sim, int mode, string body, int maxPending)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return store.Writing(c =>
        {
            if (Convert.ToInt64(RankStore.Scalar(c, null, "SELECT COUNT(*) FROM runs WHERE state = 0")) >= maxPending) return false;
            RankStore.Exec(c, null, "INSERT INTO runs (machine, digest, sim, mode, body, state, received) VALUES (@m, @d, @s, @mode, @b, 0, @t) ON CONFLICT (machine, digest) DO NOTHING",
                ("@m", machine), ("@d", digest), ("@s", sim), ("@mode", mode), ("@b", body), ("@t", RankStore.Now()));
            return true;
        });
    }

    /// <summary>
    /// Takes the oldest pending run of simulation version <paramref name="sim"/> for <paramref name="worker"/>,
    /// or null when none waits. A run taken longer ago than <paramref name="stale"/> by a verifier that never
    /// judged it (it stopped) is pending again first.
    /// </summary>
    public QueuedRun? Take(string sim, string worker, TimeSpan stale)
    {
        long now = RankStore.Now();
        return store.Writing(c =>
        {
            RankStore.Exec(c, null, "UPDATE runs SET state = 0, worker = NULL WHERE state = 1 AND taken < @old", ("@old", now - (long)stale.TotalMicroseconds));
            string pick = "SELECT id FROM runs WHERE state = 0 AND sim = @s ORDER BY id LIMIT 1" + (store.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "");
            using var cmd = RankStore.Command(c, null, $"UPDATE runs SET state = 1, worker = @w, taken = @t WHERE id = ({pick}) AND state = 0 RETURNING id, machine, body",
                ("@s", sim), ("@w", worker), ("@t", now));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new QueuedRun(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
        });
    }

    /// <summary>The player's listed Level passes: a win streak longer than these was not played here.</summary>
    public long ListedPasses(string machine) =>
        store.Reading(c => Convert.ToInt64(RankStore.Scalar(c, null, "SELECT COUNT(*) FROM runs WHERE machine = @m AND mode = @mode AND state = 2", ("@m", machine), ("@mode", LevelMode))));

    /// <summary>
    /// A verified run goes on the boards with what its replay made (a Level pass: its score and the level's
    /// stars, whose sum is the star board; a race: its time and the replay's record), then is marked listed.
    /// Each board keeps a player's best, so listing a run a second time changes nothing.
    /// </summary>
    public void List(QueuedRun run, ListedRun made, string nicknameIfNew)
    {
        store.EnsurePlayer(run.Machine, nicknameIfNew);
        if (made.Mode == LevelMode)
        {
            store.SubmitScore(run.Machine, 1, made.Score);
            long stars = store.Writing(c =>
            {
                RankStore.Exec(c, null, "INSERT INTO level_stars (machine, unit, level, stars) VALUES (@m, @u, @l, @s) ON CONFLICT (machine, unit, level) DO UPDATE SET stars = excluded.stars WHERE excluded.stars > level_stars.stars",
                    ("@m", run.Machine), ("@u", made.Unit), ("@l", made.Level), ("@s", made.Stars));
                return Convert.ToInt64(RankStore.Scalar(c, null, "SELECT COALESCE(SUM(stars), 0) FROM level_stars WHERE machine = @m", ("@m", run.Machine)));
            });
            if (stars > 0) store.SubmitScore(run.Machine, 2, stars);
        }
        else if (made.Mode == RacingMode && made.Frames is { } frames)
        {
            store.SubmitRacing(run.Machine, made.Unit + 1, made.Level + 1, made.Time, made.Car, frames);
        }
        Judged(run.Id, Listed, null);
    }

    /// <summary>A run whose replay does not make its claim: kept with the reason, never listed.</summary>
    public void Refuse(QueuedRun run, string reason) => Judged(run.Id, Refused, reason);

    private void Judged(long id, int state, string? reason) =>
        store.Writing(c =>
        {
            RankStore.Exec(c, null, "UPDATE runs SET state = @st, reason = @r, judged = @t WHERE id = @id",
                ("@st", state), ("@r", (object?)reason ?? DBNull.Value), ("@t", RankStore.Now()), ("@id", id));
            return 0;
        });

    /// <summary>How many runs are in each state (tests, the bench and the log).</summary>
    public Dictionary<int, long> Counts() => store.Reading(c =>
    {
        var counts = new Dictionary<int, long>();
        using var cmd = RankStore.Command(c, null, "SELECT state, COUNT(*) FROM runs GROUP BY state");
        using var r = cmd.ExecuteReader();
        while (r.Read()) counts[r.GetInt32(0)] = Convert.ToInt64(r.GetValue(1));
        return counts;
    });

    /// <summary>Every run with its state, worker and reason, oldest first (tests).</summary>
    public List<(long Id, string Machine, int State, string? Worker, string? Reason)> All() => store.Reading(c =>
    {
        var rows = new List<(long, string, int, string?, string?)>();
        using var cmd = RankStore.Command(c, null, "SELECT id, machine, state, worker, reason FROM runs ORDER BY id");
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        return rows;
    });

    /// <summary>The rank <paramref name="time"/> would take on a racing level's listed board (the player's own reply shows a pending run so).</summary>
    public int RacingRankOf(int chapter, int level, long time) => store.Reading(c =>
        (int)Convert.ToInt64(RankStore.Scalar(c, null, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l AND time < @s", ("@c", chapter), ("@l", level), ("@s", time))) + 1);
}
