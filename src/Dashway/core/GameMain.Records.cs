using System.Numerics;
using Tumbleweave;

namespace Dashway;

public partial class GameMain
{
    /// <summary>
    /// Recorded path (x, y, angle in degrees as X, Y, Z) to record frames: position × 100 and
    /// angle × 10, each truncated toward zero and kept in its low 16 bits.
    /// </summary>
    public static AFrameDate[] GetArray(IReadOnlyList<Vector3> frames)
    {
        var af = new AFrameDate[frames.Count];
        for (int i = 0; i < af.Length; i++)
        {
            var f = frames[i];
            af[i] = new AFrameDate { X = ToRecordUnits(f.X, 100f), Y = ToRecordUnits(f.Y, 100f), R = ToRecordUnits(f.Z, 10f) };
        }
        return af;
    }

    /// <summary>Record frames back to a path (x, y, angle in degrees as X, Y, Z); null gives an empty path.</summary>
    public static List<Vector3> GetRecord(AFrameDate[]? af)
    {
        var frames = new List<Vector3>(af?.Length ?? 0);
        if (af is null) return frames;
        foreach (var f in af) frames.Add(new Vector3(f.X / 100f, f.Y / 100f, f.R / 10f));
        return frames;
    }

    private static short ToRecordUnits(float value, float scale) => unchecked((short)(int)(value * scale));
}
