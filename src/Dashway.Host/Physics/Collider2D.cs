namespace Dashway.Host;

/// <summary>Base of every 2D collider. Placeholder until the physics layer lands.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }
}
