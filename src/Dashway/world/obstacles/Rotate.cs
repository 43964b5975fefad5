using Dashway.Host.SceneGraph;

namespace Dashway.World.Obstacles;

/// <summary>A decorative spinner: 100 degrees per second about y from its pose at start. Main thread only.</summary>
public class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    private System.Numerics.Vector3 _euler;

    protected override void OnStart() => _euler = Transform.EulerAngles;

    protected override void OnFrame()
    {
        _euler.Y += DegreesPerSecond * Host.Time.DeltaTime;
        Transform.EulerAngles = _euler;
    }
}
