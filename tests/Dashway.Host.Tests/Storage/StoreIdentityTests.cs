using Dashway.Host.Storage;
using Dashway.Host.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Tests.Storage;

/// <summary>
/// A write-ahead log found beside a good store is replayed only when it is the store's own. Every other log
/// (another player's, an older one of this store, another database's, one with other pages) replays into a
/// file that may check out and still holds other values; it is set aside (copies kept byte for byte) and the
/// store opens with all its values.
/// </summary>
public class StoreIdentityTests
{
    /// <summary>A player's store: 50 values, 67,925 gold, at level 4_3.</summary>
    private static void WriteGoodStore(string path)
    {
        using var store = new SqliteKeyValueStore(path);
        store.SetInt("Gold", 67925);
        store.SetString("CurrLevel", "4_3");
        store.SetString("MaxLevelPass", "4_3");
        store.SetString("MyNickName", "Racer");
        for (int i = 0; i < 46; i++) store.SetInt($"{i / 6}_{i % 6}", 100 + i);
    }

    private static void AssertGood(IKeyValueStore store)
    {
        Assert.Equal(67925, store.GetInt("Gold"));
        Assert.Equal("4_3", store.GetString("CurrLevel"));
        Assert.Equal("Racer", store.GetString("MyNickName"));
        for (int i = 0; i < 46; i++) Assert.Equal(100 + i, store.GetInt($"{i / 6}_{i % 6}"));
    }

    /// <summary>The log of an open database at <paramref name="path"/> after <paramref name="write"/>, as a kill leaves it.</summary>
    private static byte[] LiveLog(string path, string setup, string write)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = setup;
        cmd.ExecuteNonQuery();
        cmd.CommandText = write;
        cmd.ExecuteNonQuery();
        return File.ReadAllBytes(path + "-wal");
    }

    private static byte[] HostileLog(string kind, TempDataFolder dir, string goodPath) => kind switch
    {
        // Another player's store (the game's own kind of file), killed while it was open.
        "another player's log after a kill" => StoreLog(dir.PathOf("other.db"), s =>
        {
            s.SetInt("Gold", 4140);
            s.SetString("CurrLevel", "0_2");
        }),
        "an unrelated database's log" => LiveLog(dir.PathOf("notes.db"), "PRAGMA journal_mode=WAL; CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT);",
            "INSERT INTO notes (body) SELECT hex(randomblob(200)) FROM (WITH RECURSIVE n(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM n WHERE x < 60) SELECT x FROM n);"),
        "a log with 1 KB pages" => LiveLog(dir.PathOf("small.db"), "PRAGMA page_size=1024; PRAGMA journal_mode=WAL; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;",
            "INSERT INTO kv VALUES ('Gold', 1, 5);"),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>The log of a game store at <paramref name="path"/> after <paramref name="write"/>, taken while it was open.</summary>
    private static byte[] StoreLog(string path, Action<SqliteKeyValueStore> write)
    {
        using var s = new SqliteKeyValueStore(path);
        write(s);
        return File.ReadAllBytes(path + "-wal");
    }

    [Theory]
    [InlineData("another player's log after a kill")]
    [InlineData("a stale log of the same store")]
    [InlineData("an unrelated database's log")]
    [InlineData("a log with 1 KB pages")]
    public void ALogThatIsNotTheStoresOwnIsSetAsideAndEveryValueStays(string kind)
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        byte[] wal;
        if (kind == "a stale log of the same store")
        {
            // Early in the store's life, a log with gold 1 at level 0_0 is copied; the store goes on and closes.
            wal = StoreLog(path, s =>
            {
                s.SetInt("Gold", 1);
                s.SetString("CurrLevel", "0_0");
            });
            WriteGoodStore(path);
        }
        else
        {
            WriteGoodStore(path);
            wal = HostileLog(kind, dir, path);
        }
        File.WriteAllBytes(path + "-wal", wal);
        var main = File.ReadAllBytes(path);
        var log = new CapturedLog();

        using (var store = (SqliteKeyValueStore)StoreOpener.Open(path, log.Log, out var notice))
        {
            AssertGood(store);
            Assert.Equal(StoreNotice.None, notice);
        }
        Assert.Contains("does not belong to it", Assert.Single(log.Errors));
        var asideMain = Assert.Single(Directory.GetFiles(dir.Root, "store.db.bad-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith(StoreIdentity.SidecarSuffix));
        Assert.Equal(main, File.ReadAllBytes(asideMain));
        Assert.Equal(wal, File.ReadAllBytes(asideMain + "-wal"));

        // Opened again, the store is as it was: the log set aside never comes back.
        using var again = StoreOpener.Open(path, log.Log, out var second) as SqliteKeyValueStore;
        AssertGood(again!);
        Assert.Equal(StoreNotice.None, second);
    }

    [Theory]
    [InlineData(false)] // the log the sidecar names
    [InlineData(true)]  // started over after a checkpoint, killed before the sidecar heard of it
    public void TheStoresOwnLogAfterAKillIsReplayed(bool restartedUnrecorded)
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        WriteGoodStore(path);
        var snapshot = dir.PathOf("snap");
        Directory.CreateDirectory(snapshot);
        var copy = Path.Combine(snapshot, "store.db");
        using (var s = new SqliteKeyValueStore(path))
        {
            s.SetInt("Gold", 777);
            byte[] sidecar = File.ReadAllBytes(path + StoreIdentity.SidecarSuffix);
            if (restartedUnrecorded)
            {
                var before = StoreIdentity.ReadLog(path + "-wal");
                s.Flush();              // everything folded in: the next write starts the log over
                s.SetString("CurrLevel", "4_4");
                Assert.NotEqual(before, StoreIdentity.ReadLog(path + "-wal"));
            }
            // A kill: the files as they are on disk, the sidecar as it was before the restart.
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
            File.WriteAllBytes(copy + StoreIdentity.SidecarSuffix, sidecar);
        }
        var log = new CapturedLog();

        using var store = StoreOpener.Open(copy, log.Log, out var notice) as SqliteKeyValueStore;

        Assert.NotNull(store);
        Assert.Equal(777, store.GetInt("Gold"));
        Assert.Equal(restartedUnrecorded ? "4_4" : "4_3", store.GetString("CurrLevel"));
        Assert.Empty(log.Errors);
        Assert.Equal(StoreNotice.None, notice);
        Assert.Empty(Directory.GetFiles(snapshot, "store.db.bad-*"));
    }

    [Fact]
    public void TheIdIsTheStoresOwnAndTheSidecarNamesTheLogItWrites()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        uint id;
        using (var s = new SqliteKeyValueStore(path))
        {
            id = s.Id;
            Assert.NotEqual(0u, id);
            s.SetInt("Gold", 3);
            Assert.Equal(new StoreIdentity.Sidecar(id, StoreIdentity.ReadLog(path + "-wal")), StoreIdentity.ReadSidecar(path));
        }
        // Closed: the log is folded in and gone, and the sidecar says so; the id is in the main file.
        Assert.False(File.Exists(path + "-wal"));
        Assert.Equal(new StoreIdentity.Sidecar(id, null), StoreIdentity.ReadSidecar(path));
        Assert.Equal(id, StoreIdentity.MainId(path));
        using var other = new SqliteKeyValueStore(dir.PathOf("other.db"));
        Assert.NotEqual(id, other.Id);
    }
}
