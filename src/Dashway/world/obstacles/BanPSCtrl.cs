using System.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Obstacles;

/// <summary>Sparks where something hits this object: <see cref="PS"/> jumps to the contact point and plays. Main thread only.</summary>
public class BanPSCtrl : Component
{
    /// <summary>The spark effect.</summary>
    public ParticleEffect? PS;

    // The host reports solid contacts when they begin (and end), so the sparks fly at the first touch.
    protected override void OnContactBegin(in Contact2D contact)
    {
        if (PS is null || contact.PointCount == 0) return;
        var p = contact.Point0;
        PS.Transform.Position = new Vector3(p.X, p.Y, 0f);
        PS.Object.SetActive(true);
        PS.Play();
    }
}
