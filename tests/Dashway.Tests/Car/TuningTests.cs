/*
 * Holds the touch on each of five cars and checks the motion against fixed bands. One theory
 * drives on the ground and compares the speed at 8 s and 9 s; the other starts 60 m up with no
 * ground and times the spin-up. Measured values are written out before the asserts, so a car that
 * fails still reports its numbers.
 */
using Xunit.Abstractions;

namespace Dashway.Tests.Car;

/// <summary>How each car drives and spins on a flat test ground: the feel the car settings are tuned for.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TuningTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void HoldingOnFlatGroundSettlesBetween12And20MetresASecond(int carId)
    {
        using var t = new CarTrack(carId);
        var car = t.CreateCar();
        t.Driver.Press();
        t.Driver.RunSeconds(8f);
        float v8 = car.m_Rig.Velocity.X;
        t.Driver.RunSeconds(1f);
        float v9 = car.m_Rig.Velocity.X;
        output.WriteLine($"car {carId}: {v8:F2} m/s at 8 s, {v9:F2} m/s at 9 s, x {car.m_Rig.Position.X:F1}, angle {car.m_Rig.Rotation:F1}");

        Assert.InRange(v9, 12f, 20f);
        Assert.InRange(v9 - v8, -0.5f, 0.5f); // settled
        Assert.True(car.collNum > 0, "the car stays on the ground");
        Assert.InRange(car.m_Rig.Rotation, -3f, 3f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void HoldingInTheAirBuildsASpinOf300To500DegreesASecond(int carId)
    {
        using var t = new CarTrack(carId, ground: false, startHeight: 60f);
        var car = t.CreateCar();
        t.Driver.Press();
        int frames = 0;
        // The cap of 120 frames ends the loop for a car that stays below 300 °/s; the time is then
        // 120 / 60 = 2 s, which fails the 1 s limit below.
        while (car.m_Rig.AngularVelocity < 300f && frames < 120)
        {
            t.Driver.RunFrame();
            frames++;
        }
        t.Driver.RunSeconds(1f);
        float w = car.m_Rig.AngularVelocity;
        output.WriteLine($"car {carId}: 300 °/s after {frames / 60f:F2} s, {w:F0} °/s held");

        Assert.InRange(frames / 60f, 0.2f, 1f);
        Assert.InRange(w, 300f, 500f);
    }
}
