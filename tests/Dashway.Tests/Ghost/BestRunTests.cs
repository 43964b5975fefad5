/*
 * Drives whole runs through a CarTrack and checks what a pass leaves behind: the MyMax record
 * file, the time in SeveCtrl.RacingRecord and its text in the store. PassAfter makes each run last
 * a chosen number of physics steps, so the expected times can be computed exactly. The runs in one
 * test build on each other, because the stored time is what the next run has to beat. The theory
 * checks BestRun.RunTime alone.
 */
using Dashway.Core;
using Dashway.Persistence;
using Dashway.Tests.Car;
using Dashway.World.Car;
using Dashway.World.Ghost;

namespace Dashway.Tests.Ghost;

/// <summary>A passed Racing run faster than the stored time becomes the player's own best record.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BestRunTests
{
    [Fact]
    public void AFasterPassIsKeptAsTheOwnBestAndASlowerOneIsNot()
    {
        using var t = new CarTrack(carId: 1, mode: GameMain.GameMode.Racing);
        t.Main.CurrUnits = 0;
        t.Main.CurrLevel = 2;
        Assert.Equal(BestRun.NoTime, SeveCtrl.RacingRecord[0][2].Time);

        PassAfter(t, steps: 150);
        var kept = RecordCtrl.GetRecord(t.Host, RecordCtrl.RecordType.MyMax, 0, 2);
        Assert.Equal(1, kept.carId);
        // The record holds one sample for every ten steps, so 150 steps give 15 and the later 90
        // steps give 9.
        Assert.Equal(15, kept.af!.Length);
        Assert.Equal(GameMain.GetArray(PlayerCtrl.CarRecord).Select(f => (f.X, f.Y, f.R)), kept.af.Select(f => (f.X, f.Y, f.R)));
        Assert.Equal(250L, SeveCtrl.RacingRecord[0][2].Time); // 150 steps of 1/60 s
        Assert.Equal("00:02.50", GameMain.ChangeTime(SeveCtrl.RacingRecord[0][2].Time));
        Assert.Equal("250", t.Host.Store.GetString("racingTime0_2"));

        // Changing the car marks the later runs: had the slower one been saved, the record would
        // name car 3 instead of 1.
        SeveCtrl.SeveInfo(GameInfo.LastCar, 3);
        PassAfter(t, steps: 200);
        Assert.Equal(1, RecordCtrl.GetRecord(t.Host, RecordCtrl.RecordType.MyMax, 0, 2).carId);
        Assert.Equal(250L, SeveCtrl.RacingRecord[0][2].Time);

        PassAfter(t, steps: 90);
        var faster = RecordCtrl.GetRecord(t.Host, RecordCtrl.RecordType.MyMax, 0, 2);
        Assert.Equal((3, 9), (faster.carId, faster.af!.Length));
        Assert.Equal(150L, SeveCtrl.RacingRecord[0][2].Time);
    }

    [Fact]
    public void PassingALevelRunKeepsNoRecord()
    {
        using var t = new CarTrack(mode: GameMain.GameMode.Level);
        PassAfter(t, steps: 60);
        Assert.False(Directory.Exists(Path.Combine(t.DataDir, "MyRecord")) && Directory.EnumerateFiles(Path.Combine(t.DataDir, "MyRecord")).Any());
        Assert.Equal(BestRun.NoTime, SeveCtrl.RacingRecord[0][0].Time);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 1234 steps are 2056.67 hundredths and give 2056.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(59, 98L)]
    [InlineData(60, 100L)]
    [InlineData(1234, 2056L)]
    public void ARunTimeIsItsStepsInHundredthsOfASecond(int steps, long hundredths)
    {
        Assert.Equal(hundredths, BestRun.RunTime(steps, 1f / 60f));
    }

    /// <summary>A fresh car drives for <paramref name="steps"/> physics steps of the run, then the finish is crossed.</summary>
    private static void PassAfter(CarTrack t, int steps)
    {
        t.Main.CurrState = GameMain.GameState.Play;
        // The previous run's car goes before a new one is created; on the first call there may be
        // none, hence the null checks.
        t.Main.CurrPlayer?.GetComponent<PlayerCtrl>()?.Die();
        // The sample list is static, so samples from an earlier run would otherwise be counted in
        // this one.
        PlayerCtrl.CarRecord.Clear();
        t.CreateCar();
        t.Driver.Press();
        t.Driver.RunFrames(steps);
        t.Driver.Release();
        EventManager.PostEvent(EventKey.SUCCESS, null);
        t.Driver.RunFrame();
    }
}
