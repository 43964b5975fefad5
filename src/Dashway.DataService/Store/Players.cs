using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>A player as the boards show them.</summary>
public readonly record struct PlayerRow(string Nickname, int Country);

/// <summary>The players: machine ID, nickname and country field.</summary>
public sealed class Players
{
    private readonly Database db;

    internal Players(Database db) => this.db = db;

    internal const string InsertIfNew = "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO NOTHING";

    /// <summary>Makes the player known with <paramref name="nickname"/> unless they already are.</summary>
    public async Task EnsureAsync(string machine, string nickname, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await Database.ExecAsync(c, null, InsertIfNew, ("@m", machine), ("@n", nickname), ("@t", Database.Now())).ConfigureAwait(false);
    }

    public async Task SetNicknameAsync(string machine, string nickname, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await Database.ExecAsync(c, null, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname, updated = excluded.updated",
            ("@m", machine), ("@n", nickname), ("@t", Database.Now())).ConfigureAwait(false);
    }

    public async Task SetCountryAsync(string machine, int country, string nicknameIfNew, CancellationToken ct = default)
    {
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await Database.ExecAsync(c, null, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, @c, @t, @t) ON CONFLICT (machine) DO UPDATE SET country = excluded.country, updated = excluded.updated",
            ("@m", machine), ("@n", nicknameIfNew), ("@c", country), ("@t", Database.Now())).ConfigureAwait(false);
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
}
