using System.Numerics;
using nkast.Aether.Physics2D;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Dashway.Host.Physics;

/// <summary>
/// A solid polygon from an outline of points in its object's space, either winding. A concave outline (or one
/// with more than 8 corners) is split into convex pieces; an outline that crosses itself is refused.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline; a copy is kept. Throws <see cref="ArgumentException"/> for fewer than 3 points, no area or a crossing outline.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var pts = value.ToArray();
            Validate(pts);
            _points = pts;
            Rebuild();
        }
    }

    private void Validate(Vector2[] pts)
    {
        if (pts.Length < 3) throw new ArgumentException($"{Describe()}: a polygon needs at least 3 points, got {pts.Length}.", nameof(Points));
        var v = ToVertices(pts);
        if (!v.IsSimple()) throw new ArgumentException($"{Describe()}: the polygon's outline crosses itself; give the corners in order around the shape.", nameof(Points));
        if (MathF.Abs(v.GetSignedArea()) < 1e-6f) throw new ArgumentException($"{Describe()}: the polygon's points enclose no area.", nameof(Points));
    }

    private static Vertices ToVertices(IReadOnlyList<Vector2> pts)
    {
        var v = new Vertices(pts.Count);
        for (int i = 0; i < pts.Count; i++) v.Add(pts[i].ToAether());
        return v;
    }

    internal override void BuildShapes(in ColliderPlacement placement, float density, List<AShape> into)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(placement.Apply(p).ToAether());
        v.ForceCounterClockWise();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            into.Add(new PolygonShape(v, density));
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            if (piece.Count >= 3) into.Add(new PolygonShape(piece, density));
        }
    }
}
