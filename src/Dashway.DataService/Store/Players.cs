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
    private readonly Database db;

    internal Players(Database db) => this.db = db;

    /// <summary>Makes the player known, with <paramref name="nickname"/> when it is free (null: a made-up name), unless they already are.</summary>
    public async Task EnsureAsync(string machine, string? nickname, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await InsertIfNewAsync(db, c, tx, machine, nickname).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the machine <paramref name="nickname"/> (normalised and checked by the caller) unless another
    /// machine holds its key; the machine's old name is let go. False when it is taken: nothing changed.
    /// </summary>
    public async Task<bool> SetNicknameAsync(string machine, string nickname, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (!await ClaimAsync(db, c, tx, machine, nickname).ConfigureAwait(false))
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return false;
        }
        await Database.ExecAsync(c, tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname, updated = excluded.updated",
            ("@m", machine), ("@n", nickname), ("@t", Database.Now())).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    public async Task SetCountryAsync(string machine, int country, string? nicknameIfNew, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await InsertIfNewAsync(db, c, tx, machine, nicknameIfNew, country).ConfigureAwait(false);
        await Database.ExecAsync(c, tx, "UPDATE players SET country = @c, updated = @t WHERE machine = @m", ("@m", machine), ("@c", country), ("@t", Database.Now())).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<PlayerRow?> GetAsync(string machine, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await GetAsync(c, machine).ConfigureAwait(false);
    }

    internal static async Task<PlayerRow?> GetAsync(DbConnection c, string machine)
    {
        await using var cmd = Database.Command(c, null, "SELECT nickname, country FROM players WHERE machine = @m", ("@m", machine));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new PlayerRow(r.GetString(0), r.GetInt32(1)) : null;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM players").ConfigureAwait(false));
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
            bool own = Nickname.Check(n) == NicknameFault.None && ClaimAsync(db, c, tx, machine, n).GetAwaiter().GetResult();
            if (!own) n = ClaimDefaultAsync(db, c, tx, machine).GetAwaiter().GetResult();
            if (n == nickname) continue;
            using var rename = Database.Command(c, tx, "UPDATE players SET nickname = @n WHERE machine = @m", ("@m", machine), ("@n", n));
            rename.ExecuteNonQuery();
        }
    }
}
