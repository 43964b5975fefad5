namespace Dashway.DataService.Store;

/// <summary>
/// Catches this instance's boards up with the rows other processes changed (the verifiers, and on
/// PostgreSQL the other instances): the board rows whose change number is past the last one seen, or
/// (PostgreSQL) is one of the numbers skipped so far (a write still in flight then; on SQLite the file's
/// write lock orders the numbers with the commits, so none is skipped). One catch-up runs at a time; a read waits for one that started
/// after it came, so what any instance acknowledged before a read is in that read.
/// </summary>
internal sealed class BoardSync
{
    /// <summary>How long a skipped change number is asked for again before it counts as a rolled-back write.</summary>
    private const long GapLifetimeMs = 10_000;

    private const int MaxGaps = 4096;

    // Four index ranges (no OR, which would make the planner scan): rows past the last number, and rows of the skipped ones.
    private const string Sql =
        "SELECT 1, machine, kind, 0, value, updated, seq FROM scores WHERE seq > @s " +
        "UNION ALL SELECT 2, machine, chapter, level, CAST(time AS DOUBLE PRECISION), updated, seq FROM racing WHERE seq > @s";

    private const string WithGapsSql = Sql +
        " UNION ALL SELECT 1, machine, kind, 0, value, updated, seq FROM scores WHERE seq = ANY(@g)" +
        " UNION ALL SELECT 2, machine, chapter, level, CAST(time AS DOUBLE PRECISION), updated, seq FROM racing WHERE seq = ANY(@g)";

    private readonly RankStore store;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Dictionary<long, long> gaps = [];
    private long last;
    private long started;
    private long finished;
    private long applied;

    public BoardSync(RankStore store) => this.store = store;

    public void Start(long seq) => last = seq;

    /// <summary>Rows taken from elsewhere that changed a board, so far.</summary>
    public long Applied => Interlocked.Read(ref applied);

    public async Task CatchUpAsync(CancellationToken ct)
    {
        long arrived = Interlocked.Read(ref started);
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (Interlocked.Read(ref finished) > arrived) return; // one that started after this read came has run
            long number = Interlocked.Increment(ref started);
            await RunAsync(ct).ConfigureAwait(false);
            Interlocked.Exchange(ref finished, number);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        long now = Environment.TickCount64;
        foreach (var (g, since) in gaps)
        {
            if (now - since > GapLifetimeMs) gaps.Remove(g);
        }
        await using var s = await store.Database.LeaseAsync(ct).ConfigureAwait(false);
        static (int Board, string Machine, int A, int B, double Value, long Updated, long Seq) Row(System.Data.Common.DbDataReader r) =>
            (r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetDouble(4), r.GetInt64(5), r.GetInt64(6));
        var rows = gaps.Count == 0
            ? await s.ReadAsync(null, Sql, Row, ("@s", last)).ConfigureAwait(false)
            : await s.ReadAsync(null, WithGapsSql, Row, ("@s", last), ("@g", gaps.Keys.ToArray())).ConfigureAwait(false);
        long max = last;
        var seen = new HashSet<long>();
        foreach (var r in rows)
        {
            if (r.Seq == 0) continue; // a first insert whose number is drawn in the same transaction
            bool changed = r.Board == 1 ? store.Scores.Apply(r.Machine, r.A, r.Value, r.Updated) : store.Racing.Apply(r.Machine, r.A, r.B, (long)r.Value, r.Updated);
            if (changed) Interlocked.Increment(ref applied);
            gaps.Remove(r.Seq);
            seen.Add(r.Seq);
            max = Math.Max(max, r.Seq);
        }
        for (long q = last + 1; q < max && gaps.Count < MaxGaps && store.Database.IsPostgres; q++)
        {
            if (!seen.Contains(q)) gaps[q] = now;
        }
        last = max;
    }
}
