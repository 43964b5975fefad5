using System.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Car;

/// <summary>
/// One piece of a broken car. On its first physics step after showing up it is pushed away from the
/// car's middle and set tumbling, on top of the car's velocity that the car handed it, so the wreck
/// flies apart instead of sailing on as one block. Main thread.
/// </summary>
public sealed class CarPiece : Component
{
    /// <summary>Speed (m/s) away from the car's middle.</summary>
    public float Kick = 2.5f;

    /// <summary>Tumble (°/s), signed by the side the piece sits on.</summary>
    public float Tumble = 240f;

    /// <summary>The piece's centre in the car's own space.</summary>
    public Vector2 Center;

    private bool _pushed;

    protected override void OnEnable() => _pushed = false;

    protected override void OnFixedStep()
    {
        if (_pushed) return;
        _pushed = true;
        var body = GetComponent<Body2D>();
        if (body is null || body.BodyType != BodyType.Dynamic) return;
        var car = Transform.Parent?.Parent; // piece → "Over" → car
        var dirLocal = Center.LengthSquared() > 1e-6f ? Vector2.Normalize(Center + new Vector2(0f, 0.3f)) : Vector2.UnitY;
        var dir = car is null ? dirLocal : ToWorld(car, dirLocal);
        body.Velocity += dir * Kick;
        body.AngularVelocity += Center.X >= 0f ? -Tumble : Tumble;
    }

    private static Vector2 ToWorld(Transform car, Vector2 local)
    {
        var w = car.TransformDirection(new Vector3(local, 0f));
        return new Vector2(w.X, w.Y);
    }
}
