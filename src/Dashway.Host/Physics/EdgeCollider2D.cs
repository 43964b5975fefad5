using System.Numerics;
using nkast.Aether.Physics2D;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ChainShape = nkast.Aether.Physics2D.Collision.Shapes.ChainShape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Dashway.Host.Physics;

/// <summary>
/// A chain of line segments through <see cref="Points"/> in its object's space: ground and track surfaces.
/// It has no inside and no mass; wheels roll across its joints without catching.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>The chain; a copy is kept. Needs at least 2 points, no two neighbours at the same place.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var pts = value.ToArray();
            if (pts.Length < 2) throw new ArgumentException($"{Describe()}: an edge chain needs at least 2 points, got {pts.Length}.", nameof(Points));
            float min = Settings.LinearSlop;
            for (int i = 1; i < pts.Length; i++)
            {
                if (Vector2.DistanceSquared(pts[i - 1], pts[i]) <= min * min)
                    throw new ArgumentException($"{Describe()}: edge points {i - 1} and {i} are at the same place.", nameof(Points));
            }
            _points = pts;
            Rebuild();
        }
    }

    internal override void BuildShapes(in ColliderPlacement placement, float density, List<AShape> into)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(placement.Apply(p).ToAether());
        into.Add(new ChainShape(v, false));
    }
}
