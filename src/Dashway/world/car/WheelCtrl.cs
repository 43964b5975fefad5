using Dashway.Host.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Car;

/// <summary>
/// Animates a car's wheel (turned by its body's speed along x) or the car's body (a short vertical bob
/// after a bump). Ghost wheels stay still. Hooks run on the main thread.
/// </summary>
public sealed class WheelCtrl : Component
{
    /// <summary>This object is a wheel; otherwise it is a body that can bob.</summary>
    public bool IsWheel;

    /// <summary>Belongs to the ghost car: its wheels do not turn.</summary>
    public bool IsGhost;

    /// <summary>The body whose x velocity turns the wheel.</summary>
    public Body2D? Rig;

    /// <summary>Vertical offset of the body's bob over time.</summary>
    public Curve Shake = new();

    /// <summary>A bob is running.</summary>
    public bool isShake;

    /// <summary>Seconds since the bob started.</summary>
    public float t;

    /// <summary>Starts a bob unless one is running.</summary>
    public void BodyShake()
    {
        if (isShake) return;
        isShake = true;
        t = 0f;
    }

    /// <summary>Every physics step: a wheel turns about its own right axis by the body's x velocity, read as degrees.</summary>
    protected override void OnFixedStep()
    {
        if (!IsWheel || IsGhost || Rig is null || Rig.IsDestroyed) return;
        Transform.RotateAroundWorldAxis(Transform.Right, Rig.Velocity.X);
    }

    /// <summary>Every frame: the bob follows <see cref="Shake"/> until its time passes the number of keys.</summary>
    protected override void OnFrame()
    {
        if (!isShake) return;
        t += Host.Time.DeltaTime;
        if (t <= Shake.Length) Transform.LocalPosition = new System.Numerics.Vector3(0f, Shake.Evaluate(t), 0f);
        else isShake = false;
    }
}
