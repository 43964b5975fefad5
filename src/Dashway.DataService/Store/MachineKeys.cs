using System.Data.Common;
using System.Security.Cryptography;

namespace Dashway.DataService.Store;

/// <summary>
/// The key each registered machine signs its writes with, bound on first use and never replaced
/// (table <c>machine_keys</c>). The service needs the key itself to check a signature, so it is
/// stored as it is: reading this table is as good as holding every registered player's key.
/// </summary>
public sealed class MachineKeys
{
    private readonly Database _db;

    internal MachineKeys(Database db) => this._db = db;

    /// <summary>The key the machine registered, or null when it has none.</summary>
    public async Task<byte[]?> GetAsync(string machine, CancellationToken ct = default)
    {
        await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
        return await s.ScalarAsync(null, "SELECT secret FROM machine_keys WHERE machine = @m", ("@m", machine)).ConfigureAwait(false) as byte[];
    }

    /// <summary>Binds <paramref name="secret"/> to the machine on first use; true when it is now the machine's key (also when it already was).</summary>
    public async Task<bool> RegisterAsync(string machine, byte[] secret, CancellationToken ct = default)
    {
        var bound = await _db.WriteAsync(machine, async (s, tx) =>
        {
            await s.ExecAsync(tx, "INSERT INTO machine_keys (machine, secret, created) VALUES (@m, @s, @t) ON CONFLICT (machine) DO NOTHING",
                ("@m", machine), ("@s", secret), ("@t", Database.Now())).ConfigureAwait(false);
            return await s.ScalarAsync(tx, "SELECT secret FROM machine_keys WHERE machine = @m", ("@m", machine)).ConfigureAwait(false) as byte[];
        }, ct).ConfigureAwait(false);
        return bound is not null && CryptographicOperations.FixedTimeEquals(bound, secret);
    }

    internal static void Migrate(Database db, DbConnection c, DbTransaction tx)
    {
        using var cmd = Database.Command(c, tx, $"CREATE TABLE IF NOT EXISTS machine_keys (machine TEXT PRIMARY KEY, secret {(db.IsPostgres ? "BYTEA" : "BLOB")} NOT NULL, created BIGINT NOT NULL)");
        cmd.ExecuteNonQuery();
    }
}
