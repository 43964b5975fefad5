/*
 * Runs StoreOpener.Open on store paths prepared in a bad state and checks which store type comes
 * back, which notice is given and what is left on disk. The damage is made by putting another log
 * beside a sound store, inverting a byte, or writing something else at the path. Files set aside
 * are found by their store.db.bad- prefix and compared with the bytes taken before the open. The
 * last two tests use SqliteKeyValueStore directly, for batches and for integers outside the 32-bit
 * range.
 */
using System.Diagnostics;
using Dashway.FaultCampaign;
using Dashway.Host.Storage;
using Dashway.Host.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Tests.Storage;

/// <summary>Store files as they are found after crashes, copies and other programs: the good data always survives.</summary>
public class HostileStoreTests
{
    /// <summary>A store like a player's: gold, the level pointers and a few dozen other values.</summary>
    private static void WritePlayerStore(string path, int gold = 67925)
    {
        using var store = new SqliteKeyValueStore(path);
        store.SetInt("Gold", gold);
        store.SetString("MaxLevelPass", "0_4");
        store.SetString("CurrLevel", "0_3");
        store.SetString("MyNickName", "Racer");
        // Keys run from "0_0" to "6_3" with values 100 to 139: i = 39 gives 39 / 6 = 6, 39 % 6 = 3
        // and the value 139.
        for (int i = 0; i < 40; i++) store.SetInt($"{i / 6}_{i % 6}", 100 + i);
    }

    /// <summary>
    /// The write-ahead log of another, bigger store, taken while it was open: its pages replayed
    /// onto the player's store make a malformed file. (A log that is a whole sound store on its own
    /// cannot be told from the store's own log after a kill.)
    /// </summary>
    private static byte[] ForeignLog(TempDataFolder dir)
    {
        var other = dir.PathOf("other.db");
        using (var b = new SqliteKeyValueStore(other))
        {
            for (int i = 0; i < 200; i++) b.SetString("x" + i, new string('z', 300));
        }
        // The first session has closed, so its rows are in the main file and this log holds just
        // the pages changed since then.
        using (var b = new SqliteKeyValueStore(other))
        {
            for (int i = 0; i < 200; i += 3) b.SetString("x" + i, new string('y', 280));
            b.SetInt("Gold", 5);
            // The log must be read before the store closes, because closing folds it into the main
            // file and removes it.
            return File.ReadAllBytes(other + "-wal");
        }
    }

    [Fact]
    public void AForeignLogIsNeverReplayedIntoAnIntactStoreAndIsKeptAsFound()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        WritePlayerStore(path);
        var wal = ForeignLog(dir);
        File.WriteAllBytes(path + "-wal", wal);
        // Both files are captured before the open, so the copies set aside can be compared with
        // what was found.
        var main = File.ReadAllBytes(path);
        var log = new CapturedLog();

        using (var store = (SqliteKeyValueStore)StoreOpener.Open(path, log.Log, out var notice))
        {
            Assert.Equal(67925, store.GetInt("Gold"));
            Assert.Equal("0_4", store.GetString("MaxLevelPass"));
            // x1 is a key of the other store, so finding it here would mean that the foreign log
            // had been replayed.
            Assert.False(store.HasKey("x1"));
            Assert.Equal(StoreNotice.None, notice);
        }
        Assert.Contains("does not belong to it", Assert.Single(log.Errors));
        var aside = Directory.GetFiles(dir.Root, "store.db.bad-*");
        // Copies of the log, the shared-memory file and the sidecar share the prefix. With those
        // filtered out, exactly one main file must remain.
        var asideMain = Assert.Single(aside, f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith(StoreIdentity.SidecarSuffix));
        Assert.Equal(main, File.ReadAllBytes(asideMain));
        Assert.Equal(wal, File.ReadAllBytes(asideMain + "-wal"));
    }

    [Fact]
    public void TheStoresOwnLogAfterAKillIsReplayed()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        // Gold is 10 in the closed store, so reading 777 from the snapshot later shows that the
        // log was replayed and not dropped.
        WritePlayerStore(path, gold: 10);
        // A kill leaves the committed writes in the log: copy the files while the writer is open.
        var snapshot = dir.PathOf("snap");
        Directory.CreateDirectory(snapshot);
        using (var s = new SqliteKeyValueStore(path))
        {
            s.SetInt("Gold", 777);
            // Only the main file and the log are copied, so the opener has to accept this log with
            // no sidecar to name it.
            File.Copy(path, Path.Combine(snapshot, "store.db"));
            File.Copy(path + "-wal", Path.Combine(snapshot, "store.db-wal"));
        }
        var log = new CapturedLog();

        using var store = StoreOpener.Open(Path.Combine(snapshot, "store.db"), log.Log, out var notice) as SqliteKeyValueStore;

        Assert.NotNull(store);
        Assert.Equal(777, store.GetInt("Gold"));
        Assert.Empty(log.Errors);
        Assert.Equal(StoreNotice.None, notice);
    }

    /// <summary>
    /// With 4096-byte pages, offset 4096 is the first byte of the second page and 6000 lies 1904
    /// bytes into it. Offset 40 is inside the 100-byte header that starts an SQLite file.
    /// </summary>
    public static TheoryData<string, int> Damage => new()
    {
        { "one bad byte at 4096", 4096 },
        { "one bad byte in the first page's header", 40 },
        { "a flipped byte in the middle", 6000 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStoreGivesBackWhatCanBeReadAndSaysSo(string name, int offset)
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        WritePlayerStore(path);
        var bytes = File.ReadAllBytes(path);
        // A store shorter than the offset would make the case meaningless; the name shows which
        // case failed.
        Assert.True(offset < bytes.Length, name);
        // XOR with 0xFF inverts all eight bits, so the byte changes whatever it held.
        bytes[offset] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var log = new CapturedLog();

        var store = StoreOpener.Open(path, log.Log, out var notice);
        // The cast gives null for a store that is not disposable, and using accepts null.
        using var closer = store as IDisposable;

        // quick_check may or may not see a byte that no page reads; either way nothing is lost.
        Assert.Equal(67925, store.GetInt("Gold"));
        Assert.Equal("0_4", store.GetString("MaxLevelPass"));
        Assert.Equal(139, store.GetInt("6_3"));
        if (notice != StoreNotice.None)
        {
            // Once damage is noticed, only Restored is accepted: Lost would mean that the readable
            // values were not carried over. The file set aside must still hold the damaged bytes.
            Assert.Equal(StoreNotice.Restored, notice);
            Assert.Contains("copied into a fresh store", Assert.Single(log.Errors));
            var aside = Assert.Single(Directory.GetFiles(dir.Root, "store.db.bad-*"), f => !f.EndsWith(StoreIdentity.SidecarSuffix));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }
    }

    [Fact]
    public void AStoreWithNothingReadableStartsAfreshAndSaysSo()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        var junk = new byte[8192];
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(path, junk);

        var store = StoreOpener.Open(path, new CapturedLog().Log, out var notice);
        using var closer = store as IDisposable;

        Assert.Equal(StoreNotice.Lost, notice);
        Assert.IsType<SqliteKeyValueStore>(store);
    }

    [Fact]
    public void ATableOfAnotherShapeIsSetAsideOnceNotRunInMemoryEveryLaunch()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        // This is a sound database with a table named kv, but without the key, kind and value
        // columns. Pooling is off so that disposal releases the file before it is read below.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE kv (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO kv (name) VALUES ('someone else');";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(path);
        var log = new CapturedLog();

        var store = StoreOpener.Open(path, log.Log, out var notice);
        // The store is closed here so that the second open reads Gold from disk.
        using (store as IDisposable)
        {
            Assert.IsType<SqliteKeyValueStore>(store);
            Assert.Equal(StoreNotice.Lost, notice);
            store.SetInt("Gold", 3);
        }
        Assert.Contains("is not the store's", Assert.Single(log.Errors));
        Assert.Equal(before, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Root, "store.db.bad-*"), f => !f.EndsWith(StoreIdentity.SidecarSuffix))));

        var again = StoreOpener.Open(path, log.Log, out var second);
        using var closer = again as IDisposable;
        // No notice the second time shows that a proper store now stands at the path, so nothing
        // is set aside again.
        Assert.Equal(StoreNotice.None, second);
        Assert.Equal(3, again.GetInt("Gold"));
    }

    [Fact]
    public void AReadOnlyStoreIsFoundAtOpenAndPlaysOnItsValuesInMemory()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        WritePlayerStore(path);
        // If the file cannot be made read-only, the test ends here as passed.
        if (!ReadOnlyFile.Make(path)) return;
        try
        {
            var log = new CapturedLog();

            var store = StoreOpener.Open(path, log.Log, out var notice);

            Assert.Equal(StoreNotice.ReadOnly, notice);
            Assert.IsType<MemoryKeyValueStore>(store);
            Assert.Equal(67925, store.GetInt("Gold"));
            Assert.Equal("0_4", store.GetString("MaxLevelPass"));
            // The memory store takes writes even though the file behind its values cannot.
            store.SetInt("Gold", 1);
            Assert.Equal(1, store.GetInt("Gold"));
            Assert.Contains("can be read but not written", Assert.Single(log.Errors));
        }
        finally
        {
            // Runs even when an assertion fails, and before the temporary folder is disposed.
            ReadOnlyFile.Undo(path);
        }
    }

    [Fact]
    public void AFolderOrAPipeAtTheStorePathRunsInMemoryAndSaysNothingIsSaved()
    {
        using var dir = new TempDataFolder();
        var folder = dir.PathOf("store.db");
        Directory.CreateDirectory(folder);
        Assert.IsType<MemoryKeyValueStore>(StoreOpener.Open(folder, new CapturedLog().Log, out var n1));
        Assert.Equal(StoreNotice.NotSaved, n1);
        if (!OperatingSystem.IsLinux()) return;
        var fifo = dir.PathOf("fifo.db");
        // A pipe without a writer can block whoever opens it for reading, so getting a result at
        // all shows that the opener does not hang on it.
        using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
        Assert.IsType<MemoryKeyValueStore>(StoreOpener.Open(fifo, new CapturedLog().Log, out var n2));
        Assert.Equal(StoreNotice.NotSaved, n2);
    }

    [Fact]
    public void ABatchIsCommittedWholeOrNotAtAll()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        using var store = new SqliteKeyValueStore(path);
        store.SetInt("Gold", 1);
        // A separate connection sees committed data only, which makes it the witness for when a
        // batch becomes visible.
        using var reader = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        reader.Open();
        int Seen()
        {
            using var c = reader.CreateCommand();
            c.CommandText = "SELECT value FROM kv WHERE key = 'Gold';";
            return Convert.ToInt32(c.ExecuteScalar());
        }

        using (store.Batch())
        {
            store.SetInt("Gold", 2);
            // Disposing the inner batch must not commit: Seen still gives 1 below, and only the
            // end of the outer batch makes it 2.
            using (store.Batch()) store.SetString("MaxLevelPass", "0_1");
            Assert.Equal(2, store.GetInt("Gold")); // the batch reads its own writes
            Assert.Equal(1, Seen());               // nobody else sees half of it
        }
        Assert.Equal(2, Seen());
        // With no batch open, a single write is visible to others at once.
        store.SetInt("Gold", 3);
        Assert.Equal(3, Seen());
    }

    /// <summary>
    /// 9,999,999,999 is above int.MaxValue, and cutting it to 32 bits would give 1,410,065,407
    /// instead of 2,147,483,647. The last case is 7 below the maximum and must come through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(9_999_999_999L, int.MaxValue)]
    [InlineData(-9_999_999_999L, int.MinValue)]
    [InlineData(2_147_483_640L, 2_147_483_640)]
    public void IntsWrittenBeyond32BitsReadClampedNeverWrapped(long stored, int read)
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        // The row has to exist first, because the UPDATE below changes nothing for a missing key.
        // Raw SQL is needed since SetInt takes no value this large.
        using (var s = new SqliteKeyValueStore(path)) s.SetInt("Gold", 0);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"UPDATE kv SET value = {stored} WHERE key = 'Gold';";
            cmd.ExecuteNonQuery();
        }
        using var store = new SqliteKeyValueStore(path);
        Assert.Equal(read, store.GetInt("Gold"));
    }
}
