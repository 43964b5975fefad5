using System.Numerics;

namespace Dashway.Host;

/// <summary>The 2D simulation of the scene's bodies. Stepped by <see cref="GameHost"/> on the main thread.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>Global gravity in m/s²; y is up.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.8f);

    internal void Step(float dt) { }

    internal void DeliverCallbacks() { }
}
