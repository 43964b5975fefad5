using System.Numerics;

namespace Dashway.World.Maps;

/// <summary>
/// The geometry map pieces share, whoever writes them (the track tool for the shipped levels, the editor for
/// the player's): eased runs of ground points and the solid slab under an edge chain.
/// </summary>
public static class GroundShapes
{
    /// <summary>How far below its lowest point a slab is closed.</summary>
    public const float SlabDepthBelow = 12f;

    /// <summary>
    /// The points of a run from (<paramref name="x0"/>, <paramref name="y0"/>) over <paramref name="length"/>
    /// rising <paramref name="dy"/> along <paramref name="shape"/> (0 to 1 over 0 to 1), about one every
    /// <paramref name="step"/> metres and at least two; the start point itself is not given.
    /// </summary>
    public static void Curve(float x0, float y0, float length, float dy, Func<float, float> shape, float step, Action<float, float> point)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(length / step));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            point(x0 + length * t, y0 + dy * shape(t));
        }
    }

    /// <summary>The ground's solid: the chain on top, closed <see cref="SlabDepthBelow"/> below its lowest point.</summary>
    public static List<Vector2> SlabOutline(List<Vector2> chain)
    {
        var pts = new List<Vector2>();
        foreach (var p in chain)
        {
            // Points on a straight run add nothing to the outline.
            if (pts.Count >= 2 && MathF.Abs(Cross(pts[^1] - pts[^2], p - pts[^1])) < 1e-4f) pts[^1] = p;
            else pts.Add(p);
        }
        float bottom = chain.Min(p => p.Y) - SlabDepthBelow;
        pts.Add(new Vector2(chain[^1].X, bottom));
        pts.Add(new Vector2(chain[0].X, bottom));
        return pts;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
