using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Extras;

/// <summary>
/// One layer of the backdrop. The backdrop moves with the car; a layer slides back by
/// <see cref="Factor"/> of the backdrop's travel, wrapped every <see cref="Span"/> units (its pattern
/// repeats at that period), so far layers drift slower than near ones. Late in every frame, main thread.
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>Share of the backdrop's travel the layer gives back (0 moves with the car, 1 stands still).</summary>
    public float Factor = 0.1f;

    /// <summary>Repeat period of the layer's pattern along x.</summary>
    public float Span = 80f;

    protected override void OnLateFrame()
    {
        var parent = Transform.Parent;
        if (parent is null || Span <= 0f) return;
        float o = -(parent.Position.X * Factor) % Span;
        if (o < -Span * 0.5f) o += Span;
        else if (o > Span * 0.5f) o -= Span;
        var lp = Transform.LocalPosition;
        if (lp.X != o) Transform.LocalPosition = new Vector3(o, lp.Y, lp.Z);
    }
}
