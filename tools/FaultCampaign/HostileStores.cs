/*
 * Writes one good store, keeps its bytes, and hands StoreOpener a differently spoiled copy in a
 * folder of its own for each case. Run holds the counters; its local Judge opens a folder's store
 * and books the case by three things: whether the values read back, which notice came with them,
 * and whether a byte-identical copy was kept aside. The cases without a player's values to find,
 * and the read-only one, are judged in place because they expect one particular notice. Damage is
 * drawn from a single seeded Random, so the order of the loops is part of what a seed means.
 */
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Microsoft.Data.Sqlite;

namespace Dashway.FaultCampaign;

/// <summary>
/// Store files as crashes, copies and other programs leave them: a foreign write-ahead log, bit
/// flips, truncations, a read-only file, a folder at the path, a table of another shape. In every
/// case the game must open something, and the player's values must be in the store it opens or in
/// the file kept aside exactly as it was found.
/// </summary>
public static class HostileStores
{
    /// <summary>
    /// Each case that runs adds one to Cases and lands in exactly one of Intact, Restored,
    /// KeptAsideOnly, ValueChanged or Failures, so those five sum to Cases. A case that could not
    /// be set up goes to Notes and is not counted.
    /// </summary>
    public sealed record Result(int Cases, int Intact, int Restored, int KeptAsideOnly, int ValueChanged, List<string> Failures, List<string> Notes, double Seconds);

    /// <summary>
    /// WriteStore stores this value and the checks look for it again. The pass value "0_4" is a
    /// literal in both WriteStore and Judge, so change those two together.
    /// </summary>
    private const int Gold = 67925;

    public static Result Run(int flips, int seed)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var root = Directory.CreateTempSubdirectory("dashway-hostile-").FullName;
        int cases = 0, intact = 0, restored = 0, asideOnly = 0, changed = 0;
        var notes = new List<string>();
        var failures = new List<string>();
        var r = new Random(seed);
        try
        {
            var template = Path.Combine(root, "template.db");
            WriteStore(template);
            // Read only after WriteStore has disposed its store: values still sitting in a
            // write-ahead log would be missing from this one file.
            var good = File.ReadAllBytes(template);

            // The store file must already be in the folder. The last argument is the main file's
            // bytes as the opener finds them, against which a copy kept aside is compared.
            void Judge(string name, string dir, byte[]? damaged)
            {
                cases++;
                var path = Path.Combine(dir, StoreOpener.FileName);
                var store = StoreOpener.Open(path, new PlatformLog { ToStandardError = false }, out var notice);
                try
                {
                    bool valuesHere = store.GetInt("Gold") == Gold && store.GetString("MaxLevelPass") == "0_4";
                    // The log, shared-memory and sidecar files can match the same pattern, so they
                    // are left out; only a main file equal byte for byte counts as kept.
                    bool kept = damaged is not null && Directory.GetFiles(dir, "store.db.bad-*").Any(f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith(StoreIdentity.SidecarSuffix) && File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
                    // The order of these tests matters. Readable values win over a kept copy, and
                    // a kept copy counts only if the opener also gave a notice, so a silent fresh
                    // start is not booked as kept aside.
                    if (valuesHere && notice == StoreNotice.None) intact++;
                    else if (valuesHere) restored++;
                    else if (kept && notice != StoreNotice.None) asideOnly++;
                    else if (notice == StoreNotice.None && damaged is not null && SoundFile(damaged))
                    {
                        // The flip fell inside a stored value: the file is sound and the value reads
                        // otherwise. SQLite keeps no checksum of row contents, so nothing can tell.
                        changed++;
                    }
                    else failures.Add($"{name}: the values are neither in the store ({notice}) nor kept aside");
                }
                finally
                {
                    (store as IDisposable)?.Dispose();
                }
            }

            // A folder per case keeps the search for "store.db.bad-*" from finding a copy that
            // another case left.
            string Fresh(string name)
            {
                var d = Path.Combine(root, name);
                Directory.CreateDirectory(d);
                return d;
            }

            for (int i = 0; i < flips; i++)
            {
                var d = Fresh("flip" + i);
                var bytes = (byte[])good.Clone();
                // XOR with a single set bit always alters the byte (0x41 with bit 1 becomes 0x43),
                // so the damaged bytes never equal the good ones. The clone above leaves the good
                // bytes unspoiled for later cases.
                bytes[r.Next(bytes.Length)] ^= (byte)(1 << r.Next(8));
                File.WriteAllBytes(Path.Combine(d, StoreOpener.FileName), bytes);
                Judge("bit flip " + i, d, bytes);
            }
            // A quarter as many truncations as flips, but at least one: 40 flips give 10, and 3
            // flips give 1 because 3 / 4 is 0.
            for (int i = 0; i < Math.Max(1, flips / 4); i++)
            {
                var d = Fresh("cut" + i);
                // The length runs from 1 to one byte short of the whole, so the file is neither
                // empty nor complete.
                var bytes = good[..r.Next(1, good.Length)];
                File.WriteAllBytes(Path.Combine(d, StoreOpener.FileName), bytes);
                Judge("truncated", d, bytes);
            }
            {
                var d = Fresh("wal");
                File.WriteAllBytes(Path.Combine(d, StoreOpener.FileName), good);
                // The main file is sound here and only the log beside it is wrong, so Judge gets
                // the good bytes as the ones to find kept aside.
                File.WriteAllBytes(Path.Combine(d, StoreOpener.FileName + "-wal"), ForeignLog(root));
                Judge("foreign write-ahead log", d, good);
            }
            {
                var d = Fresh("shape");
                // Without pooling, disposing the connection really closes the file, so no handle
                // is left on it when StoreOpener runs.
                using (var c = new SqliteConnection($"Data Source={Path.Combine(d, StoreOpener.FileName)};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE kv (id INTEGER PRIMARY KEY, name TEXT);";
                    cmd.ExecuteNonQuery();
                }
                cases++;
                var store = StoreOpener.Open(Path.Combine(d, StoreOpener.FileName), new PlatformLog { ToStandardError = false }, out var n);
                bool aside = Directory.GetFiles(d, "store.db.bad-*").Length > 0;
                // No player values exist in this file, so Judge would not fit. What must come out
                // is a usable SQLite store, the Lost notice and something kept aside.
                if (n == StoreNotice.Lost && aside && store is SqliteKeyValueStore) asideOnly++;
                else failures.Add($"other schema: {n}, kept aside {aside}");
                (store as IDisposable)?.Dispose();
            }
            {
                var d = Fresh("folder");
                Directory.CreateDirectory(Path.Combine(d, StoreOpener.FileName));
                cases++;
                var store = StoreOpener.Open(Path.Combine(d, StoreOpener.FileName), new PlatformLog { ToStandardError = false }, out var n);
                // Nothing of the player's was at this path, so falling back to memory with the
                // NotSaved notice is booked as intact.
                if (n == StoreNotice.NotSaved && store is MemoryKeyValueStore) intact++;
                else failures.Add($"folder at the store path: {n}");
            }
            var ro = Path.Combine(root, "readonly", StoreOpener.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(ro)!);
            File.WriteAllBytes(ro, good);
            if (ReadOnlyFile.Make(ro))
            {
                try
                {
                    cases++;
                    var store = StoreOpener.Open(ro, new PlatformLog { ToStandardError = false }, out var n);
                    if (n == StoreNotice.ReadOnly && store.GetInt("Gold") == Gold) restored++;
                    else failures.Add($"read-only store: {n}, gold {store.GetInt("Gold")}");
                }
                finally
                {
                    // Undone before the outer cleanup, since a file still marked read-only can
                    // stop the folder from being deleted.
                    ReadOnlyFile.Undo(ro);
                }
            }
            else notes.Add("read-only store: could not make a read-only file here; not run");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new Result(cases, intact, restored, asideOnly, changed, failures, notes, clock.Elapsed.TotalSeconds);
    }

    // Whether SQLite finds the damaged bytes sound on their own (a copy is checked).
    private static bool SoundFile(byte[] bytes)
    {
        // The check works on a copy in its own folder, so no log or shared-memory file of the
        // judged store can influence it.
        var dir = Directory.CreateTempSubdirectory("dashway-sound-").FullName;
        try
        {
            var p = Path.Combine(dir, "s.db");
            File.WriteAllBytes(p, bytes);
            using var c = new SqliteConnection($"Data Source={p};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite answers a single row "ok" when it finds no problem and otherwise a
            // description. A file it cannot read as a database throws instead, which counts as not
            // sound.
            cmd.CommandText = "PRAGMA quick_check;";
            return cmd.ExecuteScalar() as string == "ok";
        }
        catch (SqliteException)
        {
            return false;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void WriteStore(string path)
    {
        using var s = new SqliteKeyValueStore(path);
        s.SetInt("Gold", Gold);
        s.SetString("MaxLevelPass", "0_4");
        s.SetString("CurrLevel", "0_3");
        // Keys run from "0_0" to "6_3"; for example i = 13 writes 113 under "2_1".
        for (int i = 0; i < 40; i++) s.SetInt($"{i / 6}_{i % 6}", 100 + i);
    }

    private static byte[] ForeignLog(string root)
    {
        var other = Path.Combine(root, "other.db");
        using (var b = new SqliteKeyValueStore(other))
        {
            for (int i = 0; i < 200; i++) b.SetString("x" + i, new string('z', 300));
        }
        using (var b = new SqliteKeyValueStore(other))
        {
            for (int i = 0; i < 200; i += 3) b.SetString("x" + i, new string('y', 280));
            // Read while the store is still open, because SQLite normally folds the log into the
            // database and deletes it when the last connection closes. The second session exists
            // to put fresh changes in that log.
            return File.ReadAllBytes(other + "-wal");
        }
    }
}
