using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;

namespace Dashway.Host.Physics;

/// <summary>A circle of <see cref="Radius"/> centred at <see cref="Offset"/> in its object's space (scaled by the larger axis scale).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    private Vector2 _offset;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{Describe()}: a circle needs a positive radius.");
            _radius = value;
            Rebuild();
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Rebuild(); }
    }

    // Only the centre and the radius matter: a wheel object spun about its own x axis for looks rebuilds nothing.
    internal override bool SameShapes(in ColliderPlacement a, in ColliderPlacement b) =>
        Vector2.DistanceSquared(a.Apply(_offset), b.Apply(_offset)) <= 1e-8f
        && MathF.Abs(a.ScaleRadius(_radius) - b.ScaleRadius(_radius)) <= 1e-5f;

    internal override void BuildShapes(in ColliderPlacement placement, float density, List<AShape> into)
    {
        into.Add(new CircleShape(placement.ScaleRadius(_radius), density) { Position = placement.Apply(_offset).ToAether() });
    }
}
