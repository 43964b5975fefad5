using System.Numerics;

namespace Dashway.Bench;

/// <summary>The shared layout of the reference world, so the host run and the bare library run build the same thing.</summary>
internal static class ReferenceTrack
{
    public const float Length = 600f;
    public const int TriggerCount = 40;
    public const int KinematicCount = 10;
    public const float DriveForce = 120f;
    public const float CarMass = 10f;

    public static float Height(float x) => 3f * MathF.Sin(x * 0.05f) + 1.5f * MathF.Sin(x * 0.13f);

    /// <summary>A point every unit along the track.</summary>
    public static Vector2[] TrackPoints()
    {
        var pts = new Vector2[(int)Length + 1];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i, Height(i));
        return pts;
    }

    public static Vector2 TriggerAt(int i)
    {
        float x = 12f + i * (Length - 24f) / TriggerCount;
        return new Vector2(x, Height(x) + 1.2f);
    }

    public static Vector2 KinematicBase(int i)
    {
        float x = 30f + i * (Length - 60f) / KinematicCount;
        return new Vector2(x, Height(x) + 5f);
    }

    /// <summary>A kinematic part bobs up and down by 2 units.</summary>
    public static Vector2 KinematicTarget(int i, long step) =>
        KinematicBase(i) + new Vector2(0f, 2f * MathF.Sin(step * 0.05f + i));

    /// <summary>The car goes back to the start when it reaches the end, or leaves the track.</summary>
    public static bool CarIsOut(Vector2 p) => p.X > Length - 10f || p.X < 1f || p.Y < Height(p.X) - 10f;

    public static readonly Vector2 CarStart = new(4f, Height(4f) + 1.5f);

    // Car shapes in the car's own space: chassis, cabin, bumper, and four wheels.
    public static readonly (Vector2 Size, Vector2 Offset)[] CarBoxes =
    [
        (new Vector2(3.0f, 0.5f), new Vector2(0f, 0f)),
        (new Vector2(1.4f, 0.5f), new Vector2(-0.2f, 0.5f)),
        (new Vector2(0.3f, 0.3f), new Vector2(1.6f, -0.05f)),
    ];

    public static readonly Vector2[] WheelOffsets = [new(-1.1f, -0.45f), new(-0.4f, -0.45f), new(0.4f, -0.45f), new(1.1f, -0.45f)];
    public const float WheelRadius = 0.3f;
}
