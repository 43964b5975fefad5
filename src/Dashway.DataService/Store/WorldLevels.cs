using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Dashway.DataService.Store;

/// <summary>A published level version as a verifier takes it: the level's text, the proof's plan and the pose hash it claims.</summary>
public sealed record QueuedLevel(long Id, int Version, string Author, string Name, string Level, string Plan, string PoseHash);

/// <summary>What became of a published level version.</summary>
public sealed record LevelState(long Id, int Version, string State, string? Reason);

/// <summary>A listed world level as a list shows it.</summary>
public sealed record WorldLevelRow(long Id, int Version, string Name, string Author, long Plays, int Rating, int Votes, long RecordTime, string? RecordName, long Listed)
{
    /// <summary>The outline of the listed version's track (<see cref="LevelOutline"/>), when the list read it.</summary>
    public byte[]? Outline { get; init; }
}

/// <summary>A level as the operator's command lists it.</summary>
public sealed record ReportedLevel(long Id, string Name, string Author, int Reports, bool Hidden, bool Removed, IReadOnlyList<string> Reasons);

/// <summary>One run on a level's board.</summary>
public sealed record LevelRunRow(int Rank, string Machine, string Nickname, long Time);

/// <summary>
/// Players' levels published for everyone. A level is one author's name: each other level.json text
/// published under it is its next version, which waits for a verifier to prove it again (<see cref="TakeAsync"/>)
/// and is then listed or refused. Lists, downloads and boards are of a level's newest listed version, and only
/// of levels neither hidden (reported by enough players, until an operator restores them) nor removed. The lists
/// read index ranges of their order (<c>world_levels_newest</c>, <c>_played</c>, <c>_rated</c>); a level's board
/// reads its own range of <c>level_runs_board</c>.
/// </summary>
public sealed class WorldLevels
{
    public const int Pending = 0, Judging = 1, Listed = 2, Refused = 3;

    /// <summary>Rows of a board answer.</summary>
    public const int BoardTop = 50;

    private readonly Database db;

    internal WorldLevels(Database db) => this.db = db;

    /// <summary>The tables, created by the schema's migration to version 3 (the same SQL on both stores).</summary>
    internal static IEnumerable<string> Tables(bool postgres)
    {
        string blob = postgres ? "BYTEA" : "BLOB";
        string id = postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        // visible: listed, not hidden and not removed; the lists' indexes lead with it.
        yield return $"CREATE TABLE IF NOT EXISTS world_levels (id {id}, author TEXT NOT NULL, name TEXT NOT NULL, name_key TEXT NOT NULL, created BIGINT NOT NULL, version INTEGER NOT NULL DEFAULT 0, listed BIGINT NOT NULL DEFAULT 0, visible INTEGER NOT NULL DEFAULT 0, hidden INTEGER NOT NULL DEFAULT 0, removed INTEGER NOT NULL DEFAULT 0, plays BIGINT NOT NULL DEFAULT 0, votes INTEGER NOT NULL DEFAULT 0, stars BIGINT NOT NULL DEFAULT 0, rating INTEGER NOT NULL DEFAULT 0, reports INTEGER NOT NULL DEFAULT 0, record_time BIGINT NOT NULL DEFAULT 0, record_machine TEXT)";
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS world_levels_name ON world_levels (author, name)";
        yield return "CREATE INDEX IF NOT EXISTS world_levels_newest ON world_levels (visible, listed DESC, id DESC)";
        yield return "CREATE INDEX IF NOT EXISTS world_levels_played ON world_levels (visible, plays DESC, id DESC)";
        yield return "CREATE INDEX IF NOT EXISTS world_levels_rated ON world_levels (visible, rating DESC, votes DESC, id DESC)";
        yield return "CREATE INDEX IF NOT EXISTS world_levels_reported ON world_levels (reports, id)";
        yield return "CREATE TABLE IF NOT EXISTS level_versions (level_id BIGINT NOT NULL, version INTEGER NOT NULL, digest TEXT NOT NULL, level TEXT NOT NULL, plan TEXT NOT NULL, pose_hash TEXT NOT NULL, sim TEXT NOT NULL, state INTEGER NOT NULL, piece TEXT, worker TEXT, reason TEXT, received BIGINT NOT NULL, taken BIGINT, judged BIGINT, PRIMARY KEY (level_id, version))";
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS level_versions_text ON level_versions (level_id, digest)";
        yield return "CREATE INDEX IF NOT EXISTS level_versions_queue ON level_versions (state, sim, received)";
        yield return "CREATE TABLE IF NOT EXISTS level_plays (level_id BIGINT NOT NULL, machine TEXT NOT NULL, PRIMARY KEY (level_id, machine))";
        yield return "CREATE TABLE IF NOT EXISTS level_votes (level_id BIGINT NOT NULL, machine TEXT NOT NULL, stars INTEGER NOT NULL, PRIMARY KEY (level_id, machine))";
        yield return "CREATE TABLE IF NOT EXISTS level_reports (level_id BIGINT NOT NULL, machine TEXT NOT NULL, reason TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (level_id, machine))";
        yield return $"CREATE TABLE IF NOT EXISTS level_runs (level_id BIGINT NOT NULL, version INTEGER NOT NULL, machine TEXT NOT NULL, time BIGINT NOT NULL, frames {blob} NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (level_id, version, machine))";
        yield return "CREATE INDEX IF NOT EXISTS level_runs_board ON level_runs (level_id, version, time, updated, machine)";
    }

    /// <summary>The form of a name a search matches: lower case, invariant.</summary>
    public static string SearchKey(string name) => name.ToLowerInvariant();

    /// <summary>
    /// Stores a published level version as pending, or answers what the same text already is. Another
    /// level.json text under the same author and name is the next version of the same id; the same text sent
    /// again after a refusal with another plan waits again. Null when <paramref name="maxPending"/> versions
    /// already wait (the caller answers 503).
    /// </summary>
    public async Task<LevelState?> PublishAsync(string author, string name, string level, string plan, string poseHash, string sim, int maxPending, CancellationToken ct = default)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(level)));
        long now = Database.Now();
        return await db.WriteAsync<LevelState?>(author, async (s, tx) =>
        {
            var found = await s.ScalarAsync(tx, "SELECT id FROM world_levels WHERE author = @a AND name = @n", ("@a", author), ("@n", name)).ConfigureAwait(false);
            long id;
            if (found is null)
            {
                if (await Full(s, tx).ConfigureAwait(false)) return null;
                id = Convert.ToInt64(await s.ScalarAsync(tx, "INSERT INTO world_levels (author, name, name_key, created) VALUES (@a, @n, @k, @t) RETURNING id",
                    ("@a", author), ("@n", name), ("@k", SearchKey(name)), ("@t", now)).ConfigureAwait(false));
            }
            else
            {
                id = Convert.ToInt64(found);
                var same = await s.ReadAsync(tx, "SELECT version, state, reason, plan FROM level_versions WHERE level_id = @id AND digest = @d",
                    r => (Version: r.GetInt32(0), State: r.GetInt32(1), Reason: r.IsDBNull(2) ? null : r.GetString(2), Plan: r.GetString(3)), ("@id", id), ("@d", digest)).ConfigureAwait(false);
                if (same.Count > 0)
                {
                    var v = same[0];
                    if (v.State != Refused || v.Plan == plan) return new LevelState(id, v.Version, StateName(v.State), v.Reason);
                    if (await Full(s, tx).ConfigureAwait(false)) return null;
                    await s.ExecAsync(tx, "UPDATE level_versions SET plan = @p, pose_hash = @h, sim = @s, state = 0, worker = NULL, reason = NULL, received = @t, taken = NULL, judged = NULL WHERE level_id = @id AND version = @v",
                        ("@p", plan), ("@h", poseHash), ("@s", sim), ("@t", now), ("@id", id), ("@v", v.Version)).ConfigureAwait(false);
                    return new LevelState(id, v.Version, StateName(Pending), null);
                }
                if (await Full(s, tx).ConfigureAwait(false)) return null;
            }
            int version = Convert.ToInt32(await s.ScalarAsync(tx, "SELECT COALESCE(MAX(version), 0) + 1 FROM level_versions WHERE level_id = @id", ("@id", id)).ConfigureAwait(false));
            await s.ExecAsync(tx, "INSERT INTO level_versions (level_id, version, digest, level, plan, pose_hash, sim, state, received) VALUES (@id, @v, @d, @l, @p, @h, @s, 0, @t)",
                ("@id", id), ("@v", version), ("@d", digest), ("@l", level), ("@p", plan), ("@h", poseHash), ("@s", sim), ("@t", now)).ConfigureAwait(false);
            return new LevelState(id, version, StateName(Pending), null);
        }, ct).ConfigureAwait(false);

        async Task<bool> Full(Session s, DbTransaction tx) =>
            Convert.ToInt64(await s.ScalarAsync(tx, "SELECT COUNT(*) FROM level_versions WHERE state = 0").ConfigureAwait(false)) >= maxPending;
    }

    public static string StateName(int state) => state switch
    {
        Listed => Tumbleweave.WorldLevelKeys.Listed,
        Refused => Tumbleweave.WorldLevelKeys.Refused,
        _ => Tumbleweave.WorldLevelKeys.Pending,
    };

    /// <summary>The state of version <paramref name="version"/> of level <paramref name="id"/>; null when there is none.</summary>
    public async Task<LevelState?> StateAsync(long id, int version, CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var rows = await s.ReadAsync(null, "SELECT state, reason FROM level_versions WHERE level_id = @id AND version = @v",
            r => new LevelState(id, version, StateName(r.GetInt32(0)), r.IsDBNull(1) ? null : r.GetString(1)), ("@id", id), ("@v", version)).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Takes the oldest pending level version of simulation version <paramref name="sim"/> for <paramref name="worker"/>
    /// (on PostgreSQL with SKIP LOCKED, so verifiers share the queue), or null when none waits. One taken longer
    /// ago than <paramref name="stale"/> by a verifier that never judged it waits again first.
    /// </summary>
    public async Task<QueuedLevel?> TakeAsync(string sim, string worker, TimeSpan stale, CancellationToken ct = default)
    {
        long now = Database.Now();
        string pick = "SELECT level_id, version FROM level_versions WHERE state = 0 AND sim = @s ORDER BY received LIMIT 1" + (db.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "");
        return await db.WriteAsync<QueuedLevel?>(null, async (s, tx) =>
        {
            await s.ExecAsync(tx, "UPDATE level_versions SET state = 0, worker = NULL WHERE state = 1 AND taken < @old", ("@old", now - (long)stale.TotalMicroseconds)).ConfigureAwait(false);
            var picked = await s.ReadAsync(tx, pick, r => (r.GetInt64(0), r.GetInt32(1)), ("@s", sim)).ConfigureAwait(false);
            if (picked.Count == 0) return null;
            var (id, version) = picked[0];
            if (await s.ExecAsync(tx, "UPDATE level_versions SET state = 1, worker = @w, taken = @t WHERE level_id = @id AND version = @v AND state = 0",
                ("@w", worker), ("@t", now), ("@id", id), ("@v", version)).ConfigureAwait(false) == 0) return null;
            var rows = await s.ReadAsync(tx, "SELECT l.author, l.name, v.level, v.plan, v.pose_hash FROM level_versions v JOIN world_levels l ON l.id = v.level_id WHERE v.level_id = @id AND v.version = @v",
                r => new QueuedLevel(id, version, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ("@id", id), ("@v", version)).ConfigureAwait(false);
            return rows.Count > 0 ? rows[0] : null;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A version whose plan passed again: listed with <paramref name="piece"/> (the map piece the verifier made from
    /// its level.json, which the site draws), and the level's newest listed version when it is newer (its board starts empty).
    /// </summary>
    public Task ListVersionAsync(long id, int version, string piece, CancellationToken ct = default) =>
        db.WriteAsync(null, async (s, tx) =>
        {
            long now = Database.Now();
            var outline = LevelOutline.Of(GameContent.PieceGround(piece));
            await s.ExecAsync(tx, "UPDATE level_versions SET state = 2, reason = NULL, judged = @t, piece = @p WHERE level_id = @id AND version = @v", ("@t", now), ("@p", piece), ("@id", id), ("@v", version)).ConfigureAwait(false);
            await s.ExecAsync(tx, "UPDATE world_levels SET version = @v, listed = @t, outline = @ol, record_time = 0, record_machine = NULL, visible = CASE WHEN hidden = 0 AND removed = 0 THEN 1 ELSE 0 END WHERE id = @id AND version < @v",
                ("@v", version), ("@t", now), ("@ol", outline), ("@id", id)).ConfigureAwait(false);
            return 0;
        }, ct);

    /// <summary>A version whose plan does not pass again: kept with the reason, never listed.</summary>
    public Task RefuseVersionAsync(long id, int version, string reason, CancellationToken ct = default) =>
        db.WriteAsync(null, (s, tx) => s.ExecAsync(tx, "UPDATE level_versions SET state = 3, reason = @r, judged = @t WHERE level_id = @id AND version = @v",
            ("@r", reason), ("@t", Database.Now()), ("@id", id), ("@v", version)), ct);

    /// <summary>One page of the visible levels in an order, with the names containing <paramref name="search"/>, and how many there are in all.</summary>
    public async Task<(List<WorldLevelRow> Rows, int Total)> ListAsync(int sort, int page, int pageSize, string search, CancellationToken ct = default)
    {
        string order = sort switch
        {
            Tumbleweave.WorldLevelKeys.SortMostPlayed => "l.plays DESC, l.id DESC",
            Tumbleweave.WorldLevelKeys.SortBestRated => "l.rating DESC, l.votes DESC, l.id DESC",
            _ => "l.listed DESC, l.id DESC",
        };
        string where = "l.visible = 1";
        var args = new List<(string, object)> { ("@n", pageSize), ("@o", (long)page * pageSize) };
        if (search.Length > 0)
        {
            // The text is a parameter and its wildcards are escaped: it matches as typed.
            where += " AND l.name_key LIKE @q ESCAPE '\\'";
            args.Add(("@q", "%" + SearchKey(search).Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%"));
        }
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var rows = await s.ReadAsync(null,
            "SELECT l.id, l.version, l.name, l.author, pa.nickname, l.plays, l.rating, l.votes, l.record_time, pr.nickname, l.listed, l.outline FROM world_levels l " +
            "LEFT JOIN players pa ON pa.machine = l.author LEFT JOIN players pr ON pr.machine = l.record_machine " +
            $"WHERE {where} ORDER BY {order} LIMIT @n OFFSET @o",
            r => new WorldLevelRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.IsDBNull(4) ? Players.DefaultName(r.GetString(3)) : r.GetString(4),
                r.GetInt64(5), r.GetInt32(6), r.GetInt32(7), r.GetInt64(8), r.IsDBNull(9) ? null : r.GetString(9), r.GetInt64(10))
            { Outline = r.IsDBNull(11) ? null : (byte[])r.GetValue(11) },
            [.. args]).ConfigureAwait(false);
        int total = Convert.ToInt32(await s.ScalarAsync(null, $"SELECT COUNT(*) FROM world_levels l WHERE {where}", [.. args.Skip(2)]).ConfigureAwait(false));
        return (rows, total);
    }

    /// <summary>A visible level's row, or null.</summary>
    public async Task<WorldLevelRow?> FindAsync(long id, CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var rows = await s.ReadAsync(null,
            "SELECT l.id, l.version, l.name, l.author, pa.nickname, l.plays, l.rating, l.votes, l.record_time, pr.nickname, l.listed FROM world_levels l " +
            "LEFT JOIN players pa ON pa.machine = l.author LEFT JOIN players pr ON pr.machine = l.record_machine WHERE l.id = @id AND l.visible = 1",
            r => new WorldLevelRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.IsDBNull(4) ? Players.DefaultName(r.GetString(3)) : r.GetString(4),
                r.GetInt64(5), r.GetInt32(6), r.GetInt32(7), r.GetInt64(8), r.IsDBNull(9) ? null : r.GetString(9), r.GetInt64(10)), ("@id", id)).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>The level.json text of a version (any state), or null.</summary>
    public async Task<string?> LevelTextAsync(long id, int version, CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        return await s.ScalarAsync(null, "SELECT level FROM level_versions WHERE level_id = @id AND version = @v", ("@id", id), ("@v", version)).ConfigureAwait(false) as string;
    }

    /// <summary>The map piece of a listed version (made from its level.json by the verifier), or null.</summary>
    public async Task<string?> PieceAsync(long id, int version, CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        return await s.ScalarAsync(null, "SELECT piece FROM level_versions WHERE level_id = @id AND version = @v", ("@id", id), ("@v", version)).ConfigureAwait(false) as string;
    }

    /// <summary>The newest listed version of a level that is not removed (hidden ones still take runs), 0 when none.</summary>
    public async Task<int> ListedVersionAsync(long id, CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        return Convert.ToInt32(await s.ScalarAsync(null, "SELECT version FROM world_levels WHERE id = @id AND removed = 0", ("@id", id)).ConfigureAwait(false) ?? 0);
    }

    /// <summary>A visible level's newest listed version to play, counting one play for <paramref name="machine"/>; null when it is not visible.</summary>
    public async Task<(WorldLevelRow Row, string Level)?> DownloadAsync(string machine, long id, CancellationToken ct = default)
    {
        if (await FindAsync(id, ct).ConfigureAwait(false) is not { } row) return null;
        var text = await LevelTextAsync(id, row.Version, ct).ConfigureAwait(false);
        if (text is null) return null;
        await db.WriteAsync(machine, async (s, tx) =>
        {
            if (await s.ExecAsync(tx, "INSERT INTO level_plays (level_id, machine) VALUES (@id, @m) ON CONFLICT (level_id, machine) DO NOTHING", ("@id", id), ("@m", machine)).ConfigureAwait(false) > 0)
                await s.ExecAsync(tx, "UPDATE world_levels SET plays = plays + 1 WHERE id = @id", ("@id", id)).ConfigureAwait(false);
            return 0;
        }, ct).ConfigureAwait(false);
        return (row, text);
    }

    /// <summary>One player's vote for a visible level (a new one replaces the old); false when the level is not visible.</summary>
    public Task<bool> RateAsync(string machine, long id, int stars, CancellationToken ct = default) =>
        db.WriteAsync(machine, async (s, tx) =>
        {
            if (await s.ScalarAsync(tx, "SELECT id FROM world_levels WHERE id = @id AND visible = 1", ("@id", id)).ConfigureAwait(false) is null) return false;
            await s.ExecAsync(tx, "INSERT INTO level_votes (level_id, machine, stars) VALUES (@id, @m, @s) ON CONFLICT (level_id, machine) DO UPDATE SET stars = excluded.stars",
                ("@id", id), ("@m", machine), ("@s", stars)).ConfigureAwait(false);
            await s.ExecAsync(tx, "UPDATE world_levels SET votes = (SELECT COUNT(*) FROM level_votes WHERE level_id = @id), stars = (SELECT COALESCE(SUM(stars), 0) FROM level_votes WHERE level_id = @id) WHERE id = @id", ("@id", id)).ConfigureAwait(false);
            await s.ExecAsync(tx, "UPDATE world_levels SET rating = CASE WHEN votes = 0 THEN 0 ELSE CAST(stars * 100 / votes AS INTEGER) END WHERE id = @id", ("@id", id)).ConfigureAwait(false);
            return true;
        }, ct);

    /// <summary>
    /// A player's report of a visible level, once a machine; reported by <paramref name="threshold"/> machines the
    /// level is hidden until an operator restores it. False when the level is not visible.
    /// </summary>
    public Task<bool> ReportAsync(string machine, long id, string reason, int threshold, CancellationToken ct = default) =>
        db.WriteAsync(machine, async (s, tx) =>
        {
            if (await s.ScalarAsync(tx, "SELECT id FROM world_levels WHERE id = @id AND visible = 1", ("@id", id)).ConfigureAwait(false) is null) return false;
            await s.ExecAsync(tx, "INSERT INTO level_reports (level_id, machine, reason, at) VALUES (@id, @m, @r, @t) ON CONFLICT (level_id, machine) DO NOTHING",
                ("@id", id), ("@m", machine), ("@r", reason), ("@t", Database.Now())).ConfigureAwait(false);
            await s.ExecAsync(tx, "UPDATE world_levels SET reports = (SELECT COUNT(*) FROM level_reports WHERE level_id = @id) WHERE id = @id", ("@id", id)).ConfigureAwait(false);
            await s.ExecAsync(tx, "UPDATE world_levels SET hidden = 1, visible = 0 WHERE id = @id AND reports >= @n", ("@id", id), ("@n", threshold)).ConfigureAwait(false);
            return true;
        }, ct);

    /// <summary>Every level with a report, hidden or not, most reported first, with the reasons given.</summary>
    public async Task<List<ReportedLevel>> ReportedAsync(CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var levels = await s.ReadAsync(null, "SELECT id, name, author, reports, hidden, removed FROM world_levels WHERE reports > 0 ORDER BY reports DESC, id",
            r => (Id: r.GetInt64(0), Name: r.GetString(1), Author: r.GetString(2), Reports: r.GetInt32(3), Hidden: r.GetInt32(4) != 0, Removed: r.GetInt32(5) != 0)).ConfigureAwait(false);
        var list = new List<ReportedLevel>();
        foreach (var l in levels)
        {
            var reasons = await s.ReadAsync(null, "SELECT reason FROM level_reports WHERE level_id = @id ORDER BY at", r => r.GetString(0), ("@id", l.Id)).ConfigureAwait(false);
            list.Add(new ReportedLevel(l.Id, l.Name, l.Author, l.Reports, l.Hidden, l.Removed, reasons));
        }
        return list;
    }

    /// <summary>An operator's verdict: the level is shown again and its reports are dropped. False when there is no such level.</summary>
    public Task<bool> RestoreAsync(long id, CancellationToken ct = default) =>
        db.WriteAsync(null, async (s, tx) =>
        {
            await s.ExecAsync(tx, "DELETE FROM level_reports WHERE level_id = @id", ("@id", id)).ConfigureAwait(false);
            return await s.ExecAsync(tx, "UPDATE world_levels SET hidden = 0, removed = 0, reports = 0, visible = CASE WHEN version > 0 THEN 1 ELSE 0 END WHERE id = @id", ("@id", id)).ConfigureAwait(false) > 0;
        }, ct);

    /// <summary>An operator's verdict: the level is gone from lists, downloads, boards and the site for good. False when there is no such level.</summary>
    public Task<bool> RemoveAsync(long id, CancellationToken ct = default) =>
        db.WriteAsync(null, async (s, tx) =>
            await s.ExecAsync(tx, "UPDATE world_levels SET removed = 1, hidden = 1, visible = 0 WHERE id = @id", ("@id", id)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// A verified run on version <paramref name="version"/> of a level: kept when it is the player's best there,
    /// and the level's record when it beats it (on the newest listed version).
    /// </summary>
    public Task SubmitRunAsync(string machine, long id, int version, long time, byte[] frames, CancellationToken ct = default) =>
        db.WriteAsync(machine, async (s, tx) =>
        {
            long now = Database.Now();
            await s.ExecAsync(tx, "INSERT INTO level_runs (level_id, version, machine, time, frames, updated) VALUES (@id, @v, @m, @time, @f, @t) " +
                "ON CONFLICT (level_id, version, machine) DO UPDATE SET time = excluded.time, frames = excluded.frames, updated = excluded.updated WHERE excluded.time < level_runs.time",
                ("@id", id), ("@v", version), ("@m", machine), ("@time", time), ("@f", frames), ("@t", now)).ConfigureAwait(false);
            await s.ExecAsync(tx, "UPDATE world_levels SET record_time = @time, record_machine = @m WHERE id = @id AND version = @v AND (record_time = 0 OR record_time > @time)",
                ("@time", time), ("@m", machine), ("@id", id), ("@v", version)).ConfigureAwait(false);
            return 0;
        }, ct);

    /// <summary>The board of a level's newest listed version: its top rows, the asker's rank and time (0 when none) and the record's frames (packed).</summary>
    public async Task<(int Version, List<LevelRunRow> Rows, int UserRank, long UserTime, byte[]? Record)?> BoardAsync(string machine, long id, CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var v = await s.ScalarAsync(null, "SELECT version FROM world_levels WHERE id = @id AND visible = 1", ("@id", id)).ConfigureAwait(false);
        if (v is null) return null;
        int version = Convert.ToInt32(v);
        var rows = await s.ReadAsync(null,
            "SELECT r.machine, p.nickname, r.time FROM level_runs r LEFT JOIN players p ON p.machine = r.machine WHERE r.level_id = @id AND r.version = @v ORDER BY r.time, r.updated, r.machine LIMIT @n",
            r => (Machine: r.GetString(0), Nick: r.IsDBNull(1) ? Players.DefaultName(r.GetString(0)) : r.GetString(1), Time: r.GetInt64(2)), ("@id", id), ("@v", version), ("@n", BoardTop)).ConfigureAwait(false);
        var list = rows.Select((r, i) => new LevelRunRow(i + 1, r.Machine, r.Nick, r.Time)).ToList();
        int userRank = 0;
        long userTime = 0;
        if (list.Find(r => r.Machine == machine) is { } mine)
        {
            userRank = mine.Rank;
            userTime = mine.Time;
        }
        else if (machine.Length > 0)
        {
            var own = await s.ReadAsync(null, "SELECT time, updated FROM level_runs WHERE level_id = @id AND version = @v AND machine = @m",
                r => (r.GetInt64(0), r.GetInt64(1)), ("@id", id), ("@v", version), ("@m", machine)).ConfigureAwait(false);
            if (own.Count > 0)
            {
                userTime = own[0].Item1;
                userRank = 1 + Convert.ToInt32(await s.ScalarAsync(null, "SELECT COUNT(*) FROM level_runs WHERE level_id = @id AND version = @v AND (time < @time OR (time = @time AND updated < @u))",
                    ("@id", id), ("@v", version), ("@time", own[0].Item1), ("@u", own[0].Item2)).ConfigureAwait(false));
            }
        }
        byte[]? record = list.Count == 0 ? null
            : await s.ScalarAsync(null, "SELECT frames FROM level_runs WHERE level_id = @id AND version = @v AND machine = @m", ("@id", id), ("@v", version), ("@m", list[0].Machine)).ConfigureAwait(false) as byte[];
        return (version, list, userRank, userTime, record);
    }

    /// <summary>How many level versions are in each state.</summary>
    public async Task<Dictionary<int, long>> CountsAsync(CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var rows = await s.ReadAsync(null, "SELECT state, COUNT(*) FROM level_versions GROUP BY state", r => (r.GetInt32(0), Convert.ToInt64(r.GetValue(1)))).ConfigureAwait(false);
        return rows.ToDictionary(r => r.Item1, r => r.Item2);
    }
}
