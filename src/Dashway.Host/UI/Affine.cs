/*
 * Maps points between a UI object's local space and the screen. Of builds a child's mapping from
 * its parent's, so parents come first. ToScreen applies the mapping, ToLocal inverts it, and
 * Bounds boxes a turned rectangle.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>Local-to-screen mapping of one UI object: its pivot's screen point and its scaled, turned axes (turns about z only).</summary>
internal struct Affine
{
    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public bool Root;

    public static Affine Of(Transform t, in Affine? parent)
    {
        var lp = t.LocalPosition;
        var q = t.LocalRotation;
        // Holds for a turn about z alone: Z = W = 0.7071 gives 2 × 45° = 90°.
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var s = t.LocalScale;
        if (parent is not { } p)
        {
            return new Affine
            {
                Origin = new Vector2(lp.X, lp.Y),
                AxisX = new Vector2(cos, sin) * s.X,
                AxisY = new Vector2(-sin, cos) * s.Y,
                Root = true,
            };
        }
        // The turn mixes the parent's already scaled axes, so under uneven parent scale the
        // child's axes may not stay perpendicular.
        var rx = p.AxisX * cos + p.AxisY * sin;
        var ry = p.AxisY * cos - p.AxisX * sin;
        return new Affine
        {
            Origin = p.Origin + p.AxisX * lp.X + p.AxisY * lp.Y,
            AxisX = rx * s.X,
            AxisY = ry * s.Y,
        };
    }

    public readonly Vector2 ToScreen(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    public readonly Vector2 ToLocal(Vector2 screen)
    {
        var d = screen - Origin;
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        // A zero scale flattens the axes and leaves no inverse; ordered comparisons with the NaN
        // result are false.
        if (MathF.Abs(det) < 1e-12f) return new Vector2(float.NaN);
        return new Vector2((d.X * AxisY.Y - d.Y * AxisY.X) / det, (AxisX.X * d.Y - AxisX.Y * d.X) / det);
    }

    public readonly UiRect Bounds(UiRect r)
    {
        // Needs all four corners, since a turn can make any of them the extreme.
        var a = ToScreen(new Vector2(r.X, r.Y));
        var b = ToScreen(new Vector2(r.XMax, r.Y));
        var c = ToScreen(new Vector2(r.X, r.YMax));
        var d = ToScreen(new Vector2(r.XMax, r.YMax));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.FromMinMax(min, max);
    }
}
