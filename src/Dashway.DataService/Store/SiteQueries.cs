using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>Which board a page of the rankings site shows.</summary>
public enum BoardKind
{
    Score = 1,
    Stars = 2,
    Level = 3,
    AllLevels = 4,
}

/// <summary>A board of the site: score, stars, the racing board of all levels, or one racing level (1-based chapter and level).</summary>
public readonly record struct SiteBoard(BoardKind Kind, int Chapter = 0, int Level = 0)
{
    public static readonly SiteBoard Score = new(BoardKind.Score);
    public static readonly SiteBoard Stars = new(BoardKind.Stars);
    public static readonly SiteBoard AllLevels = new(BoardKind.AllLevels);

    public static SiteBoard Racing(int chapter, int level) => new(BoardKind.Level, chapter, level);
}

/// <summary>
/// One row of a site board. <see cref="Value"/> is the score or stars, a racing time in hundredths of a
/// second, or (all levels) the sum of the player's times; <see cref="Levels"/> counts the levels of that sum.
/// Equal results share a rank: 1 + the players with a strictly better result.
/// </summary>
public readonly record struct SiteRow(long Rank, string Nickname, double Value, int Car, int Levels = 0);

/// <summary>A recorded racing run: who drove it, the car, the time in hundredths and its frames (6 bytes each: X, Y, R).</summary>
public sealed record SiteRun(string Nickname, int Car, long Time, long Rank, byte[] Frames);

/// <summary>A player as the site shows them: their place on every board they are on.</summary>
public sealed record SitePlayer(string Nickname, int Car, SiteRow? Score, SiteRow? Stars, SiteRow? AllLevels, IReadOnlyList<(int Chapter, int Level, SiteRow Row)> Levels)
{
    /// <summary>Who the player is to the store; never shown.</summary>
    internal string Machine { get; init; } = "";
}

/// <summary>
/// The read-only queries of the rankings site, on the store's database: pages of a board at any offset
/// with shared ranks, the row counts and the time of the last change of each board, the nickname
/// search and a player's places. Ranks and orders are the boards' own (value, then the earlier write).
/// </summary>
public sealed class SiteQueries
{
    private readonly Database _db;

    public SiteQueries(RankStore store) => _db = store.Database;

    /// <summary>The most search hits one query gives.</summary>
    public const int MaxHits = 20;

    /// <summary>Above every character: a prefix's range of names ends here.</summary>
    private const string Top = "\U0010FFFF";

    /// <summary>
    /// The indexes the site reads by (made at every start, idempotent): nicknames folded for the search
    /// (byte order on PostgreSQL so a prefix is one range), the last write of each board, and each player's times.
    /// </summary>
    internal static IEnumerable<string> Indexes(bool postgres)
    {
        yield return postgres
            ? "CREATE INDEX IF NOT EXISTS players_name ON players ((lower(nickname) COLLATE \"C\"))"
            : "CREATE INDEX IF NOT EXISTS players_name ON players (lower(nickname))";
        yield return "CREATE INDEX IF NOT EXISTS scores_changed ON scores (kind, updated)";
        yield return "CREATE INDEX IF NOT EXISTS racing_changed ON racing (chapter, level, updated)";
        // The board of all levels sums each player's times: read from this index alone, not row by row (8 times faster on SQLite).
        yield return "CREATE INDEX IF NOT EXISTS racing_player ON racing (machine, time)";
    }

    private string Folded => _db.IsPostgres ? "lower(nickname) COLLATE \"C\"" : "lower(nickname)";

    // ---- boards ----

    /// <summary>Rows [<paramref name="offset"/>, offset + <paramref name="count"/>) of a board, best first, with shared ranks.</summary>
    public async Task<List<SiteRow>> PageAsync(SiteBoard board, int offset, int count, CancellationToken ct = default)
    {
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        var rows = new List<SiteRow>(count);
        string sql = board.Kind switch
        {
            BoardKind.Score or BoardKind.Stars =>
                "SELECT s.value, p.nickname, p.country, 0 FROM scores s JOIN players p ON p.machine = s.machine WHERE s.kind = @k ORDER BY s.value DESC, s.updated, s.machine LIMIT @n OFFSET @o",
            BoardKind.Level =>
                "SELECT r.time, p.nickname, r.car, 0 FROM racing r JOIN players p ON p.machine = r.machine WHERE r.chapter = @c AND r.level = @l ORDER BY r.time, r.updated, r.machine LIMIT @n OFFSET @o",
            _ => "SELECT x.total, p.nickname, p.country, x.n FROM (SELECT machine, COUNT(*) AS n, SUM(time) AS total FROM racing GROUP BY machine) x JOIN players p ON p.machine = x.machine ORDER BY x.n DESC, x.total, x.machine LIMIT @n OFFSET @o",
        };
        await using (var cmd = Command(c, sql, ("@k", (int)board.Kind), ("@c", board.Chapter), ("@l", board.Level), ("@n", count), ("@o", offset)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false)) rows.Add(new SiteRow(0, r.GetString(1), Convert.ToDouble(r.GetValue(0)), r.GetInt32(2), Convert.ToInt32(r.GetValue(3))));
        }
        // The first row's rank counts the better results; each later one is its place, or its predecessor's rank when equal.
        for (int i = 0; i < rows.Count; i++)
        {
            long rank = i == 0 ? await BetterAsync(c, board, rows[0].Value, rows[0].Levels).ConfigureAwait(false) + 1
                : Same(rows[i], rows[i - 1]) ? rows[i - 1].Rank : offset + i + 1;
            rows[i] = rows[i] with { Rank = rank };
        }
        return rows;
    }

    private static bool Same(SiteRow a, SiteRow b) => a.Value == b.Value && a.Levels == b.Levels;

    /// <summary>How many results on the board are strictly better than (<paramref name="value"/>, <paramref name="levels"/>).</summary>
    private static async Task<long> BetterAsync(DbConnection c, SiteBoard board, double value, int levels)
    {
        switch (board.Kind)
        {
            case BoardKind.Score or BoardKind.Stars:
                // One range of the board's index (kind, value DESC, ...).
                return await LongAsync(c, "SELECT COUNT(*) FROM scores WHERE kind = @k AND value > @v", ("@k", (int)board.Kind), ("@v", value)).ConfigureAwait(false);
            case BoardKind.Level:
                return await LongAsync(c, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l AND time < @t", ("@c", board.Chapter), ("@l", board.Level), ("@t", (long)value)).ConfigureAwait(false);
            default:
                return await LongAsync(c, "SELECT COUNT(*) FROM (SELECT COUNT(*) AS n, SUM(time) AS total FROM racing GROUP BY machine) x WHERE x.n > @n OR (x.n = @n AND x.total < @t)",
                    ("@n", levels), ("@t", (long)value)).ConfigureAwait(false);
        }
    }

    /// <summary>How many players the board lists.</summary>
    public async Task<long> CountAsync(SiteBoard board, CancellationToken ct = default)
    {
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        return board.Kind switch
        {
            BoardKind.Score or BoardKind.Stars => await LongAsync(c, "SELECT COUNT(*) FROM scores WHERE kind = @k", ("@k", (int)board.Kind)).ConfigureAwait(false),
            BoardKind.Level => await LongAsync(c, "SELECT COUNT(*) FROM racing WHERE chapter = @c AND level = @l", ("@c", board.Chapter), ("@l", board.Level)).ConfigureAwait(false),
            _ => await LongAsync(c, "SELECT COUNT(DISTINCT machine) FROM racing").ConfigureAwait(false),
        };
    }

    /// <summary>When the board last took a result (microseconds since 1970), 0 when it has none. The board of all levels asks each level given.</summary>
    public async Task<long> LastChangeAsync(SiteBoard board, IEnumerable<(int Chapter, int Level)> levels, CancellationToken ct = default)
    {
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        switch (board.Kind)
        {
            case BoardKind.Score or BoardKind.Stars:
                return await LongAsync(c, "SELECT COALESCE(MAX(updated), 0) FROM scores WHERE kind = @k", ("@k", (int)board.Kind)).ConfigureAwait(false);
            case BoardKind.Level:
                return await LevelChangeAsync(c, board.Chapter, board.Level).ConfigureAwait(false);
            default:
                long last = 0;
                foreach (var (ch, l) in levels) last = Math.Max(last, await LevelChangeAsync(c, ch, l).ConfigureAwait(false));
                return last;
        }
    }

    private static Task<long> LevelChangeAsync(DbConnection c, int chapter, int level) =>
        LongAsync(c, "SELECT COALESCE(MAX(updated), 0) FROM racing WHERE chapter = @c AND level = @l", ("@c", chapter), ("@l", level));

    /// <summary>The fastest run of a racing level (the world record), null when nobody raced it.</summary>
    public async Task<SiteRun?> RecordAsync(int chapter, int level, CancellationToken ct = default)
    {
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        await using var cmd = Command(c, "SELECT p.nickname, r.car, r.time, r.frames FROM racing r JOIN players p ON p.machine = r.machine WHERE r.chapter = @c AND r.level = @l ORDER BY r.time, r.updated, r.machine LIMIT 1",
            ("@c", chapter), ("@l", level));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new SiteRun(r.GetString(0), r.GetInt32(1), r.GetInt64(2), 1, (byte[])r.GetValue(3)) : null;
    }

    /// <summary>A player's own run of a racing level with its shared rank; null when they have none.</summary>
    public async Task<SiteRun?> RunAsync(SitePlayer player, int chapter, int level, CancellationToken ct = default)
    {
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        string nickname;
        int car;
        long time;
        byte[] frames;
        await using (var cmd = Command(c, "SELECT car, time, frames FROM racing WHERE machine = @m AND chapter = @c AND level = @l", ("@m", player.Machine), ("@c", chapter), ("@l", level)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
            nickname = player.Nickname;
            car = r.GetInt32(0);
            time = r.GetInt64(1);
            frames = (byte[])r.GetValue(2);
        }
        return new SiteRun(nickname, car, time, await BetterAsync(c, SiteBoard.Racing(chapter, level), time, 0).ConfigureAwait(false) + 1, frames);
    }

    // ---- players ----

    /// <summary>
    /// Nicknames starting with <paramref name="prefix"/>, letter case aside, each once, in name order; at
    /// most <see cref="MaxHits"/>. PostgreSQL folds every script; SQLite's lower() folds A–Z only, so there
    /// the prefix is also looked up as typed, in lower case, capitalised and in upper case (a Cyrillic or
    /// Greek name is found in those forms).
    /// </summary>
    public async Task<List<string>> SearchAsync(string prefix, CancellationToken ct = default)
    {
        var found = new List<string>();
        if (prefix.Length == 0) return found;
        string lower = prefix.ToLowerInvariant();
        var forms = _db.IsPostgres ? [prefix]
            : new[] { prefix, lower, char.ToUpperInvariant(lower[0]) + lower[1..], prefix.ToUpperInvariant() }.Distinct(StringComparer.Ordinal).ToArray();
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        foreach (var form in forms)
        {
            // A few rows past the hits allow for players sharing a name; each form is one range of the name index.
            await using var cmd = Command(c, $"SELECT nickname FROM players WHERE {Folded} >= lower(@q) AND {Folded} < lower(@q) || @top ORDER BY {Folded}, nickname LIMIT @n",
                ("@q", form), ("@top", Top), ("@n", MaxHits * 3));
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false)) found.Add(r.GetString(0));
        }
        return found.Distinct(StringComparer.Ordinal).OrderBy(n => n.ToLowerInvariant(), StringComparer.Ordinal).ThenBy(n => n, StringComparer.Ordinal).Take(MaxHits).ToList();
    }

    /// <summary>
    /// The players called exactly <paramref name="nickname"/> (names from before they were unique may be
    /// shared), at most <paramref name="max"/>, else the one holding that name by its key; each with their places.
    /// </summary>
    public async Task<List<SitePlayer>> PlayersAsync(string nickname, int max, CancellationToken ct = default)
    {
        await using var session = await _db.LeaseAsync(ct).ConfigureAwait(false);
        var c = session.Connection;
        var found = new List<(string Machine, string Nickname, int Car)>();
        await using (var cmd = Command(c, $"SELECT machine, nickname, country FROM players WHERE {Folded} = lower(@n) AND nickname = @n ORDER BY created, machine LIMIT @max",
            ("@n", nickname), ("@max", max)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false)) found.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        }
        if (found.Count == 0)
        {
            // Not as written: the player who holds the name, letter case and look-alike letters aside ("ann" is Ann's page).
            await using var cmd = Command(c, "SELECT p.machine, p.nickname, p.country FROM nicknames n JOIN players p ON p.machine = n.machine WHERE n.name_key = @k",
                ("@k", Tumbleweave.Nickname.Key(Tumbleweave.Nickname.Normalize(nickname))));
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (await r.ReadAsync(ct).ConfigureAwait(false)) found.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        }
        var players = new List<SitePlayer>(found.Count);
        foreach (var (machine, name, car) in found)
        {
            var levels = new List<(int, int, SiteRow)>();
            await using (var cmd = Command(c, "SELECT chapter, level, time, car FROM racing WHERE machine = @m ORDER BY chapter, level", ("@m", machine)))
            await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                while (await r.ReadAsync(ct).ConfigureAwait(false)) levels.Add((r.GetInt32(0), r.GetInt32(1), new SiteRow(0, name, r.GetInt64(2), r.GetInt32(3))));
            }
            SiteRow? all = null;
            if (levels.Count > 0)
            {
                long total = levels.Sum(l => (long)l.Item3.Value);
                all = new SiteRow(await BetterAsync(c, SiteBoard.AllLevels, total, levels.Count).ConfigureAwait(false) + 1, name, total, car, levels.Count);
            }
            for (int i = 0; i < levels.Count; i++)
            {
                var (ch, l, row) = levels[i];
                levels[i] = (ch, l, row with { Rank = await BetterAsync(c, SiteBoard.Racing(ch, l), row.Value, 0).ConfigureAwait(false) + 1 });
            }
            var score = await ScorePlaceAsync(c, machine, name, car, BoardKind.Score).ConfigureAwait(false);
            var stars = await ScorePlaceAsync(c, machine, name, car, BoardKind.Stars).ConfigureAwait(false);
            players.Add(new SitePlayer(name, car, score, stars, all, levels) { Machine = machine });
        }
        return players;
    }

    private static async Task<SiteRow?> ScorePlaceAsync(DbConnection c, string machine, string name, int car, BoardKind kind)
    {
        var v = await ScalarAsync(c, "SELECT value FROM scores WHERE machine = @m AND kind = @k", ("@m", machine), ("@k", (int)kind));
        if (v is null) return null;
        double value = Convert.ToDouble(v);
        return new SiteRow(await BetterAsync(c, new SiteBoard(kind), value, 0).ConfigureAwait(false) + 1, name, value, car);
    }

    // ---- plumbing ----

    private static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            // Parameters the text does not name are left out (PostgreSQL refuses unused ones of unknown type).
            if (!sql.Contains(name, StringComparison.Ordinal)) continue;
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<object?> ScalarAsync(DbConnection c, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, sql, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    private static async Task<long> LongAsync(DbConnection c, string sql, params (string, object)[] args) => Convert.ToInt64(await ScalarAsync(c, sql, args).ConfigureAwait(false) ?? 0L);
}
