using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dashway.DataService.Store;

/// <summary>A board row: a player's value with their nickname and country field.</summary>
public readonly record struct BoardRow(string Machine, double Value, string Nickname, int Country);

/// <summary>A player's own place on a board; rank 0 when they have no entry.</summary>
public readonly record struct OwnRow(int Rank, double Value);

/// <summary>A stored racing run.</summary>
public sealed record RacingRow(string Machine, long Time, int Car, byte[] Frames, int Rank);

/// <summary>
/// The service's database: SQLite (one file) or PostgreSQL, one schema migrated at start and the
/// same parameterised queries on both (ON CONFLICT upserts, LIMIT, COUNT ranks). Every method opens
/// a pooled connection of its own, so any number of requests and service instances run side by side.
/// </summary>
public sealed class RankStore
{
    private readonly Func<DbConnection> open;
    private readonly bool postgres;

    // SQLite lets one writer in at a time and makes the others sleep and retry; writers of this
    // process queue here instead, so a busy board never waits on those sleeps.
    private readonly SemaphoreSlim? sqliteWriter;

    private RankStore(Func<DbConnection> open, bool postgres)
    {
        this.open = open;
        this.postgres = postgres;
        if (!postgres) sqliteWriter = new SemaphoreSlim(1, 1);
    }

    private readonly struct WriteTurn : IDisposable
    {
        private readonly SemaphoreSlim? gate;

        public WriteTurn(SemaphoreSlim? gate)
        {
            this.gate = gate;
            gate?.Wait();
        }

        public void Dispose() => gate?.Release();
    }

    /// <summary>This process's turn to write (SQLite); no wait on PostgreSQL.</summary>
    private WriteTurn Write() => new(sqliteWriter);

    /// <summary>Which database this is, for logs and the page.</summary>
    public string Kind => postgres ? "PostgreSQL" : "SQLite";

    internal bool IsPostgres => postgres;

    /// <summary>A pooled connection for read-only queries kept elsewhere (the rankings site).</summary>
    internal DbConnection OpenConnection() => open();

    /// <summary>The SQLite file in <paramref name="dataDir"/>, created on first start.</summary>
    public static RankStore Sqlite(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "dataservice.db"), Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new RankStore(() =>
        {
            var c = new SqliteConnection(cs);
            c.Open();
            using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL;";
            pragma.ExecuteNonQuery();
            return c;
        }, postgres: false);
        using (var c = store.open())
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        store.Migrate();
        return store;
    }

    /// <summary>A PostgreSQL database; several stateless service instances may share it.</summary>
    public static RankStore Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var store = new RankStore(() => source.OpenConnection(), postgres: true);
        store.Migrate();
        return store;
    }

    // ---- schema ----

    private const int SchemaVersion = 1;

    private void Migrate()
    {
        string blob = postgres ? "BYTEA" : "BLOB";
        string id = postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        using var c = open();
        using var tx = c.BeginTransaction();
        // Instances starting together on one PostgreSQL take turns here.
        if (postgres) Exec(c, tx, "SELECT pg_advisory_xact_lock(5080)");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int version = Convert.ToInt32(Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        if (version < 1)
        {
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS players (machine TEXT PRIMARY KEY, nickname TEXT NOT NULL, country INTEGER NOT NULL, created BIGINT NOT NULL, updated BIGINT NOT NULL)");
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS scores (machine TEXT NOT NULL, kind INTEGER NOT NULL, value DOUBLE PRECISION NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (machine, kind))");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS scores_board ON scores (kind, value DESC, updated, machine)");
            // How many players' best lies in each band of BucketWidth: a rank sums the bands above.
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS score_buckets (kind INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (kind, bucket))");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS racing (machine TEXT NOT NULL, chapter INTEGER NOT NULL, level INTEGER NOT NULL, time BIGINT NOT NULL, car INTEGER NOT NULL, frames {blob} NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (machine, chapter, level))");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS racing_board ON racing (chapter, level, time, updated, machine)");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS events (id {id}, machine TEXT NOT NULL, main_key TEXT NOT NULL, sub_key TEXT NOT NULL, dic TEXT NOT NULL, received BIGINT NOT NULL)");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (1)");
        }
        foreach (var sql in SiteQueries.Indexes(postgres)) Exec(c, tx, sql);
        if (version > SchemaVersion) throw new InvalidOperationException($"the database has schema version {version}, newer than this service's {SchemaVersion}");
        tx.Commit();
    }

    // ---- players ----

    /// <summary>Makes the player known with <paramref name="nickname"/> unless they already are.</summary>
    public void EnsurePlayer(string machine, string nickname)
    {
        using var turn = Write();
        using var c = open();
        Exec(c, null, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO NOTHING",
            ("@m", machine), ("@n", nickname), ("@t", Now()));
    }

    public void SetNickname(string machine, string nickname)
    {
        using var turn = Write();
        using var c = open();
        Exec(c, null, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname, updated = excluded.updated",
            ("@m", machine), ("@n", nickname), ("@t", Now()));
    }

    public void SetCountry(string machine, int country, string nicknameIfNew)
    {
        using var turn = Write();
        using var c = open();
        Exec(c, null, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, @c, @t, @t) ON CONFLICT (machine) DO UPDATE SET country = excluded.country, updated = excluded.updated",
            ("@m", machine), ("@n", nicknameIfNew), ("@c", country), ("@t", Now()));
    }

    public (string Nickname, int Country)? Player(string machine)
    {
        using var c = open();
        return Player(c, machine);
    }

    private static (string Nickname, int Country)? Player(DbConnection c, string machine)
    {
        using var cmd = Command(c, null, "SELECT nickname, country FROM players WHERE machine = @m", ("@m", machine));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt32(1)) : null;
    }

    // ---- score and star boards ----

    /// <summary>Width of a band of the score histogram.</summary>
    public const double BucketWidth = 10;

    private static long Bucket(double value) => (long)Math.Floor(value / BucketWidth);

    /// <summary>
    /// Keeps <paramref name="value"/> as the player's best of board <paramref name="kind"/> when it
    /// beats the stored one, and moves the player's count to its band of the histogram, in one
    /// transaction (the player's row is locked on PostgreSQL; SQLite writes one at a time). A player
    /// not known yet is added with <paramref name="nicknameIfNew"/> in the same transaction.
    /// </summary>
    public void SubmitScore(string machine, int kind, double value, string? nicknameIfNew = null)
    {
        using var turn = Write();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var c = open();
            using var tx = c.BeginTransaction();
            if (nicknameIfNew is not null)
            {
                Exec(c, tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO NOTHING",
                    ("@m", machine), ("@n", nicknameIfNew), ("@t", Now()));
            }
            var old = Scalar(c, tx, "SELECT value FROM scores WHERE machine = @m AND kind = @k" + (postgres ? " FOR UPDATE" : ""), ("@m", machine), ("@k", kind));
            long t = Now();
            if (old is null)
            {
                // A first score; a racing first one from the same machine makes this insert a no-op, and the loop takes the update path.
                using var insert = Command(c, tx, "INSERT INTO scores (machine, kind, value, updated) VALUES (@m, @k, @v, @t) ON CONFLICT (machine, kind) DO NOTHING",
                    ("@m", machine), ("@k", kind), ("@v", value), ("@t", t));
                if (insert.ExecuteNonQuery() == 0)
                {
                    tx.Rollback();
                    continue;
                }
            }
            else
            {
                double before = Convert.ToDouble(old);
                if (value <= before)
                {
                    tx.Commit();
                    return;
                }
                Exec(c, tx, "UPDATE scores SET value = @v, updated = @t WHERE machine = @m AND kind = @k", ("@m", machine), ("@k", kind), ("@v", value), ("@t", t));
                Exec(c, tx, "UPDATE score_buckets SET n = n - 1 WHERE kind = @k AND bucket = @b", ("@k", kind), ("@b", Bucket(before)));
            }
            Exec(c, tx, "INSERT INTO score_buckets (kind, bucket, n) VALUES (@k, @b, 1) ON CONFLICT (kind, bucket) DO UPDATE SET n = score_buckets.n + 1",
                ("@k", kind), ("@b", Bucket(value)));
            tx.Commit();
            return;
        }
    }

    /// <summary>The top of a board, best first (ties: the earlier one first).</summary>
    public List<BoardRow> Board(int kind, int count)
    {
        using var c = open();
        return Board(c, kind, count);
    }

    private static List<BoardRow> Board(DbConnection c, int kind, int count)
    {
        using var cmd = Command(c, null, "SELECT s.machine, s.value, p.nickname, p.country FROM scores s JOIN players p ON p.machine = s.machine WHERE s.kind = @k ORDER BY s.value DESC, s.updated, s.machine LIMIT @n",
            ("@k", kind), ("@n", count));
        var rows = new List<BoardRow>(count);
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(new BoardRow(r.GetString(0), r.GetDouble(1), r.GetString(2), r.GetInt32(3)));
        return rows;
    }

    /// <summary>The player's rank and value on a board.</summary>
    public OwnRow OwnScore(string machine, int kind)
    {
        using var c = open();
        return OwnScore(c, machine, kind);
    }

    private static OwnRow OwnScore(DbConnection c, string machine, int kind)
    {
        double value;
        long updated;
        using (var cmd = Command(c, null, "SELECT value, updated FROM scores WHERE machine = @m AND kind = @k", ("@m", machine), ("@k", kind)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return new OwnRow(0, 0);
            value = r.GetDouble(0);
            updated = r.GetInt64(1);
        }
        // Players ahead: the bands above this one (the histogram), the better values inside this band,
        // and equal values written earlier. Each an index range, none a scan of the board.
        long bucket = Bucket(value);
        var ahead = Convert.ToInt64(Scalar(c, null, "SELECT COALESCE(SUM(n), 0) FROM score_buckets WHERE kind = @k AND bucket > @b", ("@k", kind), ("@b", bucket)))
            + Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM scores WHERE kind = @k AND value > @v AND value < @hi", ("@k", kind), ("@v", value), ("@hi", (bucket + 1) * BucketWidth)))
            + Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM scores WHERE kind = @k AND value = @v AND (updated < @u OR (updated = @u AND machine < @m))",
                ("@k", kind), ("@v", value), ("@u", updated), ("@m", machine)));
        return new OwnRow((int)ahead + 1, value);
    }

    /// <summary>A board's top, the player's own place and the player, read on one connection (a list answer).</summary>
    public (List<BoardRow> Top, OwnRow Own, (string Nickname, int Country)? Player) ListAnswer(string machine, int kind, int count)
    {
        using var c = open();
        return (Board(c, kind, count), OwnScore(c, machine, kind), Player(c, machine));
    }

    public long PlayerCount()
    {
        using var c = open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM players"));
    }

    // ---- racing ----

    /// <summary>Keeps the run as the player's best of the level when it is faster than the stored one.</summary>
    public void SubmitRacing(string machine, int chapter, int level, long time, int car, byte[] frames)
    {
        using var turn = Write();
        using var c = open();
        Exec(c, null, "INSERT INTO racing (machine, chapter, level, time, car, frames, updated) VALUES (@m, @c, @l, @s, @car, @f, @t) ON CONFLICT (machine, chapter, level) DO UPDATE SET time = excluded.time, car = excluded.car, frames = excluded.frames, updated = excluded.updated WHERE excluded.time < racing.time",
            ("@m", machine), ("@c", chapter), ("@l", level), ("@s", time), ("@car", car), ("@f", frames), ("@t", Now()));
    }

    /// <summary>The player's best time on a level and its rank; null when they have none.</summary>
    public (int Rank, long Time)? OwnRacing(string machine, int chapter, int level)
    {
        using var c = open();
        long time, updated;
        using (var cmd = Command(c, null, "SELECT time, updated FROM racing WHERE machine = @m AND chapter = @c AND level = @l", ("@m", machine), ("@c", chapter), ("@l", level)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            time = r.GetInt64(0);
            updated = r.GetInt64(1);
        }
        return (RacingRank(c, chapter, level, time, updated, machine), time);
    }

    private static int RacingRank(DbConnection c, int chapter, int level, long time, long updated, string machine) =>
        (int)(Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l AND time < @s", ("@c", chapter), ("@l", level), ("@s", time)))
            + Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l AND time = @s AND (updated < @u OR (updated = @u AND machine < @m))",
                ("@c", chapter), ("@l", level), ("@s", time), ("@u", updated), ("@m", machine)))) + 1;

    /// <summary>
    /// The rival for a player on a level: the next better time than the player's own (the slowest of
    /// those faster), else the best of the level; never the player's own run. Null when nobody else raced it.
    /// </summary>
    public RacingRow? Rival(string machine, int chapter, int level)
    {
        using var c = open();
        var own = Scalar(c, null, "SELECT time FROM racing WHERE machine = @m AND chapter = @c AND level = @l", ("@m", machine), ("@c", chapter), ("@l", level));
        RacingRow? row = null;
        if (own is not null)
        {
            row = ReadRacing(c, "SELECT machine, time, car, frames, updated FROM racing WHERE chapter = @c AND level = @l AND machine <> @m AND time < @s ORDER BY time DESC, updated DESC LIMIT 1",
                chapter, level, ("@c", chapter), ("@l", level), ("@m", machine), ("@s", Convert.ToInt64(own)));
        }
        return row ?? ReadRacing(c, "SELECT machine, time, car, frames, updated FROM racing WHERE chapter = @c AND level = @l AND machine <> @m ORDER BY time, updated LIMIT 1",
            chapter, level, ("@c", chapter), ("@l", level), ("@m", machine));
    }

    private static RacingRow? ReadRacing(DbConnection c, string sql, int chapter, int level, params (string, object)[] args)
    {
        string machine;
        long time, updated;
        int car;
        byte[] frames;
        using (var cmd = Command(c, null, sql, args))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            machine = r.GetString(0);
            time = r.GetInt64(1);
            car = r.GetInt32(2);
            frames = (byte[])r.GetValue(3);
            updated = r.GetInt64(4);
        }
        return new RacingRow(machine, time, car, frames, RacingRank(c, chapter, level, time, updated, machine));
    }

    /// <summary>The fastest runs of a level with their players' nicknames.</summary>
    public List<(string Nickname, long Time, int Country)> LevelBoard(int chapter, int level, int count)
    {
        using var c = open();
        using var cmd = Command(c, null, "SELECT p.nickname, r.time, p.country FROM racing r JOIN players p ON p.machine = r.machine WHERE r.chapter = @c AND r.level = @l ORDER BY r.time, r.updated, r.machine LIMIT @n",
            ("@c", chapter), ("@l", level), ("@n", count));
        var rows = new List<(string, long, int)>();
        using var rd = cmd.ExecuteReader();
        while (rd.Read()) rows.Add((rd.GetString(0), rd.GetInt64(1), rd.GetInt32(2)));
        return rows;
    }

    /// <summary>
    /// The racing board of all levels: players by the number of levels they have a time on (more
    /// first), then by the sum of those times (less first).
    /// </summary>
    public List<(string Machine, int Levels, long Total, string Nickname, int Country)> AllLevelsBoard(int count)
    {
        using var c = open();
        using var cmd = Command(c, null, "SELECT r.machine, COUNT(*) AS n, SUM(r.time) AS total, p.nickname, p.country FROM racing r JOIN players p ON p.machine = r.machine GROUP BY r.machine, p.nickname, p.country ORDER BY n DESC, total, r.machine LIMIT @n",
            ("@n", count));
        var rows = new List<(string, int, long, string, int)>();
        using var rd = cmd.ExecuteReader();
        while (rd.Read()) rows.Add((rd.GetString(0), Convert.ToInt32(rd.GetValue(1)), Convert.ToInt64(rd.GetValue(2)), rd.GetString(3), rd.GetInt32(4)));
        return rows;
    }

    /// <summary>The player's place on the all-levels racing board; rank 0 when they raced nothing.</summary>
    public (int Rank, int Levels, long Total) OwnAllLevels(string machine)
    {
        using var c = open();
        int n;
        long total;
        using (var cmd = Command(c, null, "SELECT COUNT(*), COALESCE(SUM(time), 0) FROM racing WHERE machine = @m", ("@m", machine)))
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            n = Convert.ToInt32(r.GetValue(0));
            total = Convert.ToInt64(r.GetValue(1));
        }
        if (n == 0) return (0, 0, 0);
        var ahead = Scalar(c, null, "SELECT COUNT(*) FROM (SELECT machine, COUNT(*) AS n, SUM(time) AS total FROM racing GROUP BY machine) x WHERE x.n > @n OR (x.n = @n AND (x.total < @s OR (x.total = @s AND x.machine < @m)))",
            ("@n", n), ("@s", total), ("@m", machine));
        return (Convert.ToInt32(ahead) + 1, n, total);
    }

    // ---- analytics ----

    /// <summary>Stores a batch of events in one transaction and drops the oldest past <paramref name="keep"/>.</summary>
    public void AddEvents(IReadOnlyList<(string Machine, string MainKey, string SubKey, string Dic)> events, int keep)
    {
        if (events.Count == 0) return;
        using var turn = Write();
        using var c = open();
        using var tx = c.BeginTransaction();
        long now = Now();
        foreach (var e in events)
        {
            Exec(c, tx, "INSERT INTO events (machine, main_key, sub_key, dic, received) VALUES (@m, @k, @s, @d, @t)",
                ("@m", e.Machine), ("@k", e.MainKey), ("@s", e.SubKey), ("@d", e.Dic), ("@t", now));
        }
        Exec(c, tx, "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - @keep", ("@keep", (long)keep));
        tx.Commit();
    }

    public long EventCount()
    {
        using var c = open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM events"));
    }

    // ---- seeding (benchmarks and demos) ----

    /// <summary>
    /// Adds players "{i:x32}" for i in [first, first + count) with nickname "P{i}" and a best score,
    /// 1,000 rows per statement in one transaction: how a benchmark fills a board quickly.
    /// </summary>
    internal void SeedPlayers(int first, int count, Func<int, double> score)
    {
        using var turn = Write();
        using var c = open();
        using var tx = c.BeginTransaction();
        long t = Now();
        for (int start = first; start < first + count; start += 1000)
        {
            int n = Math.Min(1000, first + count - start);
            var players = new System.Text.StringBuilder("INSERT INTO players (machine, nickname, country, created, updated) VALUES ");
            var scores = new System.Text.StringBuilder("INSERT INTO scores (machine, kind, value, updated) VALUES ");
            for (int i = start; i < start + n; i++)
            {
                // Generated numbers only: nothing from outside goes into this text.
                string m = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
                if (i > start) { players.Append(','); scores.Append(','); }
                players.Append("('").Append(m).Append("','P").Append(i).Append("',").Append(i % 6).Append(',').Append(t).Append(',').Append(t).Append(')');
                scores.Append("('").Append(m).Append("',1,").Append(score(i).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(t + i).Append(')');
            }
            players.Append(" ON CONFLICT (machine) DO NOTHING");
            scores.Append(" ON CONFLICT (machine, kind) DO NOTHING");
            Exec(c, tx, players.ToString());
            Exec(c, tx, scores.ToString());
        }
        // The histogram again from the boards (values are never negative, so truncation is the floor).
        Exec(c, tx, "DELETE FROM score_buckets");
        Exec(c, tx, "INSERT INTO score_buckets (kind, bucket, n) SELECT kind, " + (postgres ? $"CAST(FLOOR(value / {BucketWidth}) AS BIGINT)" : $"CAST(value / {BucketWidth} AS INTEGER)") + ", COUNT(*) FROM scores GROUP BY 1, 2");
        tx.Commit();
        // Fresh planner statistics (and on PostgreSQL the visibility map index-only counts need) for the boards just filled.
        Exec(c, null, postgres ? "VACUUM ANALYZE" : "ANALYZE");
    }

    // ---- plumbing ----

    private static long lastNow;

    /// <summary>Microseconds since 1970, strictly increasing within this process (ties on a board fall to the earlier write).</summary>
    private static long Now()
    {
        long t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        while (true)
        {
            long last = Interlocked.Read(ref lastNow);
            long next = Math.Max(t, last + 1);
            if (Interlocked.CompareExchange(ref lastNow, next, last) == last) return next;
        }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static void Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
