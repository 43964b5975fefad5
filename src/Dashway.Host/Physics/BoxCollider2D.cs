/*
 * Turns a size, offset and angle into one four-cornered polygon for the physics library. Each
 * setter stores its value and calls the inherited Rebuild, which does nothing while the collider
 * is detached; attaching later builds from the stored fields.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Dashway.Host.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred at <see cref="Offset"/>, turned by <see cref="Angle"/> degrees, in its object's space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;
    private float _angle;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // Written as a negated comparison so that NaN is rejected along with zero and negative
            // sizes.
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{Describe()}: a box needs a positive width and height.");
            _size = value;
            Rebuild();
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Rebuild(); }
    }

    /// <summary>Turn of the box about its centre, degrees counter-clockwise.</summary>
    public float Angle
    {
        get => _angle;
        set { _angle = value; Rebuild(); }
    }

    internal override void BuildShapes(in ColliderPlacement placement, float density, List<AShape> into)
    {
        float c = MathF.Cos(_angle * EulerMath.Deg2Rad), s = MathF.Sin(_angle * EulerMath.Deg2Rad);
        float hx = _size.X * 0.5f, hy = _size.Y * 0.5f;
        var v = new Vertices(4);
        Span<Vector2> corners = [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];
        foreach (var k in corners)
        {
            // Turns the corner about the box's own centre before shifting it, so Offset itself is
            // not rotated. With size (2, 1) and angle 90, corner (1, -0.5) becomes (0.5, 1).
            var local = _offset + new Vector2(k.X * c - k.Y * s, k.X * s + k.Y * c);
            v.Add(placement.Apply(local).ToAether());
        }
        // Corners are listed counter-clockwise; a mirroring placement makes them clockwise, so
        // reversing restores the winding.
        if (placement.Mirrored) v.Reverse();
        into.Add(new PolygonShape(v, density));
    }
}
