using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Physics;

/// <summary>
/// Where a collider's local 2D space lies in its body's frame: an origin and the two scaled axes. Built from
/// the collider object's transform (pose and scale of every object between it and the body) relative to the
/// body object's world position and z angle.
/// </summary>
internal readonly struct ColliderPlacement
{
    public ColliderPlacement(Vector2 origin, Vector2 axisX, Vector2 axisY)
    {
        Origin = origin;
        AxisX = axisX;
        AxisY = axisY;
    }

    public Vector2 Origin { get; }
    public Vector2 AxisX { get; }
    public Vector2 AxisY { get; }

    /// <summary>A mirroring scale flips the winding of every outline.</summary>
    public bool Mirrored => AxisX.X * AxisY.Y - AxisX.Y * AxisY.X < 0f;

    public Vector2 Apply(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    /// <summary>A circle's radius under this placement (the larger axis scale).</summary>
    public float ScaleRadius(float r) => r * MathF.Max(AxisX.Length(), AxisY.Length());

    public bool NearlyEquals(in ColliderPlacement o) =>
        Near(Origin, o.Origin, 1e-4f) && Near(AxisX, o.AxisX, 1e-5f) && Near(AxisY, o.AxisY, 1e-5f);

    private static bool Near(Vector2 a, Vector2 b, float eps) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;

    /// <summary>Placement of <paramref name="collider"/>'s local space in the frame of <paramref name="frame"/>.</summary>
    public static ColliderPlacement Of(Transform collider, Transform frame)
    {
        var fp = frame.Position;
        float a = PhysicsWorld.AngleZ(frame.Rotation);
        float c = MathF.Cos(-a), s = MathF.Sin(-a);
        var m = collider.LocalToWorld;
        var o = new Vector2(m.M41 - fp.X, m.M42 - fp.Y);
        return new ColliderPlacement(Rot(o, c, s), Rot(new Vector2(m.M11, m.M12), c, s), Rot(new Vector2(m.M21, m.M22), c, s));

        static Vector2 Rot(Vector2 v, float c, float s) => new(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
