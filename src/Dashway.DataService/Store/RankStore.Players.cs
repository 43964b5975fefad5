using System.Data.Common;
using Tumbleweave;

namespace Dashway.DataService.Store;

// Players' names and keys: a nickname is held by one machine at a time (by its key, which ignores
// case and look-alike letters), and a machine that registered a key has every write signed with it.
public sealed partial class RankStore
{
    /// <summary>The tables of names and keys, made on first start; names stored before them are claimed in the order they were made.</summary>
    private void MigratePlayers(DbConnection c, DbTransaction tx)
    {
        string blob = postgres ? "BYTEA" : "BLOB";
        Exec(c, tx, $"CREATE TABLE IF NOT EXISTS machine_keys (machine TEXT PRIMARY KEY, secret {blob} NOT NULL, created BIGINT NOT NULL)");
        bool had = Scalar(c, tx, postgres ? "SELECT to_regclass('nicknames')::text" : "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'nicknames'") is not null;
        if (had) return;
        Exec(c, tx, "CREATE TABLE nicknames (name_key TEXT PRIMARY KEY, machine TEXT NOT NULL UNIQUE)");
        var players = new List<(string Machine, string Nickname)>();
        using (var cmd = Command(c, tx, "SELECT machine, nickname FROM players ORDER BY created, machine"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) players.Add((r.GetString(0), r.GetString(1)));
        }
        // The first to take a name keeps it; a later holder of the same name (or of one the rules now refuse) gets a made-up one.
        foreach (var (machine, nickname) in players)
        {
            string n = Nickname.Normalize(nickname);
            if (Nickname.Check(n) == NicknameFault.None && Claim(c, tx, machine, n))
            {
                if (n != nickname) Exec(c, tx, "UPDATE players SET nickname = @n WHERE machine = @m", ("@m", machine), ("@n", n));
                continue;
            }
            Exec(c, tx, "UPDATE players SET nickname = @n WHERE machine = @m", ("@m", machine), ("@n", ClaimDefault(c, tx, machine)));
        }
    }

    /// <summary>
    /// Gives the machine <paramref name="nickname"/> (normalised and checked by the caller) unless another
    /// machine holds its key; the machine's old name is let go. False when it is taken: nothing changed.
    /// </summary>
    public bool TrySetNickname(string machine, string nickname)
    {
        using var turn = Write();
        using var c = open();
        using var tx = c.BeginTransaction();
        if (!Claim(c, tx, machine, nickname))
        {
            tx.Rollback();
            return false;
        }
        Exec(c, tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, 0, @t, @t) ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname, updated = excluded.updated",
            ("@m", machine), ("@n", nickname), ("@t", Now()));
        tx.Commit();
        return true;
    }

    /// <summary>
    /// Adds the player unless known, with <paramref name="preferred"/> when it is free (null: no name of
    /// their own) or else a name made from the machine ID.
    /// </summary>
    private void InsertPlayerIfNew(DbConnection c, DbTransaction tx, string machine, string? preferred, int country = 0)
    {
        if (Scalar(c, tx, "SELECT 1 FROM players WHERE machine = @m", ("@m", machine)) is not null) return;
        string name = preferred is not null && Claim(c, tx, machine, preferred) ? preferred : ClaimDefault(c, tx, machine);
        Exec(c, tx, "INSERT INTO players (machine, nickname, country, created, updated) VALUES (@m, @n, @c, @t, @t) ON CONFLICT (machine) DO NOTHING",
            ("@m", machine), ("@n", name), ("@c", country), ("@t", Now()));
    }

    /// <summary>
    /// "Player" and the machine ID's last 8 hex digits, or while another player holds that, the whole
    /// machine ID: longer than any name a player may choose, so nobody else can hold it.
    /// </summary>
    private string ClaimDefault(DbConnection c, DbTransaction tx, string machine)
    {
        string name = "Player" + machine[^8..];
        if (Claim(c, tx, machine, name)) return name;
        if (Claim(c, tx, machine, machine)) return machine;
        throw new Refusal(StatusCodes.Status409Conflict, "nickname refused: Taken (no made-up name is free)");
    }

    /// <summary>Makes <paramref name="nickname"/>'s key the machine's own (letting its old one go), unless another machine holds it.</summary>
    private bool Claim(DbConnection c, DbTransaction tx, string machine, string nickname)
    {
        string key = Nickname.Key(nickname);
        var holder = Scalar(c, tx, "SELECT machine FROM nicknames WHERE name_key = @k" + (postgres ? " FOR UPDATE" : ""), ("@k", key)) as string;
        if (holder is not null) return holder == machine;
        Exec(c, tx, "DELETE FROM nicknames WHERE machine = @m", ("@m", machine));
        using var insert = Command(c, tx, "INSERT INTO nicknames (name_key, machine) VALUES (@k, @m) ON CONFLICT DO NOTHING", ("@k", key), ("@m", machine));
        return insert.ExecuteNonQuery() == 1;
    }

    /// <summary>The key a machine registered, or null when it has none.</summary>
    public byte[]? MachineKey(string machine)
    {
        using var c = open();
        return Scalar(c, null, "SELECT secret FROM machine_keys WHERE machine = @m", ("@m", machine)) as byte[];
    }

    /// <summary>Binds <paramref name="secret"/> to the machine on first use; true when it is now the machine's key (also when it already was).</summary>
    public bool RegisterMachineKey(string machine, byte[] secret)
    {
        using var turn = Write();
        using var c = open();
        Exec(c, null, "INSERT INTO machine_keys (machine, secret, created) VALUES (@m, @s, @t) ON CONFLICT (machine) DO NOTHING",
            ("@m", machine), ("@s", secret), ("@t", Now()));
        var bound = Scalar(c, null, "SELECT secret FROM machine_keys WHERE machine = @m", ("@m", machine)) as byte[];
        return bound is not null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(bound, secret);
    }
}
