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
    private const int CachedKeys = 200_000;

    private readonly Database _db;
    // A key once bound is never replaced, so one read is good for ever; "no key" is asked again every
    // time (the machine may register at any moment, on any instance).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> _bound = new(StringComparer.Ordinal);
    private int _cached;

    internal MachineKeys(Database db) => this._db = db;

    /// <summary>Reads a key from the database; set on PostgreSQL, where it rides a board catch-up's round trip.</summary>
    internal Func<string, CancellationToken, Task<byte[]?>>? Fetch { get; set; }

    /// <summary>The key the machine registered, or null when it has none.</summary>
    public async Task<byte[]?> GetAsync(string machine, CancellationToken ct = default)
    {
        if (_bound.TryGetValue(machine, out var known)) return known;
        byte[]? key;
        if (Fetch is { } fetch) key = await fetch(machine, ct).ConfigureAwait(false);
        else
        {
            await using var s = await _db.LeaseAsync(ct).ConfigureAwait(false);
            key = await s.ScalarAsync(null, "SELECT secret FROM machine_keys WHERE machine = @m", ("@m", machine)).ConfigureAwait(false) as byte[];
        }
        if (key is not null)
        {
            // Bounded (counted on adding): past its size the cache starts again empty.
            if (Interlocked.Increment(ref _cached) > CachedKeys)
            {
                _bound.Clear();
                Interlocked.Exchange(ref _cached, 1);
            }
            _bound[machine] = key;
        }
        return key;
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
