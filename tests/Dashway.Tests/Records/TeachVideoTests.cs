/*
 * Tests loading a recorded path from the content folder through the LoadTeachVideo routine. The
 * tests put a file in place, start the routine on the host, then run frames until the callback or
 * an error line arrives. Failures are reported as log lines starting with 170 or 189, not as
 * exceptions.
 */
using System.Numerics;
using Dashway.Core;
using Tumbleweave;

namespace Dashway.Tests.Records;

[Collection(RecordsCollection.Name)]
public class TeachVideoTests
{
    /// <summary>
    /// These values are whole hundredths and tenths (1.25 is 125, 12.5 is 125), so the round trip
    /// can be compared exactly.
    /// </summary>
    private static readonly Vector3[] Path3 = [new(0f, 1.5f, 0f), new(1.25f, 1.75f, 12.5f), new(2.5f, 1f, -30f)];

    [Fact]
    public void AGeneratedRecordingLoadsFromThePackageInALaterFrame()
    {
        using var t = new RecordHost();
        RecordCtrl.WriteTeachVideo(RecordCtrl.TeachVideoPath(t.ContentDir, 0, 2), Path3);
        AFrameDate[]? got = null;
        int calls = 0;

        t.Host.Routines.Start(null, RecordCtrl.LoadTeachVideo(t.Host, 0, 2, f => { got = f; calls++; }));
        Assert.Equal(0, calls); // the package read completes in a later frame
        // Stopping on an error too avoids waiting out the time limit, and RunUntil's two extra
        // frames would expose a second callback.
        t.RunUntil(() => calls > 0 || t.Errors.Count > 0);

        Assert.Equal(1, calls);
        Assert.Equal(Path3, GameMain.GetRecord(got));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AMissingRecordingLogs170AndNeverCallsBack()
    {
        using var t = new RecordHost();
        bool called = false;
        t.Host.Routines.Start(null, RecordCtrl.LoadTeachVideo(t.Host, 3, 9, _ => called = true));
        t.RunUntil(() => called || t.Errors.Count > 0);

        Assert.False(called);
        Assert.Single(t.Errors);
        Assert.StartsWith("170: ", t.Errors[0]);
    }

    public static TheoryData<string> BadRecordings => new() { "garbage", "record file", "callback throws" };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void ABadRecordingOrAFailingCallbackLogs189(string name)
    {
        using var t = new RecordHost();
        var path = RecordCtrl.TeachVideoPath(t.ContentDir, 1, 1);
        // The garbage and record file cases write straight to this path, which needs its folder
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (name)
        {
            case "garbage":
                File.WriteAllBytes(path, [0, 1, 2, 3, 4, 5]);
                break;
            case "record file":
                // A LocalSeve graph, not a frame array.
                RecordCtrl.SeveRecord(t.Host, RecordCtrl.RecordType.MyMax, 1, 1, 1, GameMain.GetArray(Path3));
                File.Copy(t.DataDir + "/MyRecord/1_1.dat", path);
                break;
            // The throwing callback needs a valid recording, or decoding would fail before
            // reaching it.
            default:
                RecordCtrl.WriteTeachVideo(path, Path3);
                break;
        }
        int calls = 0;
        t.Host.Routines.Start(null, RecordCtrl.LoadTeachVideo(t.Host, 1, 1, _ =>
        {
            calls++;
            if (name == "callback throws") throw new InvalidOperationException("boom");
        }));
        t.RunUntil(() => t.Errors.Count > 0);

        // The count separates the two causes: bad content never reaches the callback, and a
        // throwing callback is not retried.
        Assert.Equal(name == "callback throws" ? 1 : 0, calls);
        Assert.Single(t.Errors);
        Assert.StartsWith("189: ", t.Errors[0]);
        if (name == "callback throws") Assert.Equal("189: boom", t.Errors[0]);
    }
}
