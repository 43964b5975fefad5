using System.Numerics;
using Dashway.World.Maps;

namespace Dashway.World.Editor;

/// <summary>
/// The ground of a <see cref="MyLevel"/> laid out in world metres: its edge chains (broken at gaps), the
/// deadly zones below the gaps, the run-out stopper at the end and where the level ends. The first chain
/// starts under the car's start, at x = −14, at the start height.
/// </summary>
public sealed class MyLevelShape
{
    public const float FirstGroundFrom = -14f;
    public const float WallDepth = 10f;
    /// <summary>The rise and wall after the last shape that keep the slow-motion finish on the track.</summary>
    public const float StopperLength = 8f;

    public List<List<Vector2>> Chains { get; } = new();

    /// <summary>Deadly zones below the gaps: centre and size.</summary>
    public List<(Vector2 Center, Vector2 Size)> DieZones { get; } = new();

    /// <summary>Where each ground shape starts and ends, by index.</summary>
    public List<(float X0, float Y0, float X1, float Y1)> Spans { get; } = new();

    /// <summary>x of the level's end (the stopper's wall).</summary>
    public float EndX { get; private set; }

    /// <summary>The lowest ground point, walls down gaps left out.</summary>
    public float LowestY { get; private set; }

    public static MyLevelShape Of(MyLevel level)
    {
        var s = new MyLevelShape();
        s.Build(level);
        return s;
    }

    private List<Vector2>? _chain;
    private float _x, _y;

    private void Build(MyLevel level)
    {
        _x = 0f;
        _y = level.StartHeight;
        LowestY = _y;
        _chain = new List<Vector2> { new(FirstGroundFrom, _y), new(0f, _y) };
        foreach (var g in level.Ground)
        {
            float x0 = _x, y0 = _y;
            switch (g.Kind)
            {
                case GroundKind.Flat:
                    _x += g.Length;
                    Point(_x, _y);
                    break;
                case GroundKind.Slope:
                    Curve(g.Length, g.Rise, t => t * t * (3 - 2 * t), 1f);
                    break;
                case GroundKind.Ramp:
                    Curve(g.Length, g.Rise, t => t * t, 0.5f);
                    break;
                case GroundKind.Landing:
                    Curve(g.Length, g.Rise, t => 1 - (1 - t) * (1 - t), 0.75f);
                    break;
                case GroundKind.Step:
                    _y += g.Rise;
                    Point(_x, _y);
                    break;
                case GroundKind.Gap:
                    {
                        Point(_x, _y - WallDepth);
                        Chains.Add(_chain!);
                        float cutX = _x, cutY = _y;
                        _x += g.Length;
                        _y += g.Rise;
                        _chain = new List<Vector2> { new(_x, _y - WallDepth), new(_x, _y) };
                        float top = MathF.Min(cutY, _y) - 3f, bottom = MathF.Min(cutY, _y) - WallDepth + 1f;
                        DieZones.Add((new Vector2((cutX + _x) / 2f, (top + bottom) / 2f), new Vector2(_x - cutX + 0.5f, top - bottom)));
                        break;
                    }
            }
            LowestY = MathF.Min(LowestY, MathF.Min(y0, _y));
            Spans.Add((x0, y0, _x, _y));
        }
        // The stopper: a rise and a wall.
        Curve(StopperLength, 2.5f, t => t * t, 1f);
        Point(_x, _y + 4f);
        Chains.Add(_chain!);
        _chain = null;
        EndX = _x;
    }

    private void Point(float x, float y)
    {
        var p = new Vector2(x, y);
        if (Vector2.DistanceSquared(_chain![^1], p) > 1e-4f) _chain.Add(p);
    }

    private void Curve(float length, float dy, Func<float, float> shape, float step)
    {
        GroundShapes.Curve(_x, _y, length, dy, shape, step, Point);
        _x += length;
        _y += dy;
    }

    /// <summary>The ground's top at <paramref name="x"/> (the highest chain point above it), or null over a gap or past the ends.</summary>
    public float? GroundAt(float x)
    {
        float? best = null;
        foreach (var c in Chains)
        {
            for (int i = 1; i < c.Count; i++)
            {
                var a = c[i - 1];
                var b = c[i];
                if (b.X - a.X < 1e-4f || x < a.X || x > b.X) continue;
                float y = a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
                if (best is null || y > best) best = y;
            }
        }
        return best;
    }

    /// <summary>Index of the ground shape at <paramref name="x"/>, or −1.</summary>
    public int SegmentAt(float x)
    {
        for (int i = 0; i < Spans.Count; i++)
        {
            var s = Spans[i];
            if (x >= s.X0 && x < s.X1) return i;
        }
        return -1;
    }
}
