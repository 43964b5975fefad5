/*
 * Exercises PlatformLog with real files: parallel writers, rotation at a size cap, and a path that
 * cannot be opened. Standard error is switched off throughout, which leaves the file and the
 * LineLogged event as the outputs to check. The file is closed before it is read back.
 */
namespace Dashway.Host.Tests;

public class PlatformLogTests
{
    [Fact]
    public void LinesFromManyThreadsLandWholeInTheFile()
    {
        using var dir = new TempDataFolder();
        using var log = new PlatformLog { ToStandardError = false };
        int notified = 0;
        log.LineLogged += (_, _) => Interlocked.Increment(ref notified);
        Assert.True(log.OpenFile(dir.PathOf(PlatformLog.FileName)));

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) log.Write(i % 3 == 0 ? LogLevel.Error : LogLevel.Info, $"thread {t} line {i} 金币");
        });
        log.CloseFile();
        // Still raises LineLogged, hence 1601 notifications against 8 × 200 = 1600 lines in the
        // file.
        log.Info("after closing: not in the file");

        var lines = File.ReadAllLines(dir.PathOf(PlatformLog.FileName));
        Assert.Equal(1600, lines.Length);
        // The pattern is anchored at both ends, so two interleaved writes would fail it.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Error)\] thread \d line \d+ 金币$", l));
        Assert.Equal(1601, notified);
    }

    [Fact]
    public void FileIsAppendedAndRotatedOnceAtItsCap()
    {
        using var dir = new TempDataFolder();
        var path = dir.PathOf(PlatformLog.FileName);
        File.WriteAllText(path, "earlier run\n");
        using var log = new PlatformLog { ToStandardError = false };
        log.OpenFile(path, maxBytes: 4096);

        // Each line is about 82 bytes with its prefix, some 41 KB in all, so the 4096-byte cap is
        // passed many times and yet only one older file may remain.
        for (int i = 0; i < 500; i++) log.Info($"line {i:D4} " + new string('x', 40));
        log.CloseFile();

        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(path + ".1").Length <= 4096);
        Assert.False(File.Exists(path + ".2"));
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        var older = File.ReadAllLines(path + ".1");
        var newer = File.ReadAllLines(path);
        // Splitting on spaces gives date, time, level, "line" and then the number at index 4.
        static int Number(string line) => int.Parse(line.Split(' ')[4]);
        // Consecutive numbers across the two files show that no line is lost at the rotation.
        Assert.Equal(Number(older[^1]) + 1, Number(newer[0]));
    }

    [Fact]
    public void UnwritableLogFileLeavesTheLogWorking()
    {
        using var dir = new TempDataFolder();
        // A folder under the log's own name makes opening it as a file fail.
        Directory.CreateDirectory(dir.PathOf(PlatformLog.FileName));
        using var log = new PlatformLog { ToStandardError = false };
        string? seen = null;
        log.LineLogged += (_, text) => seen = text;

        Assert.False(log.OpenFile(dir.PathOf(PlatformLog.FileName)));
        log.Error("still heard");

        Assert.Equal("still heard", seen);
    }
}
