using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>A row of a score or star board: its rank, the player's value, nickname and country field.</summary>
public readonly record struct BoardRow(int Rank, string Machine, double Value, string Nickname, int Country);

/// <summary>A list answer: a board's top, the asking player's own place and the player.</summary>
public sealed record BoardAnswer(List<BoardRow> Top, OwnRow Own, PlayerRow? Player);

/// <summary>
/// The score (kind 1) and star (kind 2) boards and the daily challenge's, one a day (<see cref="DailyKind"/>):
/// each player's best in the database, and each board's order in memory (<see cref="Board"/>), so a rank
/// or a top is read without a scan however many play. Better value first; an equal value written earlier first.
/// </summary>
public sealed class ScoreBoards
{
    private readonly Database db;
    private readonly Players players;
    private readonly BoardSync sync;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, (Board Board, CachedTop<BoardRow> Top)> boards = new();

    internal ScoreBoards(Database db, Players players, BoardSync sync)
    {
        this.db = db;
        this.players = players;
        this.sync = sync;
    }

    /// <summary>How long a cached top may be shown without asking whether another instance changed a name.</summary>
    internal long TopMaxAgeMs { get; set; } = 1000;

    /// <summary>The first kind of the daily challenge's boards: the board of a UTC day is this plus its day number.</summary>
    public const int DailyKindBase = 1_000_000;

    /// <summary>The board kind of the daily challenge of <paramref name="day"/> (each day a board of its own, kept after the day).</summary>
    public static int DailyKind(DateOnly day) => DailyKindBase + day.DayNumber;

    public Board Of(int kind) => Held(kind).Board;

    private (Board Board, CachedTop<BoardRow> Top) Held(int kind) => boards.GetOrAdd(kind, _ => (new Board(), new CachedTop<BoardRow>()));

    /// <summary>A value's place on a board: a greater value first (values are never negative, so their bits sort like them).</summary>
    internal static BoardKey Key(UInt128 machine, double value, long updated) => new(-BitConverter.DoubleToInt64Bits(value + 0.0), updated, machine);

    internal static double Value(BoardKey k) => BitConverter.Int64BitsToDouble(-k.A);

    /// <summary>
    /// Keeps <paramref name="value"/> as the player's best of board <paramref name="kind"/> when it
    /// beats the stored one. A player not known yet is added in the same transaction when
    /// <paramref name="nicknameIfNew"/> is not null, named by it when it is free (empty: a made-up name).
    /// Ends when the write is durable and the board shows it.
    /// </summary>
    public async Task SubmitAsync(string machine, int kind, double value, string? nicknameIfNew = null, CancellationToken ct = default)
    {
        value += 0.0; // -0 is 0
        // The board already holds as good a best (so the database does, which is never behind it):
        // nothing would change, and nothing is written.
        var id = Board.Id(machine);
        if (Of(kind).Find(id) is { } held && Value(held.Key) >= value) return;
        long t = Database.Now();
        var updated = await db.WriteAsync(machine, async (s, tx) =>
        {
            if (nicknameIfNew is not null) await Players.InsertIfNewAsync(db, s.Connection, tx, machine, nicknameIfNew).ConfigureAwait(false);
            return db.IsPostgres
                ? await PostgresUpsert(s, tx, machine, kind, value, t).ConfigureAwait(false)
                : await s.ScalarAsync(tx, "INSERT INTO scores (machine, kind, value, updated, seq) VALUES (@m, @k, @v, @t, " + Database.SqliteNextSeq + ") ON CONFLICT (machine, kind) DO UPDATE SET value = excluded.value, updated = excluded.updated, seq = excluded.seq WHERE excluded.value > scores.value RETURNING updated",
                    ("@m", machine), ("@k", kind), ("@v", value), ("@t", t)).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        if (nicknameIfNew is not null) players.Forget(machine);
        if (updated is not null) Of(kind).Offer(Key(id, value, Convert.ToInt64(updated)));
    }

    // A change number is drawn only when the row changes (an improvement, or right after a first insert),
    // so the numbers other instances catch up by have no gaps but those of writes still in flight.
    private static async Task<object?> PostgresUpsert(Session s, DbTransaction tx, string machine, int kind, double value, long t)
    {
        var rows = await s.ReadAsync(tx, "INSERT INTO scores (machine, kind, value, updated, seq) VALUES (@m, @k, @v, @t, 0) ON CONFLICT (machine, kind) DO UPDATE SET value = excluded.value, updated = excluded.updated, seq = nextval('board_seq') WHERE excluded.value > scores.value RETURNING updated, seq",
            r => (r.GetInt64(0), r.GetInt64(1)), ("@m", machine), ("@k", kind), ("@v", value), ("@t", t)).ConfigureAwait(false);
        if (rows.Count == 0) return null;
        if (rows[0].Item2 == 0) await s.ExecAsync(tx, "UPDATE scores SET seq = nextval('board_seq') WHERE machine = @m AND kind = @k", ("@m", machine), ("@k", kind)).ConfigureAwait(false);
        return rows[0].Item1;
    }

    /// <summary>Takes a row another process wrote (catching up); a stale one changes nothing (false).</summary>
    internal bool Apply(string machine, int kind, double value, long updated) =>
        Of(kind).Offer(Key(Board.Id(machine), value, updated));

    internal long Load(DbConnection c)
    {
        var keys = new Dictionary<int, List<BoardKey>>();
        long seq = 0;
        using (var cmd = Database.Command(c, null, "SELECT machine, kind, value, updated, seq FROM scores"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                int kind = r.GetInt32(1);
                if (!keys.TryGetValue(kind, out var list)) keys[kind] = list = [];
                list.Add(Key(Board.Id(r.GetString(0)), r.GetDouble(2), r.GetInt64(3)));
                seq = Math.Max(seq, r.GetInt64(4));
            }
        }
        foreach (var (kind, list) in keys) Of(kind).Load(list);
        return seq;
    }

    /// <summary>The top of a board, best first, with names (from a cache kept while the top and the names stay).</summary>
    public async Task<List<BoardRow>> TopAsync(int kind, int count, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return await HeldTopAsync(kind, count, ct).ConfigureAwait(false);
    }

    private async Task<List<BoardRow>> HeldTopAsync(int kind, int count, CancellationToken ct)
    {
        var board = Of(kind);
        long names = players.Version;
        bool whole = count == Board.TopWatch;
        if (whole && Held(kind).Top.Get(board.TopVersion, names, TopMaxAgeMs) is { } cached) return cached;
        var keys = new List<BoardKey>(count);
        long version = board.Top(count, keys);
        var rows = Ranked.Rows(keys, await players.NamesAsync(Ranked.Machines(keys), ct).ConfigureAwait(false),
            (k, rank, m, p) => new BoardRow(rank, m, Value(k), p.Nickname, p.Country));
        if (whole) Held(kind).Top.Put(version, names, rows);
        return rows;
    }

    /// <summary>The player's rank and value on a board.</summary>
    public async Task<OwnRow> OwnAsync(string machine, int kind, CancellationToken ct = default)
    {
        await sync.CatchUpAsync(ct).ConfigureAwait(false);
        return Own(machine, kind);
    }

    private OwnRow Own(string machine, int kind) => Of(kind).Find(Board.Id(machine)) is { } own ? new OwnRow(own.Rank, Value(own.Key)) : new OwnRow(0, 0);

    /// <summary>A list answer: the board's top, the player's own place and the player.</summary>
    public async Task<BoardAnswer> ListAsync(string machine, int kind, int count, CancellationToken ct = default)
    {
        // One catch-up brings the player's row along: a list answer costs one round trip at most.
        var player = await sync.CatchUpWithPlayerAsync(machine, ct).ConfigureAwait(false);
        var top = await HeldTopAsync(kind, count, ct).ConfigureAwait(false);
        var own = Own(machine, kind);
        return new BoardAnswer(top, own, player);
    }
}
