using System.Collections.Concurrent;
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

/// <summary>
/// The racing boards: each player's best run of each level in the database, and in memory the order
/// of each level (a shorter time first, then the earlier one) and of all levels (more levels with a
/// time first, then the smaller sum of those times), kept up to date with every run.
/// </summary>
public sealed class RacingBoards
{
    private readonly Database db;
    private readonly Players players;
    private readonly BoardSync sync;
    private readonly ConcurrentDictionary<(int, int), Board> levels = new();
    private readonly Board all = new();
    private readonly Lock apply = new();
    private readonly CachedTop<AllLevelsRow> allTop = new();
    private readonly ConcurrentDictionary<(int, int), CachedTop<LevelRow>> levelTops = new();

    internal RacingBoards(Database db, Players players, BoardSync sync)
    {
        this.db = db;
        this.players = players;
        this.sync = sync;
    }

    internal long TopMaxAgeMs { get; set; } = 1000;

    private Board Level(int chapter, int level) => levels.GetOrAdd((chapter, level), _ => new Board());

    /// <summary>Keeps the run as the player's best of the level when it is faster than the stored one.</summary>
    public async Task SubmitAsync(string machine, int chapter, int level, long time, int car, byte[] frames, CancellationToken ct = default)
    {
        // As fast a run is held already (so the database holds one): nothing to write.
        if (Level(chapter, level).Find(Board.Id(machine)) is { } held && held.Key.A <= time) return;
        long t = Database.Now();
        var updated = await db.WriteAsync(machine, async (s, tx) =>
        {
            if (!db.IsPostgres)
            {
                return await s.ScalarAsync(tx, "INSERT INTO racing (machine, chapter, level, time, car, frames, updated, seq) VALUES (@m, @c, @l, @s, @car, @f, @t, " + Database.SqliteNextSeq + ") ON CONFLICT (machine, chapter, level) DO UPDATE SET time = excluded.time, car = excluded.car, frames = excluded.frames, updated = excluded.updated, seq = excluded.seq WHERE excluded.time < racing.time RETURNING updated",
                    ("@m", machine), ("@c", chapter), ("@l", level), ("@s", time), ("@car", car), ("@f", frames), ("@t", t)).ConfigureAwait(false);
            }
            var rows = await s.ReadAsync(tx, "INSERT INTO racing (machine, chapter, level, time, car, frames, updated, seq) VALUES (@m, @c, @l, @s, @car, @f, @t, 0) ON CONFLICT (machine, chapter, level) DO UPDATE SET time = excluded.time, car = excluded.car, frames = excluded.frames, updated = excluded.updated, seq = nextval('board_seq') WHERE excluded.time < racing.time RETURNING updated, seq",
                r => (r.GetInt64(0), r.GetInt64(1)), ("@m", machine), ("@c", chapter), ("@l", level), ("@s", time), ("@car", car), ("@f", frames), ("@t", t)).ConfigureAwait(false);
            if (rows.Count == 0) return null;
            if (rows[0].Item2 == 0) await s.ExecAsync(tx, "UPDATE racing SET seq = nextval('board_seq') WHERE machine = @m AND chapter = @c AND level = @l", ("@m", machine), ("@c", chapter), ("@l", level)).ConfigureAwait(false);
            return (object?)rows[0].Item1;
        }, ct).ConfigureAwait(false);
        if (updated is not null) Apply(machine, chapter, level, time, Convert.ToInt64(updated));
    }

    /// <summary>Takes a best run into the level's board and the all-levels board; a slower or stale one changes nothing (false).</summary>
    internal bool Apply(string machine, int chapter, int level, long time, long updated)
    {
        var id = Board.Id(machine);
        var board = Level(chapter, level);
        lock (apply)
        {
            var old = board.Find(id);
            if (!board.Offer(new BoardKey(time, updated, id))) return false;
            var sum = all.Find(id);
            int n = sum is { } a ? (int)-a.Key.A : 0;
            long total = sum?.Key.B ?? 0;
            if (old is { } o) total += time - o.Key.A;
            else
            {
                n++;
                total += time;
            }
            all.Set(new BoardKey(-n, total, id));
            return true;
        }
    }

    internal long Load(DbConnection c)
    {
        var byLevel = new Dictionary<(int, int), List<BoardKey>>();
        var sums = new Dictionary<UInt128, (int N, long Total)>();
        long seq = 0;
        using (var cmd = Database.Command(c, null, "SELECT machine, chapter, level, time, updated, seq FROM racing"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var id = Board.Id(r.GetString(0));
                var at = (r.GetInt32(1), r.GetInt32(2));
                long time = r.GetInt64(3);
                if (!byLevel.TryGetValue(at, out var list)) byLevel[at] = list = [];
                list.Add(new BoardKey(time, r.GetInt64(4), id));
                var s = sums.GetValueOrDefault(id);
                sums[id] = (s.N + 1, s.Total + time);
                seq = Math.Max(seq, r.GetInt64(5));
            }
        }
        foreach (var (at, list) in byLevel) Level(at.Item1, at.Item2).Load(list);
        all.Load(sums.Select(p => new BoardKey(-p.Value.N, p.Value.Total, p.Key)).ToList());
        return seq;
    }

    /// <summary>The rank <paramref name="time"/> would take on a level's board (after the times shorter than it).</summary>
    public async Task<int> RankOfAsync(int chapter, int level, long time, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return Level(chapter, level).CountBelow(time) + 1;
    }

    /// <summary>Whether the player has a time on any level (then they are a stored player).</summary>
    internal bool Raced(string machine) => all.Find(Board.Id(machine)) is not null;

    /// <summary>The player's best time on a level and its rank; null when they have none.</summary>
    public async Task<(int Rank, long Time)?> OwnAsync(string machine, int chapter, int level, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return Level(chapter, level).Find(Board.Id(machine)) is { } own ? (own.Rank, own.Key.A) : null;
    }

    /// <summary>
    /// The rival for a player on a level: the next better time than the player's own (the slowest of
    /// those faster, the latest of equal ones), else the best of the level; never the player's own run.
    /// Null when nobody else raced it.
    /// </summary>
    public async Task<RacingRow?> RivalAsync(string machine, int chapter, int level, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        var id = Board.Id(machine);
        var board = Level(chapter, level);
        int index = -1;
        if (board.Find(id) is { } own) index = board.CountBelow(own.Key.A) - 1;
        if (index < 0) index = board.At(0) is { } first && first.M == id ? 1 : 0;
        if (board.At(index) is not { } rival) return null;
        string who = Board.Machine(rival.M);
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var rows = await s.ReadAsync(null, "SELECT time, car, frames FROM racing WHERE machine = @m AND chapter = @c AND level = @l",
            r => (r.GetInt64(0), r.GetInt32(1), (byte[])r.GetValue(2)), ("@m", who), ("@c", chapter), ("@l", level)).ConfigureAwait(false);
        return rows.Count == 0 ? null : new RacingRow(who, rows[0].Item1, rows[0].Item2, rows[0].Item3, index + 1);
    }

    /// <summary>The fastest runs of a level with their players' nicknames.</summary>
    public async Task<List<LevelRow>> LevelTopAsync(int chapter, int level, int count, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return await HeldLevelTopAsync(chapter, level, count, ct).ConfigureAwait(false);
    }

    /// <summary>A level's fastest runs and the player's own best and rank (null: none), after one catch-up.</summary>
    public async Task<(List<LevelRow> Top, (int Rank, long Time)? Own)> LevelListAsync(string machine, int chapter, int level, int count, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        var top = await HeldLevelTopAsync(chapter, level, count, ct).ConfigureAwait(false);
        return (top, Level(chapter, level).Find(Board.Id(machine)) is { } own ? (own.Rank, own.Key.A) : null);
    }

    // A level's top with its names, cached like the other boards' while its first places and the names stay.
    private async Task<List<LevelRow>> HeldLevelTopAsync(int chapter, int level, int count, CancellationToken ct)
    {
        var board = Level(chapter, level);
        var cache = levelTops.GetOrAdd((chapter, level), _ => new CachedTop<LevelRow>());
        long names = players.Version;
        bool whole = count == Board.TopWatch;
        if (whole && cache.Get(board.TopVersion, names, TopMaxAgeMs) is { } cached) return cached;
        var keys = new List<BoardKey>(count);
        long version = board.Top(count, keys);
        var rows = Ranked.Rows(keys, await players.NamesAsync(Ranked.Machines(keys), ct).ConfigureAwait(false), (k, rank, _, p) => new LevelRow(rank, p.Nickname, k.A, p.Country));
        if (whole) cache.Put(version, names, rows);
        return rows;
    }

    /// <summary>The racing board of all levels, with names (cached while its first places and the names stay).</summary>
    public async Task<List<AllLevelsRow>> AllLevelsTopAsync(int count, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return await HeldAllLevelsTopAsync(count, ct).ConfigureAwait(false);
    }

    /// <summary>The all-levels board's top, the player's own place and the player, after one catch-up.</summary>
    public async Task<(List<AllLevelsRow> Top, OwnAllLevels Own, PlayerRow? Player)> AllLevelsListAsync(string machine, int count, CancellationToken ct = default)
    {
        var player = await sync.CatchUpWithPlayerAsync(machine, ct).ConfigureAwait(false);
        var top = await HeldAllLevelsTopAsync(count, ct).ConfigureAwait(false);
        return (top, OwnAllLevels(machine), player);
    }

    private async Task<List<AllLevelsRow>> HeldAllLevelsTopAsync(int count, CancellationToken ct)
    {
        long names = players.Version;
        bool whole = count == Board.TopWatch;
        if (whole && allTop.Get(all.TopVersion, names, TopMaxAgeMs) is { } cached) return cached;
        var keys = new List<BoardKey>(count);
        long version = all.Top(count, keys);
        var rows = Ranked.Rows(keys, await players.NamesAsync(Ranked.Machines(keys), ct).ConfigureAwait(false),
            (k, rank, m, p) => new AllLevelsRow(rank, m, (int)-k.A, k.B, p.Nickname, p.Country));
        if (whole) allTop.Put(version, names, rows);
        return rows;
    }

    /// <summary>The player's place on the all-levels racing board.</summary>
    public async Task<OwnAllLevels> OwnAllLevelsAsync(string machine, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return OwnAllLevels(machine);
    }

    private OwnAllLevels OwnAllLevels(string machine)
    {
        return all.Find(Board.Id(machine)) is { } own ? new OwnAllLevels(own.Rank, (int)-own.Key.A, own.Key.B) : new OwnAllLevels(0, 0, 0);
    }
}
