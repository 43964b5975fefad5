using Microsoft.Data.Sqlite;

namespace Dashway.Host;

/// <summary>
/// Opens the persistent store so that the game always goes on. A file that is not a database or is
/// corrupt is moved aside (renamed with a time stamp, never deleted) and a fresh file is started; a
/// file that is locked or cannot be opened is left untouched and the game runs on a store in memory.
/// Every such case writes an error line on the platform log. Main thread.
/// </summary>
public static class StoreOpener
{
    /// <summary>File name of the store in the data folder.</summary>
    public const string FileName = "store.db";

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The store at <paramref name="path"/>, or a memory store when no file can be used.</summary>
    public static IKeyValueStore Open(string path, PlatformLog log)
    {
        path = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new SqliteKeyValueStore(path, log);
        }
        catch (SqliteException e) when (IsBadFile(e))
        {
            var aside = MoveAside(path, log);
            if (aside is null)
            {
                log.Error($"Store: {path} is not a usable database ({e.Message}) and could not be moved aside; the game goes on with a store in memory and nothing is saved this run.");
                return new MemoryKeyValueStore();
            }
            log.Error($"Store: {path} is not a usable database ({e.Message}); it was kept as {aside} and a fresh store was started.");
            return OpenFresh(path, log);
        }
        catch (SqliteException e) when (IsLocked(e))
        {
            log.Error($"Store: {path} is locked by another program ({e.Message}); the file is left as it is, the game goes on with a store in memory and nothing is saved this run.");
            return new MemoryKeyValueStore();
        }
        catch (Exception e)
        {
            // Anything else (a missing native SQLite library, a refused path) must not stop the game either.
            log.Error($"Store: {path} cannot be opened ({e.Message}); the game goes on with a store in memory and nothing is saved this run.");
            return new MemoryKeyValueStore();
        }
    }

    private static IKeyValueStore OpenFresh(string path, PlatformLog log)
    {
        try
        {
            return new SqliteKeyValueStore(path, log);
        }
        catch (Exception e)
        {
            log.Error($"Store: a fresh store at {path} cannot be created ({e.Message}); the game goes on with a store in memory and nothing is saved this run.");
            return new MemoryKeyValueStore();
        }
    }

    private static bool IsBadFile(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static bool IsLocked(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>Renames the file (and its write-ahead log) beside itself; the new main path, or null.</summary>
    private static string? MoveAside(string path, PlatformLog log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Store: moving {path} aside failed: {e.Message}");
            return null;
        }
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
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
