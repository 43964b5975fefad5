namespace Dashway.Host.Physics;

/// <summary>How a <see cref="Body2D"/> moves.</summary>
public enum BodyType
{
    /// <summary>Never moves by simulation; placed by its object.</summary>
    Static = 0,

    /// <summary>Moved by forces, gravity and contacts; its pose is written to its object after each step.</summary>
    Dynamic = 1,

    /// <summary>Moved only by its object or by <see cref="Body2D.MovePosition"/>; pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 2,
}

/// <summary>How <see cref="Body2D.AddForce(System.Numerics.Vector2, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting over the next step (newtons).</summary>
    Force = 0,

    /// <summary>An instantaneous change of momentum (newton-seconds).</summary>
    Impulse = 1,
}
