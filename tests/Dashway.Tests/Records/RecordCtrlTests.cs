/*
 * Exercises saving and loading of record files through SeveRecord, GetRecord and GreateFolder
 * against real files in a temporary data folder. A test creates its own RecordHost, usually saves
 * a record, sometimes damages or replaces the file on disk, then reads it back and checks both the
 * returned value and the logged error lines. A failed read is expected to yield car id 0 and a
 * null frame array rather than an exception. The class belongs to the Records collection because
 * the tests share the current host and must not overlap.
 */
using Tumbleweave;
using Tumbleweave.Serialization;
using static RecordCtrl;

namespace Dashway.Tests.Records;

[Collection(RecordsCollection.Name)]
public class RecordCtrlTests
{
    /// <summary>
    /// Frame values depend only on the index, so calling this again with the same count rebuilds
    /// the expected data: index 2 gives X 20, Y -2, R 200.
    /// </summary>
    private static AFrameDate[] Frames(int n) =>
        Enumerable.Range(0, n).Select(i => new AFrameDate { X = (short)(i * 10), Y = (short)-i, R = (short)(i * 100) }).ToArray();

    [Fact]
    public void SavedRecordReadsBackAndTheSecondWriteWins()
    {
        using var t = new RecordHost();
        SeveRecord(t.Host, RecordType.MyMax, 0, 4, 2, Frames(3));
        // 0x105 is 261, and 261 - 256 leaves the 5 that is expected back.
        SeveRecord(t.Host, RecordType.MyMax, 0, 4, 0x105, Frames(5));

        var back = GetRecord(t.Host, RecordType.MyMax, 0, 4);
        Assert.Equal(5, back.carId); // low 8 bits of the car id
        Assert.Equal(Frames(5).Select(f => (f.X, f.Y, f.R)), back.af!.Select(f => (f.X, f.Y, f.R)));
        // Listing the whole folder, not just checking for the record, also proves that no .tmp
        // file is left after a save.
        Assert.Equal(["0_4.dat"], Directory.GetFiles(t.DataDir + "/MyRecord").Select(Path.GetFileName));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void KindsAndIndicesNameTheirOwnFiles()
    {
        using var t = new RecordHost();
        // The indices passed are 1 and 2, and they go into the file name unchanged, giving
        // 1_2.dat.
        SeveRecord(t.Host, RecordType.Target, 2 - 1, 3 - 1, 1, Frames(1));
        Assert.True(File.Exists(t.DataDir + "/TargetRecord/1_2.dat"));
        Assert.Null(GetRecord(t.Host, RecordType.MyMax, 1, 2).af); // a Target record is not a MyMax one
    }

    [Fact]
    public void GreateFolderCreatesTheThreeFoldersAndKeepsExistingOnes()
    {
        using var t = new RecordHost();
        // Saving before GreateFolder has run shows that a save makes the folder it needs; the two
        // calls that follow must then leave this record intact.
        SeveRecord(t.Host, RecordType.MyMax, 0, 0, 1, Frames(1));
        GreateFolder(t.Host);
        GreateFolder(t.Host);
        foreach (var f in new[] { "MyRecord", "TargetRecord", "TeachVideo" }) Assert.True(Directory.Exists(Path.Combine(t.DataDir, f)));
        Assert.NotNull(GetRecord(t.Host, RecordType.MyMax, 0, 0).af);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void OtherKindsAreRefusedWithTheirName()
    {
        using var t = new RecordHost();
        SeveRecord(t.Host, RecordType.TeachVideo, 0, 0, 1, Frames(1));
        var got = GetRecord(t.Host, RecordType.TeachVideo, 0, 0);
        // The save and the read log one line each, hence two identical entries; the refused save
        // must not create a folder either.
        Assert.Equal(["错误：其他类型  TeachVideo", "错误：其他类型  TeachVideo"], t.Errors);
        Assert.Equal((0, null), (got.carId, got.af));
        Assert.False(Directory.Exists(t.DataDir + "/TeachVideo"));
    }

    /// <summary>
    /// The first value picks the file content in the test's switch, and the second is text the
    /// error line must contain. The "missing" row logs nothing, so its second value is not checked.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "0_0.dat" },
        { "empty", "empty" },
        { "truncated", "end of the stream" },
        { "garbage", "header" },
        { "wrong root class", "Tumbleweave.GameShadowRequestList" },
        { "hostile length", "2147483647" },
        { "too large", "more than" },
        { "frame array root", "RecordCtrl+LocalSeve" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFilesGiveTheEmptyValueAfterOneErrorLineAMissingOneAfterNone(string name, string why)
    {
        using var t = new RecordHost();
        // A valid record goes in first, so that the truncated and hostile cases can be derived
        // from real bytes and the missing case has a file to delete. Its four frames also matter
        // to HostileLength, which searches for that count.
        SeveRecord(t.Host, RecordType.Target, 0, 0, 7, Frames(4));
        var path = t.DataDir + "/TargetRecord/0_0.dat";
        var good = File.ReadAllBytes(path);
        var fixtures = Path.Combine(Path.GetDirectoryName(FixtureDir())!, "Fixtures");
        byte[]? content = name switch
        {
            "missing" => null,
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            "garbage" => [.. "not a record at all"u8],
            "wrong root class" => File.ReadAllBytes(Path.Combine(fixtures, "GameShadowRequestList.bin")),
            "frame array root" => File.ReadAllBytes(Path.Combine(fixtures, "TeachVideo.bin")),
            "hostile length" => HostileLength(good),
            "too large" => new byte[MaxRecordBytes + 1],
            _ => throw new ArgumentException(name),
        };
        if (content is null) File.Delete(path);
        else File.WriteAllBytes(path, content);

        var got = GetRecord(t.Host, RecordType.Target, 0, 0);

        Assert.Equal((0, null), (got.carId, got.af));
        if (name == "missing")
        {
            // A record that was never stored (every first racing start) is no fault.
            Assert.Empty(t.Errors);
            return;
        }
        var line = Assert.Single(t.Errors);
        Assert.Contains(why, line);
        Assert.Contains(path, line);
        Assert.EndsWith("未获得相应记录 (no record was read)", line);
    }

    [Fact]
    public async Task APipeAtARecordPathIsRefusedWithoutOpeningIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var t = new RecordHost();
        GreateFolder(t.Host);
        var path = t.DataDir + "/TargetRecord/0_0.dat";
        // The pipe must exist before the read starts, so the test waits for mkfifo to exit.
        using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();

        // Opening a FIFO for reading would wait for a writer for ever: the racing start must not.
        var got = await Task.Run(() => GetRecord(t.Host, RecordType.Target, 0, 0)).WaitAsync(TimeSpan.FromSeconds(10));
        // Getting here means the read returned within ten seconds; a blocked one would have made
        // WaitAsync throw a TimeoutException instead of hanging the test run.
        Assert.Null(got.af);
        Assert.Contains("pipe or device", Assert.Single(t.Errors));
    }

    [Fact]
    public void LinksInsideTheDataFolderAreNeverFollowed()
    {
        using var t = new RecordHost();
        GreateFolder(t.Host);
        var outside = Path.Combine(Path.GetTempPath(), "dashway-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "not the game's");
        try
        {
            // A link as the temp file beside a record: the next save replaces it, never writes through it.
            var path = t.DataDir + "/TargetRecord/0_0.dat";
            // The save has to go through this exact name, the record path plus .tmp, for the link
            // to matter. The outside file's text then shows whether the write went through it, and
            // the read shows that the record was still stored.
            File.CreateSymbolicLink(path + ".tmp", outside);
            SeveRecord(t.Host, RecordType.Target, 0, 0, 2, Frames(3));
            Assert.Equal("not the game's", File.ReadAllText(outside));
            Assert.Equal(3, GetRecord(t.Host, RecordType.Target, 0, 0).af!.Length);

            // A link as the record itself is not read.
            File.Delete(path);
            File.CreateSymbolicLink(path, outside);
            Assert.Null(GetRecord(t.Host, RecordType.Target, 0, 0).af);
            // Single also covers the earlier steps: the save over the linked temp file and the
            // read after it must have logged nothing.
            Assert.Contains("links are not followed", Assert.Single(t.Errors));
        }
        finally
        {
            // This file lies beside the host's root folder, not in it, so disposing the host would
            // not remove it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void ARecordLongerThanARunIsRefusedBeforeItIsDecoded()
    {
        using var t = new RecordHost();
        GreateFolder(t.Host);
        var path = t.DataDir + "/TargetRecord/0_0.dat";
        // A well-formed record of 200,000 frames (4 MB): far more than a level holds.
        var big = NrbfWriter.Serialize(LocalSeveClass, new LocalSeve { carId = 1, af = Frames(200_000) });
        // The bytes are written directly because SeveRecord refuses this many frames, as the end
        // of the test shows.
        File.WriteAllBytes(path, big);

        // The counter covers only the current thread, so GetRecord is called directly here and not
        // through a task. The 1 MiB limit is well below the 4 MB file, so a fresh buffer for the
        // whole file would already exceed it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(GetRecord(t.Host, RecordType.Target, 0, 0).af);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the refusal allocated the record");
        Assert.Contains("more than a record file may have", Assert.Single(t.Errors));

        // One frame over the limit tests the boundary on the writing side. The index differs from
        // the oversized file's, so the absence of 0_1.dat proves that nothing was written.
        SeveRecord(t.Host, RecordType.Target, 0, 1, 1, Frames(MaxRecordFrames + 1));
        Assert.False(File.Exists(t.DataDir + "/TargetRecord/0_1.dat"));
        Assert.Contains("more than a record holds", t.Errors[^1]);
    }

    /// <summary>The saved record with its frame array's declared length raised to int.MaxValue.</summary>
    private static byte[] HostileLength(byte[] good)
    {
        // BinaryArray record: 0x07, id, 0x00 (single), rank 1, then the length.
        for (int i = 0; i + 14 <= good.Length; i++)
        {
            // Offsets from i: the id fills bytes 1 to 4, the array type is byte 5, the rank starts
            // at 6 and the length at 10. The final 4 is the frame count the caller saved, so
            // changing Frames(4) there breaks this search. The loop bound of i + 14 keeps the last
            // four-byte read inside the array.
            if (good[i] == 0x07 && good[i + 5] == 0x00 && BitConverter.ToInt32(good, i + 6) == 1 && BitConverter.ToInt32(good, i + 10) == 4)
            {
                var copy = (byte[])good.Clone();
                BitConverter.TryWriteBytes(copy.AsSpan(i + 10), int.MaxValue);
                return copy;
            }
        }
        // Throwing here makes a changed layout fail loudly, where returning the bytes untouched
        // would test an ordinary record.
        throw new InvalidOperationException("no frame array in the record");
    }

    /// <summary>
    /// Returns the path of this source file, filled in by the compiler, not a folder; the caller
    /// takes its directory and adds Fixtures.
    /// </summary>
    private static string FixtureDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") => here;

    [Fact]
    public void AStaleTempFileBesideAGoodRecordChangesNothing()
    {
        using var t = new RecordHost();
        SeveRecord(t.Host, RecordType.MyMax, 1, 1, 3, Frames(2));
        var path = t.DataDir + "/MyRecord/1_1.dat";
        File.WriteAllBytes(path + ".tmp", [1, 2, 3]);

        Assert.Equal(2, GetRecord(t.Host, RecordType.MyMax, 1, 1).af!.Length);
        // The leftover still sits at the temp path, so this save has to replace it and then the
        // record.
        SeveRecord(t.Host, RecordType.MyMax, 1, 1, 3, Frames(6));
        Assert.Equal(6, GetRecord(t.Host, RecordType.MyMax, 1, 1).af!.Length);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AFailedWriteLogsItsMessageAndKeepsTheOldRecord()
    {
        using var t = new RecordHost();
        SeveRecord(t.Host, RecordType.MyMax, 1, 1, 3, Frames(2));
        var path = t.DataDir + "/MyRecord/1_1.dat";
        // A folder occupying the temp name makes the write fail before the record is touched,
        // which is why car 3 with its two frames must survive the attempt to store car 9 with
        // eight.
        Directory.CreateDirectory(path + ".tmp"); // the temp file cannot be created

        SeveRecord(t.Host, RecordType.MyMax, 1, 1, 9, Frames(8));

        Assert.Single(t.Errors);
        Assert.Contains("1_1.dat.tmp", t.Errors[0]);
        var back = GetRecord(t.Host, RecordType.MyMax, 1, 1);
        Assert.Equal((3, 2), (back.carId, back.af!.Length));
    }
}
