/*
 * Checks how GameMain packs position vectors into short-valued frames with GetArray and unpacks
 * them with GetRecord, including the precision lost on the way.
 */
using System.Numerics;
using Dashway.Core;

namespace Dashway.Tests.Records;

public class FrameConversionTests
{
    [Theory]
    [InlineData(1.234f, 123, 1.23f)]
    [InlineData(-1.239f, -123, -1.23f)]
    [InlineData(0.009f, 0, 0f)]
    [InlineData(400f, -25536, -255.36f)] // 40000 does not fit 16 bits
    public void PositionsAreHundredthsTruncatedTowardZero(float x, short stored, float readBack)
    {
        var af = GameMain.GetArray([new Vector3(x, -x, 0f)]);
        // Y is fed the negated X, so one row tests both signs: at 400, -40000 wraps to 25536,
        // which is exactly -(-25536).
        Assert.Equal((stored, (short)-stored), (af[0].X, af[0].Y));
        var back = GameMain.GetRecord(af)[0];
        Assert.Equal(readBack, back.X, 4);
    }

    [Theory]
    [InlineData(725.06f, 7250, 725.0f)]
    [InlineData(-0.19f, -1, -0.1f)]
    public void AnglesAreTenthsOfADegree(float angle, short stored, float readBack)
    {
        // Z carries the angle: -0.19 is -1.9 tenths, cut to -1 and read back as -0.1.
        var af = GameMain.GetArray([new Vector3(0f, 0f, angle)]);
        Assert.Equal(stored, af[0].R);
        Assert.Equal(readBack, GameMain.GetRecord(af)[0].Z, 4);
    }

    [Fact]
    public void OrderIsKeptAndAnAbsentArrayIsAnEmptyPath()
    {
        var path = new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(-7, -8, -9) };
        Assert.Equal(path, GameMain.GetRecord(GameMain.GetArray(path)));
        Assert.Empty(GameMain.GetRecord(null));
    }
}
