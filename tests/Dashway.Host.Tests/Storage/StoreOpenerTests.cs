/*
 * Checks what StoreOpener.Open does when the file at the path cannot be used. An unusable database
 * is kept under a .bad- name and a fresh SQLite store takes its place, while a locked file or an
 * unopenable path is left alone and a memory store is returned. MakeBadFile writes the broken
 * files and returns their exact bytes for comparison with the copy kept aside. The last test
 * follows GameHost from its memory store to the persistent one and into a second host.
 */
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Host.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Tests.Storage;

public class StoreOpenerTests
{
    /// <summary>
    /// "damaged pages" has no case of its own in MakeBadFile and is handled by its default branch,
    /// as any new name here would be.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "garbage", "header then garbage", "damaged pages" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsKeptAsideAndAFreshStoreStarts(string kind)
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        var bad = MakeBadFile(path, kind);
        var log = new CapturedLog();

        var store = StoreOpener.Open(path, log.Log);

        var fresh = Assert.IsType<SqliteKeyValueStore>(store);
        Assert.Equal(0, fresh.GetInt("Gold"));
        // k10 is a key of the store behind the "damaged pages" case, and it must not turn up in
        // the fresh one.
        Assert.False(fresh.HasKey("k10"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("not a usable database", error);
        var aside = Directory.GetFiles(dir.Root, "store.db.bad-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith(StoreIdentity.SidecarSuffix)).ToArray();
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Contains(Path.GetFileName(aside[0]), error);

        // The fresh file is a working store from now on.
        fresh.SetInt("Gold", 5);
        fresh.Dispose();
        using var again = (SqliteKeyValueStore)StoreOpener.Open(path, log.Log);
        Assert.Equal(5, again.GetInt("Gold"));
        // The same log served both opens, so a single entry means that the second open reported
        // nothing.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void LockedGoodFileIsLeftAloneAndTheGameGoesOnInMemory()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        using (var store = new SqliteKeyValueStore(path)) store.SetInt("Gold", 99);

        // Another program holds the file with an exclusive lock (a second copy of the game, say).
        using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            holder.Open();
            using (var c = holder.CreateCommand())
            {
                // With locking_mode=EXCLUSIVE, SQLite keeps its lock after COMMIT until the
                // connection closes, so the file is still held when Open runs.
                c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT OR REPLACE INTO kv (key, kind, value) VALUES ('held', 1, 1); COMMIT;";
                c.ExecuteNonQuery();
            }
            var log = new CapturedLog();

            var store = StoreOpener.Open(path, log.Log);

            Assert.IsType<MemoryKeyValueStore>(store);
            Assert.Contains("locked", Assert.Single(log.Errors));
            // This goes to memory only; Gold must still be 99 in the file afterwards.
            store.SetInt("Gold", 1);
        }

        // The holder is closed by now, so the file can be opened again to show that both its
        // values are intact.
        Assert.Empty(Directory.GetFiles(dir.Root, "store.db.bad-*"));
        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal(99, reopened.GetInt("Gold"));
        Assert.Equal(1, reopened.GetInt("held"));
    }

    [Theory]
    [InlineData("store path is a folder")]
    [InlineData("data folder is a file")]
    public void UnopenableStoreFallsBackToMemoryWithoutTouchingAnything(string kind)
    {
        using var dir = new TempDataFolder();
        string path;
        if (kind == "store path is a folder")
        {
            path = dir.PathOf("store.db");
            Directory.CreateDirectory(path);
        }
        else
        {
            // With a plain file where the parent folder should be, neither the store nor its
            // folder can be created.
            File.WriteAllText(dir.PathOf("data"), "a file where the data folder should be");
            path = Path.Combine(dir.PathOf("data"), "store.db");
        }
        var log = new CapturedLog();

        var store = StoreOpener.Open(path, log.Log);

        Assert.IsType<MemoryKeyValueStore>(store);
        Assert.Contains("cannot be opened", Assert.Single(log.Errors));
        store.SetString("MyNickName", "still playing");
        Assert.Equal("still playing", store.GetString("MyNickName"));
        Assert.Empty(Directory.GetFiles(dir.Root, "*.bad-*", SearchOption.AllDirectories));
        Assert.True(kind == "store path is a folder" ? Directory.Exists(path) : File.Exists(dir.PathOf("data")));
    }

    [Fact]
    public void HostKeepsTheMemoryStoreUntilThePersistentOneIsOpened()
    {
        using var dir = new TempDataFolder();
        var options = new HostOptions { DataDirectory = dir.Root, ContentDirectory = dir.Root };
        using (var host = new GameHost(options))
        {
            host.Log.ToStandardError = false;
            Assert.IsType<MemoryKeyValueStore>(host.Store);
            // Creating the host must not create a store file; that waits for OpenPersistentStore.
            Assert.False(File.Exists(dir.PathOf("store.db")));

            host.OpenPersistentStore();
            host.Store.SetInt("Gold", 321);
            host.Log.Info("opened");
        }
        // The log and the store are read after the first host is disposed, so both have been
        // written out and closed.
        Assert.Contains("opened", File.ReadAllText(dir.PathOf(PlatformLog.FileName)));
        using var next = new GameHost(options);
        next.OpenPersistentStore();
        Assert.Equal(321, next.Store.GetInt("Gold"));
    }

    private static byte[] MakeBadFile(string path, string kind)
    {
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        var random = new Random(7);
        byte[] bytes;
        switch (kind)
        {
            case "garbage":
                bytes = new byte[8192];
                random.NextBytes(bytes);
                break;
            case "header then garbage":
                bytes = new byte[8192];
                // The random fill comes first, and the 16-byte SQLite signature then overwrites
                // its start. The file looks like a database by its first bytes, but the rest of
                // its header is junk.
                random.NextBytes(bytes);
                "SQLite format 3\0"u8.CopyTo(bytes);
                break;
            default:
                using (var store = new SqliteKeyValueStore(path))
                {
                    // 500 values of over 100 characters take more than 50,000 bytes, well past the
                    // 20,480 that the junk below needs. In a shorter file CopyTo would throw.
                    for (int i = 0; i < 500; i++) store.SetString("k" + i, new string('v', 100) + i);
                    store.Flush();
                }
                SqliteConnection.ClearAllPools();
                bytes = File.ReadAllBytes(path);
                var junk = new byte[4096 * 3];
                random.NextBytes(junk);
                // The junk covers bytes 8192 to 20479, which leaves the first 8192 bytes, header
                // included, intact.
                junk.CopyTo(bytes, 4096 * 2);
                // A leftover log could be replayed over the damaged pages, so the side files are
                // removed. File.Delete ignores a file that is not there.
                foreach (var side in new[] { path + "-wal", path + "-shm" }) File.Delete(side);
                break;
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }
}
