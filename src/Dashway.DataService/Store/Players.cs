using System.Data.Common;
using Tumbleweave;

namespace Dashway.DataService.Store;

/// <summary>A player as the boards show them.</summary>
public readonly record struct PlayerRow(string Nickname, int Country);

/// <summary>
/// The players: machine ID, nickname and country field. A nickname is held by one machine at a time,
/// by its key (<see cref="Nickname.Key"/>: case and look-alike letters ignored), in the table
/// <c>nicknames</c>; a player added without a free name of their own gets one made from the machine ID.
/// </summary>
public sealed class Players
{
    private const int CachedRows = 200_000;

    private readonly Database _db;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (PlayerRow? Row, long Stamp)> _rows = new(StringComparer.Ordinal);
    private long _version;
    private int _cached;

    internal Players(Database db) => this._db = db;

    /// <summary>
    /// How long a player's row read before is used again without asking: on SQLite (where only this
    /// process changes a player, and forgets the row it changed; its verifier only adds players) for ever;
    /// on PostgreSQL, where another instance may change it, a second.
    /// </summary>
    private long RowMaxAgeMs => _db.IsPostgres ? 1000 : long.MaxValue;

    /// <summary>Moves with every nickname or country change: a cached list that shows names is good while it stays.</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Makes the player known, with <paramref name="nickname"/> when it is free (null: a made-up name), unless they already are.</summary>
    public async Task EnsureAsync(string machine, string? nickname, CancellationToken ct = default)
    {
        await _db.WriteAsync(machine, async (s, tx) =>
        {
            await InsertIfNewAsync(_db, s.Connection, tx, machine, nickname).ConfigureAwait(false);
            return 0;
        }, ct).ConfigureAwait(false);
        Forget(machine);
    }

    /// <summary>A player added or changed by this instance: their cached row is gone (a score's first insert adds one too).</summary>
    internal void Forget(string machine) => _rows.TryRemove(machine, out _);

    private void Changed(string machine)
    {
        Forget(machine);
        Interlocked.Increment(ref _version);
    }

    /// <summary>
    /// Gives the machine <paramref name="nickname"/> (normalised and checked by the caller) unless another
    /// machine holds its key; the machine's old name is let go. False when it is taken: nothing changed.
    /// </summary>
    public async Task<bool> SetNicknameAsync(string machine, string nickname, CancellationToken ct = default)
    {
        // A name another machine holds changes nothing (the claim looks before it writes), so the
        // transaction it shares with other writes goes on.
        bool claimed = await _db.WriteAsync(machine, async (s, tx) =>
        {
            if (!await ClaimAsync(_db, s.Connection, tx, machine, nickname).ConfigureAwait(false)) return false;
            await Database.ExecAsync(s.Connection, tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname, updated = excluded.updated",
                ("@m", machine), ("@n", nickname), ("@t", Database.Now())).ConfigureAwait(false);
            return true;
        }, ct).ConfigureAwait(false);
        if (claimed) Changed(machine);
        return claimed;
    }

    public async Task SetCountryAsync(string machine, int country, string? nicknameIfNew, CancellationToken ct = default)
    {
        await _db.WriteAsync(machine, async (s, tx) =>
        {
            await InsertIfNewAsync(_db, s.Connection, tx, machine, nicknameIfNew, country).ConfigureAwait(false);
            return await Database.ExecAsync(s.Connection, tx, "UPDATE players SET country = @c, updated = @t WHERE machine = @m", ("@m", machine), ("@c", country), ("@t", Database.Now())).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        Changed(machine);
    }

    /// <summary>Reads a player's row from the database when it is not cached; set on PostgreSQL, where it rides a board catch-up's round trip.</summary>
    internal Func<string, CancellationToken, Task<PlayerRow?>>? Fetch { get; set; }

    public async Task<PlayerRow?> GetAsync(string machine, CancellationToken ct = default)
    {
        long now = Environment.TickCount64;
        // "Not known" is kept a second only: a verifier (another process) adds the players of the runs it lists.
        if (_rows.TryGetValue(machine, out var held) && now - held.Stamp <= (held.Row is null ? Math.Min(1000, RowMaxAgeMs) : RowMaxAgeMs)) return held.Row;
        PlayerRow? row;
        if (Fetch is { } fetch) row = await fetch(machine, ct).ConfigureAwait(false);
        else
        {
            await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
            var found = await s.ReadAsync(null, "SELECT nickname, country FROM players WHERE machine = @m", r => new PlayerRow(r.GetString(0), r.GetInt32(1)), ("@m", machine)).ConfigureAwait(false);
            row = found.Count > 0 ? found[0] : null;
        }
        Remember(machine, row, now);
        return row;
    }

    /// <summary>Whether the player is known: players are never removed, so one seen once is known for good.</summary>
    public async Task<bool> KnownAsync(string machine, CancellationToken ct = default) =>
        (_rows.TryGetValue(machine, out var held) && held.Row is not null) || await GetAsync(machine, ct).ConfigureAwait(false) is not null;

    /// <summary>Keeps a row just read from the database.</summary>
    internal void Remember(string machine, PlayerRow? row) => Remember(machine, row, Environment.TickCount64);

    private void Remember(string machine, PlayerRow? row, long now)
    {
        // Bounded (counted on adding: ConcurrentDictionary.Count takes every lock): past its size the cache starts again empty.
        if (!_rows.ContainsKey(machine) && Interlocked.Increment(ref _cached) > CachedRows)
        {
            _rows.Clear();
            Interlocked.Exchange(ref _cached, 1);
        }
        _rows[machine] = (row, now);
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
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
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
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await s.ScalarAsync(null, "SELECT COUNT(*) FROM players").ConfigureAwait(false));
    }

    /// <summary>
    /// Adds the player inside <paramref name="tx"/> unless known, named <paramref name="preferred"/> when
    /// it is free (null or empty: no name of their own), else a name made from the machine ID.
    /// </summary>
    internal static async Task InsertIfNewAsync(Database db, DbConnection c, DbTransaction tx, string machine, string? preferred, int country = 0)
    {
        if (await Database.ScalarAsync(c, tx, "SELECT 1 FROM players WHERE machine = @m", ("@m", machine)).ConfigureAwait(false) is not null) return;
        string name = !string.IsNullOrEmpty(preferred) && await ClaimAsync(db, c, tx, machine, preferred).ConfigureAwait(false)
            ? preferred
            : await ClaimDefaultAsync(db, c, tx, machine).ConfigureAwait(false);
        await Database.ExecAsync(c, tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, @c, @t, @t) ON CONFLICT (machine) DO NOTHING",
            ("@m", machine), ("@n", name), ("@c", country), ("@t", Database.Now())).ConfigureAwait(false);
    }

    /// <summary>
    /// "Player" and the machine ID's last 8 hex digits, or while another player holds that, the whole
    /// machine ID: longer than any name a player may choose, so nobody else can hold it.
    /// </summary>
    private static async Task<string> ClaimDefaultAsync(Database db, DbConnection c, DbTransaction tx, string machine)
    {
        string name = DefaultName(machine);
        if (await ClaimAsync(db, c, tx, machine, name).ConfigureAwait(false)) return name;
        if (await ClaimAsync(db, c, tx, machine, machine).ConfigureAwait(false)) return machine;
        throw new Refusal(StatusCodes.Status409Conflict, "nickname refused: Taken (no made-up name is free)");
    }

    /// <summary>The name a player without one of their own gets first.</summary>
    public static string DefaultName(string machine) => "Player" + machine[^8..];

    /// <summary>Makes <paramref name="nickname"/>'s key the machine's own (letting its old one go), unless another machine holds it.</summary>
    private static async Task<bool> ClaimAsync(Database db, DbConnection c, DbTransaction tx, string machine, string nickname)
    {
        string key = Nickname.Key(nickname);
        var holder = await Database.ScalarAsync(c, tx, "SELECT machine FROM nicknames WHERE name_key = @k" + (db.IsPostgres ? " FOR UPDATE" : ""), ("@k", key)).ConfigureAwait(false) as string;
        if (holder is not null) return holder == machine;
        await Database.ExecAsync(c, tx, "DELETE FROM nicknames WHERE machine = @m", ("@m", machine)).ConfigureAwait(false);
        return await Database.ExecAsync(c, tx, "INSERT INTO nicknames (name_key, machine) VALUES (@k, @m) ON CONFLICT DO NOTHING", ("@k", key), ("@m", machine)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Start-up: the table of held names, made on the first start of this release; the names stored
    /// before it are claimed in the order their players came, and a later holder of a name already
    /// claimed (or of one the rules now refuse) gets a made-up one.
    /// </summary>
    internal static void MigrateNames(Database db, DbConnection c, DbTransaction tx)
    {
        using (var exists = Database.Command(c, tx, db.IsPostgres ? "SELECT to_regclass('nicknames')::text" : "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'nicknames'"))
        {
            if (exists.ExecuteScalar() is string) return;
        }
        using (var create = Database.Command(c, tx, "CREATE TABLE nicknames (name_key TEXT PRIMARY KEY, machine TEXT NOT NULL UNIQUE)")) create.ExecuteNonQuery();
        var players = new List<(string Machine, string Nickname)>();
        using (var cmd = Database.Command(c, tx, "SELECT machine, nickname FROM players ORDER BY created, machine"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) players.Add((r.GetString(0), r.GetString(1)));
        }
        foreach (var (machine, nickname) in players)
        {
            string n = Nickname.Normalize(nickname);
            // Start-up (the store opening, before the service answers anything): the claims of the requests, waited for here.
#pragma warning disable RS0030 // start-up: no request waits on this thread
            bool own = Nickname.Check(n) == NicknameFault.None && ClaimAsync(db, c, tx, machine, n).GetAwaiter().GetResult();
            if (!own) n = ClaimDefaultAsync(db, c, tx, machine).GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (n == nickname) continue;
            using var rename = Database.Command(c, tx, "UPDATE players SET nickname = @n WHERE machine = @m", ("@m", machine), ("@n", n));
            rename.ExecuteNonQuery();
        }
    }
}
