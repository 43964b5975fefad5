using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dashway.DataService.Store;

/// <summary>
/// One database of the service, SQLite (one file) or PostgreSQL. Reads lease a <see cref="Session"/>
/// (a connection whose statements stay prepared); writes go through a queue whose writers run what
/// is waiting in one transaction, so many requests share one commit (and one fsync). The same
/// parameterised SQL runs on both.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int BatchSize = 128;
    private const int IdleSessions = 64;

    private readonly Func<CancellationToken, Task<DbConnection>> _connect;
    private readonly Action? _clearPool;
    private readonly ConcurrentBag<Session> _idle = [];
    // One queue per writer; a player's writes always go to the same one, so two transactions running
    // at once never hold the same rows (which, locked in opposite orders, would deadlock).
    private readonly Channel<Write>[] _queues;
    private readonly Task[] _writers;
    private readonly CancellationTokenSource _stopping = new();
    private Task _background = Task.CompletedTask;
    private int _waiting;
    private long _committed;

    private Database(Func<CancellationToken, Task<DbConnection>> connect, bool postgres, string where, int writerCount, Action? clearPool = null)
    {
        this._connect = connect;
        this._clearPool = clearPool;
        IsPostgres = postgres;
        Where = where;
        _writers = new Task[writerCount];
        _queues = new Channel<Write>[writerCount];
        for (int i = 0; i < writerCount; i++)
        {
            var queue = _queues[i] = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
            _writers[i] = Task.Run(() => WriteLoop(queue.Reader));
        }
    }

    public bool IsPostgres { get; }

    /// <summary>Which database this is, for logs and the page.</summary>
    public string Kind => IsPostgres ? "PostgreSQL" : "SQLite";

    /// <summary>The SQLite file, or the PostgreSQL host and database (never a password).</summary>
    public string Where { get; }

    /// <summary>Moves with every committed write transaction: what was read before it may be stale.</summary>
    public long Committed => Interlocked.Read(ref _committed);

    /// <summary>Writes waiting for their turn.</summary>
    public int QueueDepth => Volatile.Read(ref _waiting);

    public const string SqliteFileName = "dataservice.db";

    /// <summary>The SQLite file in <paramref name="dataDir"/>, created on first start.</summary>
    public static Database Sqlite(string dataDir)
    {
        CheckWritable(dataDir);
        string file = Path.Combine(dataDir, SqliteFileName);
        // The sessions are this class's own (kept open, statements prepared), so no pool of the driver's.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 30 }.ToString();
        // Once per connection: wait on another process's lock rather than fail, and fsync every commit
        // (an acknowledged write survives a power cut); WAL lets readers run beside the writer.
        var db = new Database(async ct =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(ct).ConfigureAwait(false);
            using var pragma = c.CreateCommand();
            // Checkpoints run in the background (below), never inside a request's commit.
            pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA temp_store = MEMORY; PRAGMA wal_autocheckpoint = 0;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return c;
        }, postgres: false, file, writerCount: 1);
        using (var c = db.OpenAtStart())
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        db._background = Task.Run(db.CheckpointLoop);
        return db;
    }

    /// <summary>Refuses a data folder the service cannot write in, naming it and why.</summary>
    private static void CheckWritable(string dataDir)
    {
        string full = Path.GetFullPath(dataDir);
        try
        {
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, ".dashway-write-test");
            File.WriteAllBytes(probe, new byte[4096]);
            File.Delete(probe);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"the data folder {full} is read-only or not writable by this user ({e.Message})", e);
        }
        catch (IOException e)
        {
            string why = e.Message.Contains("space", StringComparison.OrdinalIgnoreCase) ? "is full" : e.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) ? "is read-only" : "cannot be written";
            throw new IOException($"the data folder {full} {why} ({e.Message})", e);
        }
    }

    /// <summary>A PostgreSQL database; several stateless service instances may share it.</summary>
    public static Database Postgres(string connectionString)
    {
        // Statements used more than once stay prepared on each physical connection.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        b.AutoPrepareMinUsages = 2;
        var source = NpgsqlDataSource.Create(b.ConnectionString);
        return new Database(async ct => await source.OpenConnectionAsync(ct).ConfigureAwait(false), postgres: true, $"{b.Host}:{b.Port}/{b.Database}", writerCount: 4, source.Clear);
    }

    /// <summary>A new connection of this database's settings, for a holder that keeps it open.</summary>
    internal Task<DbConnection> ConnectAsync(CancellationToken ct) => _connect(ct);

    /// <summary>Called when the kept connections are dropped (after an outage), for the other holders of kept connections.</summary>
    internal event Action? Dropping;

    /// <summary>A connection for start-up work (migrations, loading the boards), before any request is taken.</summary>
#pragma warning disable RS0030 // start-up, before the service answers anything: no request waits on this thread
    internal DbConnection OpenAtStart() => _connect(CancellationToken.None).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>A session to read with; dispose it to hand it back.</summary>
    public async ValueTask<Session> LeaseAsync(CancellationToken ct = default)
    {
        if (!IsPostgres && _idle.TryTake(out var s)) return s;
        return new Session(this, await _connect(ct).ConfigureAwait(false));
    }

    /// <summary>Closes the connections kept idle (after an outage they are dead).</summary>
    public void DropIdleConnections()
    {
        while (_idle.TryTake(out var s)) s.Close();
        Dropping?.Invoke();
        _clearPool?.Invoke();
    }

    internal void GiveBack(Session s)
    {
        // PostgreSQL connections go back to the driver's pool; SQLite ones are kept open here.
        if (!IsPostgres && !s.Broken && _idle.Count < IdleSessions) _idle.Add(s);
        else s.Close();
    }

    /// <summary>
    /// On SQLite, the next change number of the boards, drawn inside the write's own transaction: the
    /// service and its verifier (another process) write one file, whose write lock orders their commits,
    /// so the numbers rise in commit order across both.
    /// </summary>
    internal const string SqliteNextSeq = "(SELECT COALESCE(MAX(n), 0) + 1 FROM (SELECT MAX(seq) AS n FROM scores UNION ALL SELECT MAX(seq) FROM racing))";

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction, with whatever other writes are waiting;
    /// the task ends once the transaction is committed (durable), with the work's result. Writes of
    /// one <paramref name="player"/> (a machine ID) run one after another on the same writer.
    /// </summary>
    public Task<T> WriteAsync<T>(string? player, Func<Session, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        var w = new Write<T>(work);
        var queue = _queues[player is null ? 0 : (int)((uint)StringComparer.Ordinal.GetHashCode(player) % (uint)_queues.Length)];
        Interlocked.Increment(ref _waiting);
        if (!queue.Writer.TryWrite(w))
        {
            Interlocked.Decrement(ref _waiting);
            throw new ObjectDisposedException(nameof(Database));
        }
        return w.Done.Task.WaitAsync(ct);
    }

    private abstract class Write
    {
        public abstract Task Run(Session s, DbTransaction tx);

        public abstract void Commit();

        public abstract void Fail(Exception e);
    }

    private sealed class Write<T>(Func<Session, DbTransaction, Task<T>> work) : Write
    {
        private T result = default!;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task Run(Session s, DbTransaction tx) => result = await work(s, tx).ConfigureAwait(false);

        public override void Commit() => Done.TrySetResult(result);

        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    private async Task WriteLoop(ChannelReader<Write> reader)
    {
        var batch = new List<Write>(BatchSize);
        Session? s = null;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < BatchSize && reader.TryRead(out var w)) batch.Add(w);
            if (batch.Count == 0) continue;
            Interlocked.Add(ref _waiting, -batch.Count);
            // A connection kept from before an outage fails on its first use: that batch is tried once
            // more on a new connection (its transaction was never committed).
            for (int attempt = 0; attempt < 2; attempt++)
            {
                bool kept = s is not null;
                try
                {
                    s ??= new Session(this, await _connect(CancellationToken.None).ConfigureAwait(false));
                    if (!await TryBatch(s, batch).ConfigureAwait(false))
                    {
                        // One of them failed: each again on its own, so only that one fails.
                        foreach (var w in batch) await RunAlone(s, w).ConfigureAwait(false);
                    }
                    break;
                }
                catch (Exception e)
                {
                    s?.Close();
                    s = null;
                    if (kept && attempt == 0) continue;
                    // The database is down: every waiting write fails with it.
                    foreach (var w in batch) w.Fail(e);
                    break;
                }
            }
            batch.Clear();
        }
        s?.Close();
    }

    private async Task<bool> TryBatch(Session s, List<Write> batch)
    {
        await using var tx = await s.Connection.BeginTransactionAsync().ConfigureAwait(false);
        try
        {
            foreach (var w in batch) await w.Run(s, tx).ConfigureAwait(false);
        }
        catch (Exception e) when (batch.Count > 1 && s.Connection.State == System.Data.ConnectionState.Open && (e is DbException or Refusal))
        {
            await tx.RollbackAsync().ConfigureAwait(false);
            return false;
        }
        await tx.CommitAsync().ConfigureAwait(false);
        Interlocked.Increment(ref _committed);
        foreach (var w in batch) w.Commit();
        return true;
    }

    private async Task RunAlone(Session s, Write w)
    {
        try
        {
            await using var tx = await s.Connection.BeginTransactionAsync().ConfigureAwait(false);
            await w.Run(s, tx).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            Interlocked.Increment(ref _committed);
            w.Commit();
        }
        catch (Exception e) when (s.Connection.State == System.Data.ConnectionState.Open && (e is DbException or Refusal))
        {
            // A refusal (a name no longer free) or a statement the database refused: that write alone fails.
            w.Fail(e);
        }
    }

    /// <summary>
    /// Copies the WAL back into the database file twice a second, on a connection of its own and
    /// without waiting on readers or the writer, so no commit pays for a checkpoint.
    /// </summary>
    private async Task CheckpointLoop()
    {
        DbConnection? c = null;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(500, _stopping.Token).ConfigureAwait(false);
                c ??= await _connect(_stopping.Token).ConfigureAwait(false);
                await using var cmd = Command(c, null, "PRAGMA wal_checkpoint(PASSIVE)");
                await cmd.ExecuteNonQueryAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (DbException)
            {
                // The database is out; the requests report that. Try again on a new connection.
                c?.Dispose();
                c = null;
            }
        }
        c?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var q in _queues) q.Writer.TryComplete();
        await Task.WhenAll(_writers).ConfigureAwait(false);
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _background.ConfigureAwait(false);
        while (_idle.TryTake(out var s)) s.Close();
    }

    private static long _lastNow;

    /// <summary>Microseconds since 1970, strictly increasing within this process (ties on a board fall to the earlier write).</summary>
    public static long Now()
    {
        long t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        while (true)
        {
            long last = Interlocked.Read(ref _lastNow);
            long next = Math.Max(t, last + 1);
            if (Interlocked.CompareExchange(ref _lastNow, next, last) == last) return next;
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

/// <summary>
/// A connection of the <see cref="Database"/> with its commands kept by their SQL (prepared once, on
/// SQLite, where the session itself is kept; PostgreSQL prepares on its own connections).
/// </summary>
public sealed class Session : IAsyncDisposable
{
    private readonly Database _db;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    internal Session(Database db, DbConnection connection)
    {
        this._db = db;
        Connection = connection;
    }

    public DbConnection Connection { get; }

    internal bool Broken { get; private set; }

    /// <summary>The command of <paramref name="sql"/> with these parameter values.</summary>
    public DbCommand Command(DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                cmd.Parameters.Add(p);
            }
            _commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value;
        return cmd;
    }

    public async Task<int> ExecAsync(DbTransaction? tx, string sql, params (string, object)[] args)
    {
        try
        {
            return await Command(tx, sql, args).ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch
        {
            Broken = true;
            throw;
        }
    }

    public async Task<object?> ScalarAsync(DbTransaction? tx, string sql, params (string, object)[] args)
    {
        try
        {
            var v = await Command(tx, sql, args).ExecuteScalarAsync().ConfigureAwait(false);
            return v is DBNull ? null : v;
        }
        catch
        {
            Broken = true;
            throw;
        }
    }

    /// <summary>Reads rows of <paramref name="sql"/> with <paramref name="row"/>.</summary>
    public async Task<List<T>> ReadAsync<T>(DbTransaction? tx, string sql, Func<DbDataReader, T> row, params (string, object)[] args)
    {
        try
        {
            var rows = new List<T>();
            await using var r = await Command(tx, sql, args).ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(row(r));
            return rows;
        }
        catch
        {
            Broken = true;
            throw;
        }
    }

    internal void Close()
    {
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        _db.GiveBack(this);
        return ValueTask.CompletedTask;
    }
}
