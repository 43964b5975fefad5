namespace Dashway.DataService.Store;

/// <summary>A player as the boards show them.</summary>
public readonly record struct PlayerRow(string Nickname, int Country);

/// <summary>The players: machine ID, nickname and country field.</summary>
public sealed class Players
{
    private const int CachedRows = 200_000;

    private readonly Database db;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (PlayerRow? Row, long Stamp)> rows = new(StringComparer.Ordinal);
    private long version;
    private int cached;

    internal Players(Database db) => this.db = db;

    /// <summary>
    /// How long a player's row read before is used again without asking: on SQLite (one process, which
    /// forgets a row it changes) for ever; on PostgreSQL, where another instance may change it, a second.
    /// </summary>
    private long RowMaxAgeMs => db.IsPostgres ? 1000 : long.MaxValue;

    /// <summary>Moves with every nickname or country change: a cached list that shows names is good while it stays.</summary>
    public long Version => Interlocked.Read(ref version);

    internal const string InsertIfNew = "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO NOTHING";

    /// <summary>Makes the player known with <paramref name="nickname"/> unless they already are.</summary>
    public async Task EnsureAsync(string machine, string nickname, CancellationToken ct = default)
    {
        await db.WriteAsync(machine, (s, tx) => s.ExecAsync(tx, InsertIfNew, ("@m", machine), ("@n", nickname), ("@t", Database.Now())), ct).ConfigureAwait(false);
        Forget(machine);
    }

    /// <summary>A player added or changed by this instance: their cached row is gone (a score's first insert adds one too).</summary>
    internal void Forget(string machine) => rows.TryRemove(machine, out _);

    private void Changed(string machine)
    {
        Forget(machine);
        Interlocked.Increment(ref version);
    }

    public async Task SetNicknameAsync(string machine, string nickname, CancellationToken ct = default)
    {
        await db.WriteAsync(machine, (s, tx) => s.ExecAsync(tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname, updated = excluded.updated",
            ("@m", machine), ("@n", nickname), ("@t", Database.Now())), ct).ConfigureAwait(false);
        Changed(machine);
    }

    public async Task SetCountryAsync(string machine, int country, string nicknameIfNew, CancellationToken ct = default)
    {
        await db.WriteAsync(machine, (s, tx) => s.ExecAsync(tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, @c, @t, @t) ON CONFLICT (machine) DO UPDATE SET country = excluded.country, updated = excluded.updated",
            ("@m", machine), ("@n", nicknameIfNew), ("@c", country), ("@t", Database.Now())), ct).ConfigureAwait(false);
        Changed(machine);
    }

    public async Task<PlayerRow?> GetAsync(string machine, CancellationToken ct = default)
    {
        long now = Environment.TickCount64;
        if (rows.TryGetValue(machine, out var held) && now - held.Stamp <= RowMaxAgeMs) return held.Row;
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        var found = await s.ReadAsync(null, "SELECT nickname, country FROM players WHERE machine = @m", r => new PlayerRow(r.GetString(0), r.GetInt32(1)), ("@m", machine)).ConfigureAwait(false);
        PlayerRow? row = found.Count > 0 ? found[0] : null;
        // Bounded (counted on adding: ConcurrentDictionary.Count takes every lock): past its size the cache starts again empty.
        if (!rows.ContainsKey(machine) && Interlocked.Increment(ref cached) > CachedRows)
        {
            rows.Clear();
            Interlocked.Exchange(ref cached, 1);
        }
        rows[machine] = (row, now);
        return row;
    }

    /// <summary>How many names one <see cref="NamesAsync"/> statement looks up.</summary>
    private const int NamesPerStatement = Board.TopWatch + 1;

    private static readonly string NamesSql =
        "SELECT machine, nickname, country FROM players WHERE machine IN (" + string.Join(", ", Enumerable.Range(0, NamesPerStatement).Select(i => "@m" + i)) + ")";

    private static readonly string[] NameParameters = Enumerable.Range(0, NamesPerStatement).Select(i => "@m" + i).ToArray();

    /// <summary>The players of <paramref name="machines"/> in one statement of a fixed shape (so it stays prepared).</summary>
    public async Task<Dictionary<string, PlayerRow>> NamesAsync(IReadOnlyList<string> machines, CancellationToken ct = default)
    {
        var found = new Dictionary<string, PlayerRow>(machines.Count, StringComparer.Ordinal);
        if (machines.Count == 0) return found;
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        for (int start = 0; start < machines.Count; start += NamesPerStatement)
        {
            var args = new (string, object)[NamesPerStatement];
            for (int i = 0; i < NamesPerStatement; i++) args[i] = (NameParameters[i], start + i < machines.Count ? machines[start + i] : "");
            var rows = await s.ReadAsync(null, NamesSql, r => (r.GetString(0), new PlayerRow(r.GetString(1), r.GetInt32(2))), args).ConfigureAwait(false);
            foreach (var (m, p) in rows) found[m] = p;
        }
        return found;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var s = await db.LeaseAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await s.ScalarAsync(null, "SELECT COUNT(*) FROM players").ConfigureAwait(false));
    }
}
