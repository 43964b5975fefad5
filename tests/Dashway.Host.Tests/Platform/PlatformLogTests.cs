/*
 * Checks the three outlets of PlatformLog: the file, the LineLogged event and the console. The
 * file tests cover parallel writers, rotation at a size cap and a path that can't be opened, while
 * the event keeps firing with no file open. The console tests cover the filter that shows one line
 * for each kind of problem, and PlatformLog.Kind, which decides when two lines are of one kind.
 */
using Dashway.Host.Platform;

namespace Dashway.Host.Tests.Platform;

public class PlatformLogTests
{
    [Fact]
    public void LinesFromManyThreadsLandWholeInTheFile()
    {
        using var dir = new TempDataFolder();
        using var log = new PlatformLog { ToStandardError = false };
        int notified = 0;
        // The handler can run on several writer threads at once, so a plain increment could lose
        // counts.
        log.LineLogged += (_, _) => Interlocked.Increment(ref notified);
        Assert.True(log.OpenFile(dir.PathOf(PlatformLog.FileName)));

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) log.Write(i % 3 == 0 ? LogLevel.Error : LogLevel.Info, $"thread {t} line {i} 金币");
        });
        log.CloseFile();
        log.Info("after closing: not in the file");

        var lines = File.ReadAllLines(dir.PathOf(PlatformLog.FileName));
        // Eight threads times 200 lines; the line logged after CloseFile must not be here.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Error)\] thread \d line \d+ 金币$", l));
        // The 1600 lines plus the one after closing, as the event does not depend on the file.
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

        // Each line takes a little over 80 bytes with its time stamp, so 500 of them fill the
        // 4096-byte cap about ten times over and force repeated rotation.
        for (int i = 0; i < 500; i++) log.Info($"line {i:D4} " + new string('x', 40));
        log.CloseFile();

        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(path + ".1").Length <= 4096);
        Assert.False(File.Exists(path + ".2"));
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        var older = File.ReadAllLines(path + ".1");
        var newer = File.ReadAllLines(path);
        // Split by spaces, a line is date, time, level, "line" and the number, so the number has
        // index 4.
        static int Number(string line) => int.Parse(line.Split(' ')[4]);
        // The newer file must go on exactly where the older one stopped, or a line was lost or
        // repeated at the rotation.
        Assert.Equal(Number(older[^1]) + 1, Number(newer[0]));
    }

    [Fact]
    public void UnwritableLogFileLeavesTheLogWorking()
    {
        using var dir = new TempDataFolder();
        // A directory with the log's name makes opening the file fail.
        Directory.CreateDirectory(dir.PathOf(PlatformLog.FileName));
        using var log = new PlatformLog { ToStandardError = false };
        string? seen = null;
        log.LineLogged += (_, text) => seen = text;

        Assert.False(log.OpenFile(dir.PathOf(PlatformLog.FileName)));
        log.Error("still heard");

        Assert.Equal("still heard", seen);
    }
}

public class PlatformLogConsoleTests
{
    [Fact]
    public void AQuietConsoleShowsNoticesAndEachKindOfProblemOnceWhileTheFileKeepsEveryLine()
    {
        using var dir = new TempDataFolder();
        var console = new StringWriter();
        using var log = new PlatformLog { Console = console, ConsoleLevel = LogLevel.Warning, ConsoleSaysProblemsOnce = true };
        Assert.True(log.OpenFile(dir.PathOf(PlatformLog.FileName)));
        log.Notice("Data folder: /d");
        log.Info("[Facebook] Init");
        log.Warning("IcZuv: event \"play\" was not delivered (timeout 10 s); it is dropped.");
        log.Warning("IcZuv: event \"complete_1_4\" was not delivered (timeout 12 s); it is dropped.");
        log.Warning("No sound device: the game plays silently.");
        log.Error("Save: store 2 can't be read");
        log.Error("Save: store 3 can't be read"); // the apostrophe is no quote: only the number differs
        log.CloseFile();

        // The notice gets through although it prints as Info, below ConsoleLevel, while the plain
        // Info line is held back. The second event line and the "store 3" line repeat a kind
        // already shown, so four of the seven lines remain.
        Assert.Equal(
            ["[Info] Data folder: /d", "[Warning] IcZuv: event \"play\" was not delivered (timeout 10 s); it is dropped.",
             "[Warning] No sound device: the game plays silently.", "[Error] Save: store 2 can't be read"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(7, File.ReadAllLines(dir.PathOf(PlatformLog.FileName)).Length);
    }

    /// <summary>
    /// Digits and double-quoted text are ignored when kinds are compared, and an unclosed quote
    /// runs to the end of the line. The two sound files differ in unquoted text, so they stay
    /// separate kinds.
    /// </summary>
    [Theory]
    [InlineData("event \"a\" was not delivered", "event \"b\" was not delivered", true)]
    [InlineData("took 12 ms, 3 frames", "took 7 ms, 40 frames", true)]
    [InlineData("Sound file missing: a.wav", "Sound file missing: b.wav", false)]
    [InlineData("can't open \"x\"", "can't open \"y\"", true)]
    [InlineData("unclosed \"quote", "unclosed \"other", true)]
    public void LinesOfOneKindDifferOnlyInNumbersAndQuotedParts(string a, string b, bool same) =>
        Assert.Equal(same, PlatformLog.Kind(a) == PlatformLog.Kind(b));
}
