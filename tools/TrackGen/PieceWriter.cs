using System.Numerics;

namespace Dashway.TrackGen;

/// <summary>
/// Turns a built piece into its data template: the root carries the map component with the piece's length and a
/// static body (so contacts on the ground reach the map component), tag "Map". Children: "Ground" (edge chains on
/// layer 8, tag "Map"), for Racing pieces the flag object at child index 1 (inactive until the piece starts),
/// "Props" (triggers, layer 0; deadly zones tagged "Die") and the moving parts (kinematic, layer 8, tag "Map").
/// </summary>
public static class PieceWriter
{
    public const int GroundLayer = 8;
    public const int PropLayer = 0;

    public static JObj Write(PieceModel piece, LevelDesc level, int index)
    {
        bool racing = level.Mode == "Racing";
        var root = new JObj()
            .Add("name", $"Map{index}")
            .Add("tag", "Map")
            .Add("layer", GroundLayer)
            .Add("components", new List<object>
            {
                new JObj().Add("type", "Dashway.Host.Body2D").Add("BodyType", "Static"),
                new JObj().Add("type", racing ? "Dashway.RacingMapCtrl" : "Dashway.LevelMapCtrl").Add("Long", piece.Long),
            });

        var children = new List<object> { Ground(piece) };
        if (racing) children.Add(new JObj().Add("name", "Flags").Add("active", false));
        if (piece.Props.Count > 0) children.Add(Group("Props", piece.Props.Select(Prop)));
        // Moving parts are direct children of the root: their targets are relative to their parent's position.
        children.AddRange(piece.Movers.Select(Mover));
        root.Add("children", children);
        return root;
    }

    private static JObj Group(string name, IEnumerable<JObj> items) =>
        new JObj().Add("name", name).Add("children", items.Cast<object>().ToList());

    private static JObj Ground(PieceModel piece)
    {
        var chains = new List<object>();
        for (int i = 0; i < piece.Chains.Count; i++)
        {
            chains.Add(new JObj()
                .Add("name", $"Chain{i}")
                .Add("tag", "Map")
                .Add("layer", GroundLayer)
                .Add("components", new List<object>
                {
                    new JObj().Add("type", "Dashway.Host.EdgeCollider2D").Add("Points", piece.Chains[i]),
                }));
        }
        return new JObj().Add("name", "Ground").Add("tag", "Map").Add("layer", GroundLayer).Add("children", chains);
    }

    private static JObj Prop(PropModel p)
    {
        var prop = new JObj().Add("type", "Dashway.PropCtrl").Add("Type", p.Type);
        if (p.Num0 != 0) prop.Add("Num0", p.Num0);
        if (p.Num1 != default) prop.Add("Num1", p.Num1);
        if (p.Tip is not null) prop.Add("TipContent", p.Tip);
        var obj = new JObj().Add("name", p.Name);
        if (p.Type == "Die") obj.Add("tag", "Die");
        return obj
            .Add("layer", PropLayer)
            .Add("position", p.Center)
            .Add("components", new List<object>
            {
                new JObj().Add("type", "Dashway.Host.BoxCollider2D").Add("IsTrigger", true).Add("Size", p.Size),
                prop,
            });
    }

    private static JObj Mover(MoverModel m)
    {
        var ctrl = new JObj().Add("type", "Dashway.DynamicMapCtrl").Add("Type", m.Type);
        if (m.Dir != "Positive") ctrl.Add("Dir", m.Dir);
        if (m.MoveSpeed != 0) ctrl.Add("MoveSpeed", m.MoveSpeed);
        if (m.RotateSpeed != 0) ctrl.Add("RotateSpeed", m.RotateSpeed);
        if (m.Angle != 0) ctrl.Add("Angle", m.Angle);
        if (m.WaitTime != 0) ctrl.Add("WaitTime", m.WaitTime);
        if (m.Target != default) ctrl.Add("Target", m.Target);
        if (m.Target1 != default) ctrl.Add("Target1", m.Target1);
        if (m.IsSpeedUp) ctrl.Add("IsSpeedUp", true);
        var box = new JObj().Add("type", "Dashway.Host.BoxCollider2D").Add("Size", m.BoxSize);
        if (m.BoxOffset != default) box.Add("Offset", m.BoxOffset);
        var obj = new JObj()
            .Add("name", m.Name)
            .Add("tag", "Map")
            .Add("layer", GroundLayer)
            .Add("position", m.Origin);
        if (m.StartAngle != 0) obj.Add("rotation", new Vector3(0, 0, m.StartAngle));
        return obj.Add("components", new List<object>
        {
            new JObj().Add("type", "Dashway.Host.Body2D").Add("BodyType", "Kinematic").Add("Mass", m.Type == "EDrop" ? 4f : 1f),
            box,
            ctrl,
        });
    }
}
