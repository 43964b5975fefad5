using Dashway.Host.Platform;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Storage;

/// <summary>What the player should be told about the store when the game starts.</summary>
public enum StoreNotice
{
    /// <summary>The store opened as it was left.</summary>
    None,
    /// <summary>The store was damaged; what could be read was copied into a fresh one.</summary>
    Restored,
    /// <summary>The store was damaged or not the game's, and nothing could be read from it; the game starts afresh.</summary>
    Lost,
    /// <summary>The store can be read but not written: progress shows, but nothing is saved this run.</summary>
    ReadOnly,
    /// <summary>No store could be opened (locked, a folder, unreachable): nothing is saved this run.</summary>
    NotSaved,
}

/// <summary>
/// Opens the persistent store so that the game always goes on and the player's data always survives
/// somewhere. Before SQLite touches the live files, a main file with a write-ahead log is checked on its
/// own and with the log, on copies: a log that would damage an intact main file is never replayed into
/// it. A main file without a log is checked by the store's own opening, which only reads until it passes.
/// A damaged or foreign file is kept aside exactly as found (main file, "-wal", "-shm", renamed with a
/// time stamp, never deleted) and what can be read from it is copied into the fresh store. A file that
/// can be read but not written runs on in memory with its values; a locked or unusable path runs on
/// an empty store in memory. Each case writes one error line on the platform log and a
/// <see cref="StoreNotice"/> the game shows. Main thread.
/// </summary>
public static class StoreOpener
{
    /// <summary>File name of the store in the data folder.</summary>
    public const string FileName = "store.db";

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] Companions = ["-wal", "-shm", "-journal", StoreIdentity.SidecarSuffix];

    /// <summary>The store at <paramref name="path"/>, or a memory store when no file can be used.</summary>
    public static IKeyValueStore Open(string path, PlatformLog log) => Open(path, log, out _);

    /// <summary>The store at <paramref name="path"/>; <paramref name="notice"/> says what the player should hear.</summary>
    public static IKeyValueStore Open(string path, PlatformLog log, out StoreNotice notice)
    {
        notice = StoreNotice.None;
        path = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var kind = FileKind.Of(path);
            if (kind is FileKindOf.Directory or FileKindOf.Other)
            {
                log.Error($"Store: {path} cannot be opened (it is a {(kind == FileKindOf.Directory ? "folder" : "pipe or device")}, not a file); the game goes on with a store in memory and nothing is saved this run.");
                notice = StoreNotice.NotSaved;
                return new MemoryKeyValueStore();
            }
            foreach (var suffix in Companions)
            {
                var other = FileKind.Of(path + suffix);
                if (other is FileKindOf.Missing or FileKindOf.Regular) continue;
                log.Error($"Store: {path}{suffix} is a {FileKind.Describe(other)}, not a file; the files are left as they are, the game goes on with a store in memory and nothing is saved this run.");
                notice = StoreNotice.NotSaved;
                return new MemoryKeyValueStore();
            }
            if (kind == FileKindOf.Regular)
            {
                var (verdict, why) = Inspect(path);
                if (verdict == Verdict.ForeignLog) return SetLogAside(path, why!, log, ref notice);
                // A log that is not the store's own brings none of its rows into a salvage either.
                if (verdict == Verdict.Damaged) return Salvage(path, "it is damaged", log, out notice, useLog: why is null);
                if (verdict == Verdict.OtherShape) return Salvage(path, "its table \"kv\" is not the store's", log, out notice, useLog: why is null);
            }
            return new SqliteKeyValueStore(path, log);
        }
        // The reasons are those the check of a copy gives.
        catch (SqliteException e) when (IsBadFile(e))
        {
            return Salvage(path, "it is damaged", log, out notice);
        }
        catch (StoreShapeException)
        {
            return Salvage(path, "its table \"kv\" is not the store's", log, out notice);
        }
        catch (StoreReadOnlyException e)
        {
            return OpenReadOnly(path, e.Message, log, out notice);
        }
        catch (SqliteException e) when (IsReadOnly(e, path))
        {
            return OpenReadOnly(path, e.Message, log, out notice);
        }
        catch (SqliteException e) when (IsLocked(e))
        {
            log.Error($"Store: {path} is locked by another program ({e.Message}); the file is left as it is, the game goes on with a store in memory and nothing is saved this run.");
            notice = StoreNotice.NotSaved;
            return new MemoryKeyValueStore();
        }
        catch (Exception e)
        {
            // Anything else (a missing native SQLite library, a refused path) must not stop the game either.
            log.Error($"Store: {path} cannot be opened ({e.Message}); the game goes on with a store in memory and nothing is saved this run.");
            notice = StoreNotice.NotSaved;
            return new MemoryKeyValueStore();
        }
    }

    private enum Verdict { Good, ForeignLog, Damaged, OtherShape }

    /// <summary>
    /// Checks the main file alone and with its write-ahead log, each on a copy. Good: the two together
    /// are sound (the log is replayed as usual). ForeignLog: the main file is sound but the log is not
    /// its own (<see cref="StoreIdentity"/>) or would damage it or change its id. Damaged: the main file is
    /// not sound, with or without the log. The reason is set when the log is not the store's own.
    /// </summary>
    private static (Verdict, string?) Inspect(string path)
    {
        var wal = path + "-wal";
        bool hasLog = File.Exists(wal) && new FileInfo(wal).Length > 0;
        // Without a log there is nothing to replay: the store's own opening checks the main file with the
        // same reads (integrity, then the table's shape) before it writes anything, and a file it refuses
        // is salvaged as found. No copy is needed.
        if (!hasLog) return (Verdict.Good, null);
        // A log in live use (the store is open in another copy of the game or another program) is that
        // connection's; it is judged by its replay alone, and nothing of it is moved.
        string? why = hasLog && !StoreIdentity.InUse(path) ? StoreIdentity.WhyNotOwnLog(path) : null;
        if (hasLog && why is null)
        {
            var both = Check(path, wal);
            if (both != Verdict.Damaged) return (both, null);
            why = "replayed, it would damage the store or change its id";
        }
        var alone = Check(path, null);
        return (alone == Verdict.Good ? Verdict.ForeignLog : alone, why);
    }

    private static Verdict Check(string main, string? wal)
    {
        var dir = Directory.CreateTempSubdirectory("dashway-store-check-").FullName;
        try
        {
            var copy = Path.Combine(dir, FileName);
            File.Copy(main, copy);
            if (wal is not null) File.Copy(wal, copy + "-wal");
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false, DefaultTimeout = 1 }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check;";
            if (!string.Equals(cmd.ExecuteScalar() as string, "ok", StringComparison.Ordinal)) return Verdict.Damaged;
            // A log that brings page 1 of another store brings that store's id: the replay must keep the main file's.
            uint id = StoreIdentity.MainId(main);
            if (wal is not null && id != 0)
            {
                cmd.CommandText = "PRAGMA application_id;";
                if (unchecked((uint)Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)) != id) return Verdict.Damaged;
            }
            SqliteKeyValueStore.CheckShape(c);
            return Verdict.Good;
        }
        catch (SqliteException)
        {
            return Verdict.Damaged;
        }
        catch (StoreShapeException)
        {
            return Verdict.OtherShape;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The main file is sound and its log is not: copies of all three files are kept aside, the log and
    // its index are removed, and the main file opens as it was before the log was written.
    private static IKeyValueStore SetLogAside(string path, string why, PlatformLog log, ref StoreNotice notice)
    {
        var aside = CopyAside(path, log);
        if (aside is null)
        {
            log.Error($"Store: the write-ahead log beside {path} would damage it and could not be kept aside; the files are left as they are, the game goes on with a store in memory and nothing is saved this run.");
            notice = StoreNotice.NotSaved;
            return new MemoryKeyValueStore();
        }
        foreach (var suffix in Companions) File.Delete(path + suffix);
        log.Error($"Store: the write-ahead log beside {path} does not belong to it ({why}); the files were kept as {aside}(-wal, -shm) and the store opens as its main file holds it.");
        return new SqliteKeyValueStore(path, log);
    }

    // The file is damaged or not the store's: it is moved aside as found, and the rows that can be
    // read from it go into a fresh store in one transaction.
    private static IKeyValueStore Salvage(string path, string why, PlatformLog log, out StoreNotice notice, bool useLog = true)
    {
        var aside = MoveAside(path, log);
        if (aside is null)
        {
            log.Error($"Store: {path} is not a usable database ({why}) and could not be moved aside; the game goes on with a store in memory and nothing is saved this run.");
            notice = StoreNotice.NotSaved;
            return new MemoryKeyValueStore();
        }
        Dictionary<string, StoredRow> rows;
        try
        {
            rows = StoreSalvage.Recover(aside, useLog && File.Exists(aside + "-wal") ? aside + "-wal" : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rows = new();
        }
        SqliteKeyValueStore fresh;
        try
        {
            fresh = new SqliteKeyValueStore(path, log);
        }
        catch (Exception e)
        {
            log.Error($"Store: {path} is not a usable database ({why}); it was kept as {aside}, but a fresh store cannot be created ({e.Message}); the game goes on in memory and nothing is saved this run.");
            notice = StoreNotice.NotSaved;
            var memory = new MemoryKeyValueStore();
            foreach (var r in rows.Values) Put(memory, r);
            return memory;
        }
        using (fresh.Batch())
        {
            foreach (var r in rows.Values) Put(fresh, r);
        }
        notice = rows.Count > 0 ? StoreNotice.Restored : StoreNotice.Lost;
        log.Error(rows.Count > 0
            ? $"Store: {path} is not a usable database ({why}); it was kept as {aside} and the {rows.Count} values that could be read from it were copied into a fresh store."
            : $"Store: {path} is not a usable database ({why}); it was kept as {aside}, nothing could be read from it, and a fresh store was started.");
        return fresh;
    }

    // Readable, not writable: the values are read once and the game runs on them in memory.
    private static IKeyValueStore OpenReadOnly(string path, string why, PlatformLog log, out StoreNotice notice)
    {
        notice = StoreNotice.ReadOnly;
        var memory = new MemoryKeyValueStore();
        var rows = StoreSalvage.ReadThroughSqlite(path, File.Exists(path + "-wal") ? path + "-wal" : null);
        foreach (var r in rows) Put(memory, r);
        log.Error($"Store: {path} can be read but not written ({why}); its {rows.Count} values are used in memory and nothing is saved this run.");
        return memory;
    }

    private static void Put(IKeyValueStore store, StoredRow r)
    {
        switch (r.Kind)
        {
            case 1 when r.Value is long l: store.SetInt(r.Key, (int)Math.Clamp(l, int.MinValue, int.MaxValue)); break;
            case 2: store.SetFloat(r.Key, r.Value switch { double d => (float)d, long l => l, _ => float.NaN }); break;
            case 3 when r.Value is string s: store.SetString(r.Key, s); break;
        }
    }

    private static bool IsBadFile(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    // "Read-only database", or "unable to open" on a file that can be read (a read-only folder,
    // where the write-ahead log cannot be made).
    private static bool IsReadOnly(SqliteException e, string path)
    {
        int code = e.SqliteErrorCode & 0xFF;
        if (code == 8) return true;
        if (code != 14 || FileKind.Of(path) != FileKindOf.Regular) return false;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsLocked(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = $"{path}.bad-{stamp}-{n}";
        return aside;
    }

    /// <summary>Copies the main file and its companions beside themselves, byte for byte; the copy's main path, or null.</summary>
    private static string? CopyAside(string path, PlatformLog log)
    {
        var aside = AsideName(path);
        try
        {
            File.Copy(path, aside);
            foreach (var suffix in Companions)
            {
                if (File.Exists(path + suffix)) File.Copy(path + suffix, aside + suffix);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Store: copying {path} aside failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Renames the file (and its write-ahead log) beside itself; the new main path, or null.</summary>
    private static string? MoveAside(string path, PlatformLog log)
    {
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Store: moving {path} aside failed: {e.Message}");
            return null;
        }
        foreach (var suffix in Companions)
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Store: moving {path}{suffix} aside failed: {e.Message}");
            }
        }
        return aside;
    }
}
