using System.Numerics;
using Dashway.Host;
using Dashway.Host.Physics;
using Dashway.World.Props;

namespace Dashway.Tools;

/// <summary>One prop's trigger zone as placed: its type and its box in world units.</summary>
public readonly record struct LayoutProp(PropCtrl.PropType Type, Vector2 Center, Vector2 Size);

/// <summary>
/// The level as the run placed it, read from the scene right after the start: every ground and moving-part
/// edge chain (layer 8) as world points, the outline of every moving box (bars, spinners), and every prop's zone. For drawing a level from its data.
/// </summary>
public sealed class RunLayout
{
    public List<Vector2[]> Ground { get; } = new();

    /// <summary>Chains and box outlines of moving parts (kinematic bodies), drawn apart from the fixed ground.</summary>
    public List<Vector2[]> Moving { get; } = new();

    public List<LayoutProp> Props { get; } = new();

    public static RunLayout Capture(GameHost host)
    {
        var layout = new RunLayout();
        foreach (var edge in host.Scene.FindAll<EdgeCollider2D>())
        {
            if (edge.Object.Layer != 8 || edge.IsTrigger) continue;
            var t = edge.Object.Transform;
            var pts = edge.Points.Select(p => { var w = t.TransformPoint(new Vector3(p, 0f)); return new Vector2(w.X, w.Y); }).ToArray();
            bool moving = edge.AttachedBody is { BodyType: not BodyType.Static };
            (moving ? layout.Moving : layout.Ground).Add(pts);
        }
        // Bars and spinners are boxes, not chains: their outline where the start left them.
        foreach (var box in host.Scene.FindAll<BoxCollider2D>())
        {
            if (box.Object.Layer != 8 || box.IsTrigger || box.AttachedBody is not { BodyType: not BodyType.Static }) continue;
            var t = box.Object.Transform;
            var h = box.Size / 2f;
            Vector2[] corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y), new(-h.X, -h.Y)];
            layout.Moving.Add(corners.Select(p => { var w = t.TransformPoint(new Vector3(box.Offset + p, 0f)); return new Vector2(w.X, w.Y); }).ToArray());
        }
        foreach (var prop in host.Scene.FindAll<PropCtrl>())
        {
            var box = prop.GetComponent<BoxCollider2D>();
            var t = prop.Object.Transform;
            var c = t.TransformPoint(new Vector3(box?.Offset ?? Vector2.Zero, 0f));
            var s = box?.Size ?? new Vector2(1f, 1f);
            var scale = t.LossyScale;
            layout.Props.Add(new LayoutProp(prop.Type, new Vector2(c.X, c.Y), new Vector2(s.X * MathF.Abs(scale.X), s.Y * MathF.Abs(scale.Y))));
        }
        return layout;
    }
}
