using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dashway.DataService.Store;

/// <summary>
/// One database of the service, SQLite (one file) or PostgreSQL: pooled connections, this process's
/// turn to write, and the command helpers every store of it uses. The same parameterised SQL runs on both.
/// </summary>
public sealed class Database
{
    private readonly Func<CancellationToken, ValueTask<DbConnection>> open;

    // SQLite lets one writer in at a time and makes the others sleep and retry; writers of this
    // process queue here instead, so a busy board never waits on those sleeps.
    private readonly SemaphoreSlim? sqliteWriter;

    private Database(Func<CancellationToken, ValueTask<DbConnection>> open, bool postgres, string where)
    {
        this.open = open;
        IsPostgres = postgres;
        Where = where;
        if (!postgres) sqliteWriter = new SemaphoreSlim(1, 1);
    }

    public bool IsPostgres { get; }

    /// <summary>Which database this is, for logs and the page.</summary>
    public string Kind => IsPostgres ? "PostgreSQL" : "SQLite";

    /// <summary>The SQLite file, or the PostgreSQL host and database (never a password).</summary>
    public string Where { get; }

    public const string SqliteFileName = "dataservice.db";

    /// <summary>The SQLite file in <paramref name="dataDir"/>, created on first start.</summary>
    public static Database Sqlite(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, SqliteFileName);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        var db = new Database(async ct =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(ct).ConfigureAwait(false);
            using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return c;
        }, postgres: false, file);
        using (var c = db.OpenAtStart())
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        return db;
    }

    /// <summary>A PostgreSQL database; several stateless service instances may share it.</summary>
    public static Database Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return new Database(async ct => await source.OpenConnectionAsync(ct).ConfigureAwait(false), postgres: true, $"{b.Host}:{b.Port}/{b.Database}");
    }

    /// <summary>A pooled connection, open.</summary>
    public ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) => open(ct);

    /// <summary>A connection for start-up work (migrations), before any request is taken.</summary>
    internal DbConnection OpenAtStart() => open(CancellationToken.None).AsTask().GetAwaiter().GetResult();

    /// <summary>This process's turn to write (SQLite); no wait on PostgreSQL. Dispose it to pass the turn on.</summary>
    public async ValueTask<WriteTurn> WriteTurnAsync(CancellationToken ct = default)
    {
        if (sqliteWriter is not null) await sqliteWriter.WaitAsync(ct).ConfigureAwait(false);
        return new WriteTurn(sqliteWriter);
    }

    public readonly struct WriteTurn : IDisposable
    {
        private readonly SemaphoreSlim? gate;

        internal WriteTurn(SemaphoreSlim? gate) => this.gate = gate;

        public void Dispose() => gate?.Release();
    }

    private static long lastNow;

    /// <summary>Microseconds since 1970, strictly increasing within this process (ties on a board fall to the earlier write).</summary>
    public static long Now()
    {
        long t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        while (true)
        {
            long last = Interlocked.Read(ref lastNow);
            long next = Math.Max(t, last + 1);
            if (Interlocked.CompareExchange(ref lastNow, next, last) == last) return next;
        }
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is DBNull ? null : v;
    }
}
