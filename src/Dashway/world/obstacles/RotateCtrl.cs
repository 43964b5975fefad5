using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Obstacles;

/// <summary>A decorative spinner: <see cref="Speed"/> degrees about the world's up axis every frame. Main thread only.</summary>
public class RotateCtrl : Component
{
    /// <summary>Degrees per frame.</summary>
    public float Speed;

    protected override void OnFrame() => Transform.RotateAroundWorldAxis(Vector3.UnitY, Speed);
}
