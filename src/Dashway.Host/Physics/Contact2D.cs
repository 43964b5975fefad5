using System.Numerics;

namespace Dashway.Host;

/// <summary>
/// One contact or trigger overlap as delivered to a component after the physics step: the
/// component's own collider, the other collider and its object, and up to two contact points.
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

    /// <summary>Contact normal in world space, pointing from the other collider toward this one.</summary>
    public Vector2 Normal { get; }

    public int PointCount { get; }

    public Vector2 Point0 { get; }

    public Vector2 Point1 { get; }
}
