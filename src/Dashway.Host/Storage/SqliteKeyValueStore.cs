using Dashway.Host.Platform;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Storage;

/// <summary>
/// The key-value store in one SQLite file (WAL, synchronous FULL). Every write is its own committed
/// transaction, so a crash, a kill or a power cut loses nothing that a call already wrote; inside a
/// <see cref="Batch"/> the writes of one event are committed together when the batch ends. Each value
/// keeps its kind (integer, float, string); reading it as another kind gives the default. Main thread
/// only. Use <see cref="StoreOpener"/> to open one without ever crashing on a bad file.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindString = 3;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _exists;
    private readonly SqliteParameter _existsKey;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _checkpoint;
    private readonly PlatformLog? _log;
    private bool _disposed;
    private int _batchDepth;
    private bool _inTransaction;

    /// <summary>
    /// Opens (or creates) the store file and checks it. Throws <see cref="SqliteException"/> when the
    /// file is not a usable database (not a database, corrupt, locked, unreadable),
    /// <see cref="StoreShapeException"/> when its table has another shape and
    /// <see cref="StoreReadOnlyException"/> when nothing can be written to it.
    /// </summary>
    public SqliteKeyValueStore(string path, PlatformLog? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose; the store owns its one connection.
            Pooling = false,
            // Another process holding the file makes calls wait this long, then fail (never hang the game).
            DefaultTimeout = 1,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            // Both checks only read: a file refused here is left as it was found.
            CheckIntegrity();
            CheckShape(_connection);
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            // Freed pages are zeroed, so a salvage of a damaged file never finds an old value.
            Execute("PRAGMA secure_delete=ON;");
            Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            ProbeWrite();
            TakeIdentity();

            _select = Command("SELECT kind, value FROM kv WHERE key = $key;");
            _selectKey = AddParameter(_select, "$key");
            _exists = Command("SELECT 1 FROM kv WHERE key = $key;");
            _existsKey = AddParameter(_exists, "$key");
            _delete = Command("DELETE FROM kv WHERE key = $key;");
            _deleteKey = AddParameter(_delete, "$key");
            _upsert = Command("INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
            _upsertKey = AddParameter(_upsert, "$key");
            _upsertKind = AddParameter(_upsert, "$kind");
            _upsertValue = AddParameter(_upsert, "$value");
            _deleteAll = Command("DELETE FROM kv;");
            _checkpoint = Command("PRAGMA wal_checkpoint(PASSIVE);");
            foreach (var c in new[] { _select, _exists, _delete, _upsert, _deleteAll }) c.Prepare();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>Absolute path of the store file.</summary>
    public string Path { get; }

    /// <summary>The store's own id, kept in the main file's header (<c>application_id</c>) and in its sidecar (<see cref="StoreIdentity"/>).</summary>
    public uint Id { get; private set; }

    // The log head the sidecar names; read again after each commit, the sidecar rewritten only when it changed.
    private StoreIdentity.LogHeader? _noted;
    private bool _sidecarFailed;

    // A new store (or one from before ids) draws its id; every opening then writes once (the id, or the
    // user version one up), so the log SQLite goes on with exists, and is named in the sidecar, before the
    // game writes anything.
    private void TakeIdentity()
    {
        try
        {
            TakeIdentityOrThrow();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 13 or 10)
        {
            // A full disk (or a failing write) leaves the store usable for reading and for what still fits;
            // without a sidecar a log found later is judged by its replay alone.
            try { Execute("ROLLBACK;"); } catch (SqliteException) { }
            _log?.Warning($"Store: the store's id could not be written in {Path} ({e.Message}); its sidecar is not kept this run.");
            DropSidecar();
        }
    }

    private void TakeIdentityOrThrow()
    {
        uint id;
        using (var c = _connection.CreateCommand())
        {
            c.CommandText = "PRAGMA application_id;";
            id = unchecked((uint)Convert.ToInt32(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        }
        if (id == 0)
        {
            // Drawn from the system's secure random source (as a new GUID's random bytes are), without
            // loading the cryptography library at start for four bytes.
            do id = BitConverter.ToUInt32(Guid.NewGuid().ToByteArray(), 0); while (id == 0);
            Execute(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA application_id = {unchecked((int)id)};"));
        }
        else
        {
            Execute("BEGIN IMMEDIATE;");
            long version;
            using (var c = _connection.CreateCommand())
            {
                c.CommandText = "PRAGMA user_version;";
                version = Convert.ToInt64(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
            Execute(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA user_version = {(version >= int.MaxValue ? 1 : version + 1)};"));
            Execute("COMMIT;");
        }
        Id = id;
        NoteLog(force: true);
    }

    /// <summary>Names the log SQLite writes now in the sidecar, when it is another than the one named.</summary>
    private void NoteLog(bool force = false)
    {
        var head = StoreIdentity.ReadLog(Path + "-wal");
        if (Id == 0 || (!force && head == _noted)) return;
        _noted = head;
        if (StoreIdentity.WriteSidecar(Path, new StoreIdentity.Sidecar(Id, head))) return;
        // A sidecar that names an older log would have the store's own log set aside after a kill: none is better.
        DropSidecar();
        if (_sidecarFailed) return;
        _sidecarFailed = true;
        _log?.Warning($"Store: the sidecar {Path}{StoreIdentity.SidecarSuffix} cannot be written; a log found beside the store after a kill is then checked by its replay alone.");
    }

    private void DropSidecar()
    {
        _noted = null;
        try { File.Delete(Path + StoreIdentity.SidecarSuffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A stored number beyond 32 bits (written by something else) reads as the nearest int, never wrapped.
    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, KindInt, out var v) && v is long l ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Read(key, KindFloat, out var v)) return defaultValue;
        return v switch { double d => (float)d, long l => l, null => float.NaN, _ => defaultValue };
    }

    public string GetString(string key, string defaultValue = "") =>
        Read(key, KindString, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    // SQLite has no NaN: it is kept as NULL under the float kind and read back as NaN.
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public bool HasKey(string key)
    {
        if (_disposed) return false;
        try
        {
            _existsKey.Value = key;
            return _exists.ExecuteScalar() is not null;
        }
        catch (SqliteException e)
        {
            Fail("read", key, e);
            return false;
        }
    }

    public void DeleteKey(string key)
    {
        if (_disposed) return;
        try
        {
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            if (!_inTransaction) NoteLog();
        }
        catch (SqliteException e)
        {
            Fail("delete", key, e);
        }
    }

    public void DeleteAll()
    {
        if (_disposed) return;
        try
        {
            _deleteAll.ExecuteNonQuery();
            if (!_inTransaction) NoteLog();
        }
        catch (SqliteException e)
        {
            Fail("delete", "*", e);
        }
    }

    /// <summary>
    /// Starts a batch: the writes until it is disposed are committed together (nested batches join
    /// the outer one). Reads inside see the batch's writes. A batch that cannot start leaves every
    /// write committed on its own, as outside a batch.
    /// </summary>
    public IDisposable Batch()
    {
        if (_disposed) return NoBatch.Instance;
        if (_batchDepth++ == 0)
        {
            try
            {
                Execute("BEGIN IMMEDIATE;");
                _inTransaction = true;
            }
            catch (SqliteException e)
            {
                _inTransaction = false;
                Fail("begin a batch", "*", e);
            }
        }
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || !_inTransaction) return;
        _inTransaction = false;
        if (_disposed) return;
        try
        {
            Execute("COMMIT;");
            NoteLog();
        }
        catch (SqliteException e)
        {
            Fail("commit a batch", "*", e);
        }
    }

    private sealed class BatchScope(SqliteKeyValueStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.EndBatch();
        }
    }

    /// <summary>Every write is already on disk; this folds the write-ahead log into the main file.</summary>
    public void Flush()
    {
        if (_disposed) return;
        try
        {
            _checkpoint.ExecuteNonQuery();
            NoteLog();
        }
        catch (SqliteException e)
        {
            Fail("flush", "*", e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_inTransaction)
        {
            // A batch still open when the store closes: what it wrote is kept.
            _batchDepth = 1;
            EndBatch();
        }
        _disposed = true;
        _select.Dispose();
        _exists.Dispose();
        _delete.Dispose();
        _upsert.Dispose();
        _deleteAll.Dispose();
        _checkpoint.Dispose();
        _connection.Dispose();
        // Closed: SQLite folds the log in and removes it; the sidecar then names none, so a log found beside
        // the store later is not its own. (A log left behind stays named.)
        NoteLog(force: true);
    }

    private bool Read(string key, int kind, out object? value)
    {
        value = null;
        if (_disposed) return false;
        try
        {
            _selectKey.Value = key;
            using var reader = _select.ExecuteReader();
            if (!reader.Read() || reader.GetInt32(0) != kind) return false;
            value = reader.IsDBNull(1) ? null : reader.GetValue(1);
            return true;
        }
        catch (SqliteException e)
        {
            Fail("read", key, e);
            return false;
        }
    }

    private void Write(string key, int kind, object value)
    {
        if (_disposed)
        {
            _log?.Error($"Store: write of \"{key}\" after the store was closed; the value is lost.");
            return;
        }
        try
        {
            _upsertKey.Value = key;
            _upsertKind.Value = kind;
            _upsertValue.Value = value;
            _upsert.ExecuteNonQuery();
            if (!_inTransaction) NoteLog();
        }
        catch (SqliteException e)
        {
            Fail("write", key, e);
        }
    }

    private void Fail(string what, string key, SqliteException e) =>
        _log?.Error($"Store: {what} of \"{key}\" failed in {Path}: {e.Message}");

    private void Execute(string sql)
    {
        using var c = _connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void CheckIntegrity()
    {
        using var c = _connection.CreateCommand();
        c.CommandText = "PRAGMA quick_check;";
        var result = c.ExecuteScalar() as string;
        if (!string.Equals(result, "ok", StringComparison.Ordinal))
        {
            throw new SqliteException($"database disk image is malformed ({result})", 11);
        }
    }

    // The table must be the one this store writes; another program's table of the same name is refused.
    /// <summary>Throws <see cref="StoreShapeException"/> when a table "kv" exists with other columns than the store's.</summary>
    internal static void CheckShape(SqliteConnection connection)
    {
        using var c = connection.CreateCommand();
        c.CommandText = "SELECT name, type, pk, \"notnull\" FROM pragma_table_info('kv') ORDER BY cid;";
        var columns = new List<string>();
        using (var r = c.ExecuteReader())
        {
            while (r.Read()) columns.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetInt32(2)} {r.GetInt32(3)}");
        }
        if (columns.Count == 0) return; // a new file: the table is made next
        string shape = string.Join(", ", columns);
        const string expected = "key TEXT 1 1, kind INTEGER 0 1, value  0 0";
        if (!string.Equals(shape, expected, StringComparison.OrdinalIgnoreCase))
        {
            throw new StoreShapeException($"its table \"kv\" has the columns ({shape}), not the store's ({expected})");
        }
    }

    // A file the process may read but not write (read-only file or folder, a read-only mount) opens
    // without complaint and fails at every write; a write that is rolled back finds it out at once.
    private void ProbeWrite()
    {
        try
        {
            Execute("BEGIN IMMEDIATE; INSERT INTO kv (key, kind, value) VALUES (char(1) || 'probe', 1, 0) ON CONFLICT(key) DO NOTHING; ROLLBACK;");
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 8 or 10 or 14)
        {
            try { Execute("ROLLBACK;"); } catch (SqliteException) { }
            throw new StoreReadOnlyException(e.Message);
        }
    }

    private SqliteCommand Command(string sql)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    // No declared type: the value is bound as the CLR type it holds (long, double, string).
    private static SqliteParameter AddParameter(SqliteCommand command, string name) =>
        command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
}

/// <summary>The store file's table is not the store's own (another program's file under the same name).</summary>
public sealed class StoreShapeException(string message) : Exception(message);

/// <summary>The store file can be read but not written.</summary>
public sealed class StoreReadOnlyException(string message) : Exception(message);

/// <summary>The batch of a store that has none: every write is committed on its own.</summary>
public sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();

    public void Dispose() { }
}
