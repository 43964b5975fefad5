using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Physics;

/// <summary>
/// One contact or trigger overlap as delivered to a component after the physics step: the
/// component's own collider, the other collider and its object, and up to two contact points.
/// Trigger overlaps carry no points and a zero normal; so does the end of a contact.
/// </summary>
public readonly struct Contact2D
{
    public Contact2D(Collider2D collider, Collider2D other, Vector2 normal, int pointCount, Vector2 point0, Vector2 point1)
    {
        Collider = collider;
        Other = other;
        Normal = normal;
        PointCount = pointCount;
        Point0 = point0;
        Point1 = point1;
    }

    /// <summary>The collider of the receiving component's side.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider2D Other { get; }

    /// <summary>The other collider's own object (its tag and layer decide most reactions).</summary>
    public SceneObject OtherObject => Other.Object;

    /// <summary>The body the other collider belongs to; null for a collider placed without a body (it has a static one of its own).</summary>
    public Body2D? OtherBody => Other.AttachedBody;

    /// <summary>Contact normal in world space, pointing from the other collider toward this one.</summary>
    public Vector2 Normal { get; }

    /// <summary>0, 1 or 2 world contact points.</summary>
    public int PointCount { get; }

    public Vector2 Point0 { get; }

    public Vector2 Point1 { get; }

    /// <summary>Contact point <paramref name="index"/> (0 or 1).</summary>
    public Vector2 GetPoint(int index) => index == 0 ? Point0 : Point1;
}
