using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Obstacles;

/// <summary>
/// A decorative mover that eases through waypoints in a loop: every frame it covers 1% of the way to the
/// current point and turns 1% of the way to the current orientation. Put it on objects without colliders.
/// Main thread only.
/// </summary>
public class Move : Component
{
    private const float Step = 0.01f;

    /// <summary>The waypoints, visited in order and then again from the first.</summary>
    public Vector3[] points = [];
    /// <summary>Target orientations as Euler degrees, advanced with each waypoint.</summary>
    public Vector3[] orients = [];
    /// <summary>A waypoint counts as reached below this squared distance.</summary>
    public float accuracy;

    private int _point;
    private int _orient;
    private Vector3 _target;
    private Quaternion _targetRotation = Quaternion.Identity;

    /// <summary>Index of the waypoint the mover heads for.</summary>
    internal int PointIndex => _point;

    protected override void OnStart()
    {
        _point = 0;
        _orient = 0;
        if (points.Length > 0) _target = points[0];
        else _target = Transform.Position;
        _targetRotation = orients.Length > 0 ? EulerMath.FromEuler(orients[0]) : Transform.Rotation;
    }

    protected override void OnFrame()
    {
        var t = Transform;
        if (points.Length > 0 && Vector3.DistanceSquared(t.Position, _target) < accuracy)
        {
            _point = (_point + 1) % points.Length;
            _target = points[_point];
            if (orients.Length > 0)
            {
                _orient = (_orient + 1) % orients.Length;
                _targetRotation = EulerMath.FromEuler(orients[_orient]);
            }
        }
        t.Position = Vector3.Lerp(t.Position, _target, Step);
        t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, _targetRotation, Step));
    }
}
