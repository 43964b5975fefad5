namespace Dashway.DataService.Store;

/// <summary>
/// Catches this instance's boards up with the rows other processes changed (the verifiers, and on
/// PostgreSQL the other instances): the board rows whose change number is past the last one seen, or
/// (PostgreSQL) is one of the numbers skipped so far (a write still in flight then; on SQLite the file's
/// write lock orders the numbers with the commits, so none is skipped).
/// A read joins the next catch-up that has not been sent yet, so what any instance acknowledged before
/// a read is in that read; the reads waiting share that catch-up's one round trip. On PostgreSQL two
/// catch-ups run at once, each on a connection of its own kept open (no pool hand-over per read), and a
/// read may name a player whose row, or a machine whose signing key, comes back in the same round trip.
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

    // The players named by the reads of a catch-up, read in the same round trip (PostgreSQL only).
    private const string PlayersSql = "; SELECT machine, nickname, country FROM players WHERE machine = ANY(@p)";

    // The signing keys asked for meanwhile, likewise.
    private const string KeysSql = "; SELECT machine, secret FROM machine_keys WHERE machine = ANY(@k)";

    private readonly RankStore _store;
    private readonly int _maxInFlight;
    private readonly Lock _gate = new();
    private readonly Dictionary<long, long> _gaps = [];
    private readonly Stack<Session> _sessions = new();
    private Round? _pending;
    private int _inFlight;
    private long last;
    private long _applied;

    public BoardSync(RankStore store)
    {
        this._store = store;
        _maxInFlight = store.Database.IsPostgres ? 2 : 1;
    }

    public void Start(long seq) => last = seq;

    /// <summary>Rows taken from elsewhere that changed a board, so far.</summary>
    public long Applied => Interlocked.Read(ref _applied);

    /// <summary>Whether a catch-up can bring a player's row along (on PostgreSQL; on SQLite the rows are local and cached).</summary>
    public bool CarriesPlayers => _store.Database.IsPostgres;

    /// <summary>Ends once a catch-up sent after this call came has been taken in.</summary>
    public Task CatchUpAsync(CancellationToken ct) => Join(null, null).WaitAsync(ct);

    /// <summary>
    /// A catch-up as <see cref="CatchUpAsync"/> that also reads <paramref name="machine"/>'s player row,
    /// as it is in the database now; null when the player is not known.
    /// </summary>
    public async Task<PlayerRow?> CatchUpWithPlayerAsync(string machine, CancellationToken ct)
    {
        if (!CarriesPlayers)
        {
            await Join(null, null).WaitAsync(ct).ConfigureAwait(false);
            return await _store.Players.GetAsync(machine, ct).ConfigureAwait(false);
        }
        var found = await Join(machine, null).WaitAsync(ct).ConfigureAwait(false);
        PlayerRow? row = found.Players.TryGetValue(machine, out var p) ? p : null;
        _store.Players.Remember(machine, row);
        return row;
    }

    /// <summary>A player's row as it is in the database now, read in the next catch-up's round trip (PostgreSQL).</summary>
    public async Task<PlayerRow?> PlayerAsync(string machine, CancellationToken ct)
    {
        var found = await Join(machine, null).WaitAsync(ct).ConfigureAwait(false);
        return found.Players.TryGetValue(machine, out var p) ? p : null;
    }

    /// <summary>A machine's signing key as it is in the database now (null: none), read in the next catch-up's round trip (PostgreSQL).</summary>
    public async Task<byte[]?> KeyAsync(string machine, CancellationToken ct)
    {
        var found = await Join(null, machine).WaitAsync(ct).ConfigureAwait(false);
        return found.Keys.GetValueOrDefault(machine);
    }

    private Task<Found> Join(string? player, string? keyOf)
    {
        Round round;
        bool send = false;
        lock (_gate)
        {
            round = _pending ??= new Round();
            if (player is not null) round.Players.Add(player);
            if (keyOf is not null) round.Keys.Add(keyOf);
            if (_inFlight < _maxInFlight)
            {
                _pending = null;
                _inFlight++;
                send = true;
            }
        }
        // Sent from here (not queued behind the thread pool's other work): every read waiting on it is on its path.
        if (send) _ = SendAsync(round);
        return round.Done.Task;
    }

    /// <summary>Runs a round, then the one gathered meanwhile while this slot is free.</summary>
    private async Task SendAsync(Round? round)
    {
        while (round is not null)
        {
            try
            {
                round.Done.TrySetResult(await RunAsync(round).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                round.Done.TrySetException(e);
            }
            lock (_gate)
            {
                round = _pending;
                _pending = null;
                if (round is null) _inFlight--;
            }
        }
    }

    private async Task<Found> RunAsync(Round round)
    {
        long from;
        long[] asked;
        lock (_gate)
        {
            long now = Environment.TickCount64;
            foreach (var (g, since) in _gaps)
            {
                if (now - since > GapLifetimeMs) _gaps.Remove(g);
            }
            from = last;
            asked = _gaps.Count == 0 ? [] : [.. _gaps.Keys];
        }
        // A connection kept from before an outage fails on its first use: the round is tried once more on a new one.
        for (int attempt = 0; ; attempt++)
        {
            Session? s = null;
            bool kept = false;
            lock (_gate)
            {
                if (attempt == 0 && _sessions.TryPop(out var k))
                {
                    s = k;
                    kept = true;
                }
            }
            try
            {
                s ??= new Session(_store.Database, await _store.Database.ConnectAsync(CancellationToken.None).ConfigureAwait(false));
                var found = await QueryAsync(s, from, asked, round).ConfigureAwait(false);
                lock (_gate) _sessions.Push(s);
                return found;
            }
            catch (Exception) when (kept && attempt == 0)
            {
                s?.Close();
                DropConnections();
            }
            catch
            {
                s?.Close();
                throw;
            }
        }
    }

    private async Task<Found> QueryAsync(Session s, long from, long[] asked, Round round)
    {
        string sql = asked.Length == 0 ? Sql : WithGapsSql;
        bool players = round.Players.Count > 0;
        if (players) sql += PlayersSql;
        bool keys = round.Keys.Count > 0;
        if (keys) sql += KeysSql;
        var args = new List<(string, object)>(3) { ("@s", from) };
        if (asked.Length > 0) args.Add(("@g", asked));
        if (players) args.Add(("@p", round.Players.Distinct(StringComparer.Ordinal).ToArray()));
        if (keys) args.Add(("@k", round.Keys.Distinct(StringComparer.Ordinal).ToArray()));
        var rows = new List<(int Board, string Machine, int A, int B, double Value, long Updated, long Seq)>();
        var found = new Found();
        await using (var r = await s.Command(null, sql, [.. args]).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false)) rows.Add((r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetDouble(4), r.GetInt64(5), r.GetInt64(6)));
            if (players && await r.NextResultAsync().ConfigureAwait(false))
            {
                while (await r.ReadAsync().ConfigureAwait(false)) found.Players[r.GetString(0)] = new PlayerRow(r.GetString(1), r.GetInt32(2));
            }
            if (keys && await r.NextResultAsync().ConfigureAwait(false))
            {
                while (await r.ReadAsync().ConfigureAwait(false)) found.Keys[r.GetString(0)] = (byte[])r.GetValue(1);
            }
        }
        Take(from, rows);
        return found;
    }

    /// <summary>
    /// Takes the rows of a catch-up that asked from <paramref name="from"/>. Catch-ups may end in any
    /// order: a board only takes a better entry, so an older one's rows change nothing, and a number
    /// skipped here is kept as a gap only while no later catch-up has passed it (that one saw it, or
    /// kept it).
    /// </summary>
    private void Take(long from, List<(int Board, string Machine, int A, int B, double Value, long Updated, long Seq)> rows)
    {
        long now = Environment.TickCount64;
        var seen = new HashSet<long>();
        long max = from;
        lock (_gate)
        {
            foreach (var r in rows)
            {
                if (r.Seq == 0) continue; // a first insert whose number is drawn in the same transaction
                bool changed = r.Board == 1 ? _store.Scores.Apply(r.Machine, r.A, r.Value, r.Updated) : _store.Racing.Apply(r.Machine, r.A, r.B, (long)r.Value, r.Updated);
                if (changed) Interlocked.Increment(ref _applied);
                _gaps.Remove(r.Seq);
                seen.Add(r.Seq);
                max = Math.Max(max, r.Seq);
            }
            for (long q = Math.Max(from, last) + 1; q < max && _gaps.Count < MaxGaps && _store.Database.IsPostgres; q++)
            {
                if (!seen.Contains(q)) _gaps[q] = now;
            }
            last = Math.Max(last, max);
        }
    }

    /// <summary>Closes the kept connections (after an outage they are dead).</summary>
    public void DropConnections()
    {
        lock (_gate)
        {
            while (_sessions.TryPop(out var s)) s.Close();
        }
    }

    private sealed class Round
    {
        public readonly List<string> Players = [];

        public readonly List<string> Keys = [];

        public readonly TaskCompletionSource<Found> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>What a catch-up read besides the boards: the players' rows and the signing keys its reads asked for.</summary>
    private sealed class Found
    {
        public readonly Dictionary<string, PlayerRow> Players = new(StringComparer.Ordinal);

        public readonly Dictionary<string, byte[]> Keys = new(StringComparer.Ordinal);
    }
}
