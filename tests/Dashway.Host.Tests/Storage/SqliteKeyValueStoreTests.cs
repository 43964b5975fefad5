/*
 * Tests SqliteKeyValueStore without the opener: values and their kinds, overwrites and deletes
 * must survive closing, and a killed writer must lose nothing it had reported. The persistence
 * tests let one instance or process write, end it, and open the same path again, so the values
 * come from disk. The kill test runs StoreWriter.dll as a child and takes its standard output as
 * the record of what was written.
 */
using Dashway.Host.Storage;
using Dashway.Host.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Tests.Storage;

public class SqliteKeyValueStoreTests
{
    [Fact]
    public void ValuesKeepTheirKindAcrossReopening()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        var ints = new[] { 0, -1, 1, int.MaxValue, int.MinValue };
        var floats = new[] { 0f, -0f, 1.5f, -3.25e-7f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN };
        // The quotes and SQL text would break a statement built by joining strings, and the empty
        // string must stay distinct from a missing key.
        var strings = new[] { "", "0_0", "金币", "it's \"quoted\"", "'); DROP TABLE kv; --", new string('x', 10000) };

        using (var store = new SqliteKeyValueStore(path))
        {
            for (int i = 0; i < ints.Length; i++) store.SetInt("i" + i, ints[i]);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < strings.Length; i++) store.SetString("s" + i, strings[i]);
            store.SetString("racingTime0_0", "9999999999");
            store.SetString("it's a key; --", "odd keys are plain parameters");
        }

        using var reopened = new SqliteKeyValueStore(path);
        // 42 is not among the stored values, so a lost key cannot pass as a stored 0.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], reopened.GetInt("i" + i, 42));
        // Bits are compared because 0f and -0f are equal as numbers, which would hide a lost sign.
        for (int i = 0; i < floats.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 42f)));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], reopened.GetString("s" + i, "absent"));
        Assert.Equal("odd keys are plain parameters", reopened.GetString("it's a key; --"));
        Assert.True(reopened.HasKey("s3"));

        // Another kind, or no key at all, reads as the caller's default.
        Assert.Equal(7, reopened.GetInt("s1", 7));
        Assert.Equal(7f, reopened.GetFloat("i3", 7f));
        Assert.Equal("d", reopened.GetString("i1", "d"));
        // The value is text made of digits; it is not parsed as a number, so the default comes
        // back.
        Assert.Equal(7, reopened.GetInt("racingTime0_0", 7));
        Assert.Equal(5, reopened.GetInt("missing", 5));
        Assert.False(reopened.HasKey("missing"));
    }

    [Fact]
    public void OverwritingChangesKindAndDeletesAreDurable()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetInt("Gold", 10);
            // The string replaces the integer under the same key, so GetInt later falls back to 0
            // while GetString finds "ten".
            store.SetString("Gold", "ten");
            store.SetInt("Player1", 1);
            store.SetInt("Player2", 1);
            store.DeleteKey("Player1");
            // Deleting a key that does not exist must pass quietly.
            store.DeleteKey("never there");
        }
        using (var store = new SqliteKeyValueStore(path))
        {
            Assert.Equal(0, store.GetInt("Gold"));
            Assert.Equal("ten", store.GetString("Gold"));
            Assert.False(store.HasKey("Player1"));
            Assert.Equal(1, store.GetInt("Player2"));
            store.DeleteAll();
            store.Flush();
        }
        using var last = new SqliteKeyValueStore(path);
        Assert.False(last.HasKey("Gold"));
        Assert.False(last.HasKey("Player2"));
    }

    [Fact]
    public void KilledWriterLosesNothingItReportedWritten()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        // The writer program is expected in the same folder as this test assembly.
        var writer = typeof(SqliteKeyValueStoreTests).Assembly.Location.Replace("Dashway.Host.Tests.dll", "StoreWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        int lastReported = 0;
        using (var child = System.Diagnostics.Process.Start(start)!)
        {
            try
            {
                while (lastReported < 30)
                {
                    // Blocks until the child prints its next number. Null means its output has
                    // closed, and the error stream then supplies the reason.
                    var line = child.StandardOutput.ReadLine();
                    if (line is null) Assert.Fail("writer ended early: " + child.StandardError.ReadToEnd());
                    lastReported = int.Parse(line);
                }
            }
            finally
            {
                // SIGKILL: no finaliser, no dispose, no checkpoint of the write-ahead log.
                child.Kill();
                // The child must be gone before the store is opened again, or two processes would
                // share the file.
                child.WaitForExit();
            }
        }

        using var store = new SqliteKeyValueStore(path);
        Assert.Equal(1234, store.GetInt("Gold"));
        int counter = store.GetInt("Counter");
        // The child may write more between the last line read and the kill, so with 30 reported
        // the store may hold 31 or more, but never less.
        Assert.True(counter >= lastReported, $"counter {counter} < reported {lastReported}");
        // Name is one character followed by the counter, so the first character is cut off before
        // parsing.
        Assert.True(int.Parse(store.GetString("Name")[1..]) >= lastReported);
        Assert.True(store.GetFloat("Half") >= lastReported * 0.5f);
    }

    [Fact]
    public void StoreRefusesAFileThatIsNotADatabase()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf("store.db");
        File.WriteAllText(path, "this is not a database, just text that happens to be long enough to look like a file");
        // The constructor throws and leaves the file in place; setting it aside is left to
        // StoreOpener.
        Assert.Throws<SqliteException>(() => new SqliteKeyValueStore(path));
        Assert.True(File.Exists(path));
    }
}
