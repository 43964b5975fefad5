/*
 * Checks the channel-masked debug log and the file writer attached to it. A message passes only if
 * its channel shares a bit with the active mask, then gets the channel's name in brackets and goes
 * to the host's log, where TestHost records it. TestHost starts with the mask off and no names, so
 * each test enables what it needs after creating the host.
 */
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class XDebugTests
{
    /// <summary>
    /// Counts conversions to text, which shows whether a message on a disabled channel costs any
    /// formatting.
    /// </summary>
    private sealed class Loud
    {
        public int Calls;
        public override string ToString()
        {
            Calls++;
            return "loud";
        }
    }

    /// <summary>
    /// Each row is mask, channel and expected result. Mask 2 with channel 3 passes because they
    /// share bit 2, while mask 2 with channel 1 shares none. The row with 2147483648 checks the
    /// highest bit of the uint.
    /// </summary>
    public static TheoryData<uint, uint, bool> Masks => new()
    {
        { 0u, 1u, false },
        { 0u, LogHelper.SYS, false },
        { 2u, 1u, false },
        { 2u, 2u, true },
        { 2u, 3u, true },
        { 1u, 3u, true },
        { LogHelper.ALLLOG, 2147483648u, true },
        { LogHelper.SYS, LogHelper.Net, false },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void ChannelIsActiveWhenAnyOfItsBitsIsEnabled(uint mask, uint channel, bool active)
    {
        using var t = new TestHost();
        XDebug.SetLogActive(mask);
        Assert.Equal(active, XDebug.Active(channel));
        XDebug.Log("m", channel);
        Assert.Equal(active ? 1 : 0, t.Lines.Count);
    }

    [Fact]
    public void LinesCarryTheChannelNameAndLevel()
    {
        using var t = new TestHost();
        var quiet = new Loud();
        XDebug.LogError(quiet, LogHelper.SYS);
        Assert.Equal(0, quiet.Calls); // not even turned into text while off
        Assert.Empty(t.Lines);

        // Enables the channels and gives them their names; until this call the same kind of
        // message is dropped.
        LogHelper.Init();
        XDebug.LogError("NO AD:" + "unit7", LogHelper.SYS);
        XDebug.LogWarning(12, LogHelper.Net);
        XDebug.Log(quiet, LogHelper.KITE);
        XDebug.AddKeyInfo(LogHelper.CLIENT_HOT, "first");
        // The later name replaces the earlier one, so the line reads [hot] and not [first].
        XDebug.AddKeyInfo(LogHelper.CLIENT_HOT, "hot");
        XDebug.Log("x", LogHelper.CLIENT_HOT);
        XDebug.Log("top", 2147483648u);
        XDebug.LogErrorFormat(LogHelper.SYS, "{0} left {1}", "ad", 3);
        // Braces inside an argument must come out as they are; formatting the result a second time
        // would fail on {1}.
        XDebug.LogErrorFormat(LogHelper.SYS, "{0}", "{1}");

        Assert.Equal(new[]
        {
            (LogLevel.Error, "[sys]NO AD:unit7"),
            (LogLevel.Warning, "[net]12"),
            (LogLevel.Info, "[kite]loud"),
            (LogLevel.Info, "[hot]x"),
            (LogLevel.Info, "[NoName]top"),
            (LogLevel.Error, "[sys]ad left 3"),
            (LogLevel.Error, "[sys]{1}"),
        }, t.Lines);
    }

    [Fact]
    public void WriterCollectsLinesFromSeveralThreads()
    {
        using var t = new TestHost();
        XDebug.SafeReleaseWriteOut(); // nothing attached: nothing happens
        // The folder does not exist yet, and the writer has to create it. Its unique name keeps
        // runs apart and lets the cleanup delete the whole folder.
        string path = Path.Combine(Path.GetTempPath(), "dashway-xdebug-" + Guid.NewGuid().ToString("N"), "log.txt");
        try
        {
            var writer = new LogWriteOut(path, t.Host.Log);
            XDebug.AttachWriteOut(writer);
            Assert.True(writer.IsOpen);
            // The pattern below accepts a single digit after t, so threads must not go above 10.
            const int threads = 6, perThread = 200;
            var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
            {
                for (int i = 0; i < perThread; i++) t.Host.Log.Info($"t{n} line{i}");
            })).ToList();
            // All threads are started before any is joined, so that their writes can overlap.
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            // Ending the game closes the writer and detaches it. The line logged afterwards must
            // not reach the file, which the exact count of 6 * 200 = 1200 confirms.
            LogHelper.OnGameOver();
            Assert.False(writer.IsOpen);
            Assert.Null(XDebug.writeout);
            t.Host.Log.Info("after release");

            var lines = File.ReadAllLines(path);
            Assert.Equal(threads * perThread, lines.Length);
            Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Info\] t\d line\d+$", l));
            for (int n = 0; n < threads; n++)
            {
                // Each thread's lines keep their order.
                var mine = lines.Where(l => l.Contains($" t{n} ")).Select(l => int.Parse(l[(l.LastIndexOf("line", StringComparison.Ordinal) + 4)..])).ToList();
                Assert.Equal(Enumerable.Range(0, perThread), mine);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
