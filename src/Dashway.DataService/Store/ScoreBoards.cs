using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>A row of a score or star board: its rank, the player's value, nickname and country field.</summary>
public readonly record struct BoardRow(int Rank, string Machine, double Value, string Nickname, int Country);

/// <summary>A list answer: a board's top, the asking player's own place and the player.</summary>
public sealed record BoardAnswer(List<BoardRow> Top, OwnRow Own, PlayerRow? Player);

/// <summary>
/// The score (kind 1) and star (kind 2) boards and the daily challenge's, one a day (<see cref="DailyKind"/>): each player's best, and a histogram of bests in bands
/// of <see cref="BucketWidth"/> from which a player's rank is counted.
/// </summary>
public sealed class ScoreBoards
{
    private readonly Database db;

    internal ScoreBoards(Database db) => this.db = db;

    /// <summary>The first kind of the daily challenge's boards: the board of a UTC day is this plus its day number.</summary>
    public const int DailyKindBase = 1_000_000;

    /// <summary>The board kind of the daily challenge of <paramref name="day"/> (each day a board of its own, kept after the day).</summary>
    public static int DailyKind(DateOnly day) => DailyKindBase + day.DayNumber;

    /// <summary>Width of a band of the score histogram.</summary>
    public const double BucketWidth = 10;

    internal static long Bucket(double value) => (long)Math.Floor(value / BucketWidth);

    /// <summary>
    /// Keeps <paramref name="value"/> as the player's best of board <paramref name="kind"/> when it
    /// beats the stored one, and moves the player's count to its band of the histogram, in one
    /// transaction (the player's row is locked on PostgreSQL; SQLite writes one at a time). A player
    /// not known yet is added in the same transaction when <paramref name="nicknameIfNew"/> is not null,
    /// named by it when it is free (empty: a made-up name).
    /// </summary>
    public async Task SubmitAsync(string machine, int kind, double value, string? nicknameIfNew = null, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            if (nicknameIfNew is not null) await Players.InsertIfNewAsync(db, c, tx, machine, nicknameIfNew).ConfigureAwait(false);
            var old = await Database.ScalarAsync(c, tx, "SELECT value FROM scores WHERE machine = @m AND kind = @k" + (db.IsPostgres ? " FOR UPDATE" : ""), ("@m", machine), ("@k", kind)).ConfigureAwait(false);
            long t = Database.Now();
            if (old is null)
            {
                // A first score; a racing first one from the same machine makes this insert a no-op, and the loop takes the update path.
                int added = await Database.ExecAsync(c, tx, "INSERT INTO scores (machine, kind, value, updated) VALUES (@m, @k, @v, @t) ON CONFLICT (machine, kind) DO NOTHING",
                    ("@m", machine), ("@k", kind), ("@v", value), ("@t", t)).ConfigureAwait(false);
                if (added == 0)
                {
                    await tx.RollbackAsync(ct).ConfigureAwait(false);
                    continue;
                }
            }
            else
            {
                double before = Convert.ToDouble(old);
                if (value <= before)
                {
                    await tx.CommitAsync(ct).ConfigureAwait(false);
                    return;
                }
                await Database.ExecAsync(c, tx, "UPDATE scores SET value = @v, updated = @t WHERE machine = @m AND kind = @k", ("@m", machine), ("@k", kind), ("@v", value), ("@t", t)).ConfigureAwait(false);
                await Database.ExecAsync(c, tx, "UPDATE score_buckets SET n = n - 1 WHERE kind = @k AND bucket = @b", ("@k", kind), ("@b", Bucket(before))).ConfigureAwait(false);
            }
            await Database.ExecAsync(c, tx, "INSERT INTO score_buckets (kind, bucket, n) VALUES (@k, @b, 1) ON CONFLICT (kind, bucket) DO UPDATE SET n = score_buckets.n + 1",
                ("@k", kind), ("@b", Bucket(value))).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return;
        }
    }

    /// <summary>The top of a board, best first (ties: the earlier one first).</summary>
    public async Task<List<BoardRow>> TopAsync(int kind, int count, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await TopAsync(c, kind, count).ConfigureAwait(false);
    }

    private static async Task<List<BoardRow>> TopAsync(DbConnection c, int kind, int count)
    {
        await using var cmd = Database.Command(c, null, "SELECT s.machine, s.value, p.nickname, p.country FROM scores s JOIN players p ON p.machine = s.machine WHERE s.kind = @k ORDER BY s.value DESC, s.updated, s.machine LIMIT @n",
            ("@k", kind), ("@n", count));
        return await Ranked.ReadAsync(cmd, count, (r, rank) => new BoardRow(rank, r.GetString(0), r.GetDouble(1), r.GetString(2), r.GetInt32(3))).ConfigureAwait(false);
    }

    /// <summary>The player's rank and value on a board.</summary>
    public async Task<OwnRow> OwnAsync(string machine, int kind, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await OwnAsync(c, machine, kind).ConfigureAwait(false);
    }

    private static async Task<OwnRow> OwnAsync(DbConnection c, string machine, int kind)
    {
        double value;
        long updated;
        await using (var cmd = Database.Command(c, null, "SELECT value, updated FROM scores WHERE machine = @m AND kind = @k", ("@m", machine), ("@k", kind)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false)) return new OwnRow(0, 0);
            value = r.GetDouble(0);
            updated = r.GetInt64(1);
        }
        // Players ahead: the bands above this one (the histogram), the better values inside this band,
        // and equal values written earlier. Each an index range, none a scan of the board.
        long bucket = Bucket(value);
        var ahead = Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COALESCE(SUM(n), 0) FROM score_buckets WHERE kind = @k AND bucket > @b", ("@k", kind), ("@b", bucket)).ConfigureAwait(false))
            + Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM scores WHERE kind = @k AND value > @v AND value < @hi", ("@k", kind), ("@v", value), ("@hi", (bucket + 1) * BucketWidth)).ConfigureAwait(false))
            + Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM scores WHERE kind = @k AND value = @v AND (updated < @u OR (updated = @u AND machine < @m))",
                ("@k", kind), ("@v", value), ("@u", updated), ("@m", machine)).ConfigureAwait(false));
        return new OwnRow((int)ahead + 1, value);
    }

    /// <summary>A board's top, the player's own place and the player, read on one connection (a list answer).</summary>
    public async Task<BoardAnswer> ListAsync(string machine, int kind, int count, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return new BoardAnswer(await TopAsync(c, kind, count).ConfigureAwait(false), await OwnAsync(c, machine, kind).ConfigureAwait(false), await Players.GetAsync(c, machine).ConfigureAwait(false));
    }
}
