using System.Numerics;
using Dashway.World.Maps;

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

    /// <summary>The shared map material: the player's colour theme recolours every slab through it.</summary>
    public const string MapMaterial = "Materials/Map";

    /// <summary>Slabs are this deep along z; the car drives on their middle.</summary>
    public const float SlabDepth = 4f;

    /// <summary>The unit's own accent (moving parts, pads, launchers, signs): "AllMaps/Themes/{name}".</summary>
    public static string Accent(LevelDesc level) => $"AllMaps/Themes/{ThemeName(level.Theme)}";

    public static string ThemeName(int theme) => $"Theme{theme}";

    public static JObj Write(PieceModel piece, LevelDesc level, int index)
    {
        bool racing = level.Mode == "Racing";
        var map = level.IsEndless
            ? new JObj().Add("type", "Dashway.MapCtrl").Add("In", level.In).Add("Out", level.Out).Add("Long", piece.Long).Add("Prop", new List<object>())
            : new JObj().Add("type", racing ? "Dashway.RacingMapCtrl" : "Dashway.LevelMapCtrl").Add("Long", piece.Long);
        var root = new JObj()
            .Add("name", $"Map{(level.IsEndless ? level.Level : index)}")
            .Add("tag", "Map")
            .Add("layer", GroundLayer)
            .Add("components", new List<object>
            {
                new JObj().Add("type", "Dashway.Host.Body2D").Add("BodyType", "Static"),
                map,
            });

        string accent = Accent(level);
        var children = new List<object> { Ground(piece) };
        if (racing) children.Add(RacingFlags(piece, accent));
        if (piece.Props.Count > 0) children.Add(Group("Props", piece.Props.Select(p => Prop(p, accent))));
        // Moving parts are direct children of the root: their targets are relative to their parent's position.
        children.AddRange(piece.Movers.Select(m => Mover(m, accent)));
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
                    Shape("PolygonSlab", MapMaterial).Add("Points", SlabOutline(piece.Chains[i])).Add("Depth", SlabDepth).Add("EdgeWidth", 0.35f),
                }));
        }
        return new JObj().Add("name", "Ground").Add("tag", "Map").Add("layer", GroundLayer).Add("children", chains);
    }

    private static JObj Shape(string kind, string material) =>
        new JObj().Add("type", "Dashway.Host.MeshShape").Add("Kind", kind).Add("Material", material);

    private static JObj Look(string name, Vector3 at, JObj shape) =>
        new JObj().Add("name", name).Add("position", at).Add("components", new List<object> { shape });

    /// <summary>The ground's solid: the chain on top, closed well below its lowest point (shared with the game's editor).</summary>
    public static List<Vector2> SlabOutline(List<Vector2> chain) => GroundShapes.SlabOutline(chain);

    /// <summary>Racing pieces: start and finish flags at the ends, shown when the piece starts.</summary>
    private static JObj RacingFlags(PieceModel piece, string accent)
    {
        var flags = new List<object>
        {
            Look("FlagIn", new Vector3(0.5f, piece.EntryY + 2f, SlabDepth / 2), Shape("Box", accent).Add("Size", new Vector3(0.2f, 4f, 0.2f))),
            Look("FlagOut", new Vector3(piece.Long - 0.5f, piece.ExitY + 2f, SlabDepth / 2), Shape("Box", accent).Add("Size", new Vector3(0.2f, 4f, 0.2f))),
        };
        return new JObj().Add("name", "Flags").Add("active", false).Add("children", flags);
    }

    private static JObj? PropLook(PropModel p, string accent) => p.Type switch
    {
        "Pass" => Shape("Box", "AllMaps/Themes/Finish").Add("Size", new Vector3(0.4f, p.Size.Y, SlabDepth)),
        "SpeedUp" => Shape("Box", accent).Add("Size", new Vector3(p.Size.X, 0.08f, SlabDepth * 0.8f)),
        "SetVelocity" => Shape("Box", accent).Add("Size", new Vector3(1.2f, 0.15f, SlabDepth * 0.8f)),
        "Star" => Shape("Box", "AllMaps/Themes/Star").Add("Size", new Vector3(0.55f, 0.55f, 0.55f)),
        "AddTime" => Shape("Cylinder", "AllMaps/Themes/Star").Add("Radius", 0.4f).Add("Length", 0.2f),
        "Tip" or "Teaching" => Shape("Box", accent).Add("Size", new Vector3(0.15f, 1.6f, 0.15f)),
        _ => null,
    };

    private static Vector3 PropLookAt(PropModel p) => p.Type switch
    {
        "SpeedUp" or "SetVelocity" => new Vector3(0, -p.Size.Y / 2 + 0.04f, 0),
        "Tip" or "Teaching" => new Vector3(0, -p.Size.Y / 2 + 0.8f, SlabDepth / 2 + 0.3f),
        _ => Vector3.Zero,
    };

    private static JObj Prop(PropModel p, string accent)
    {
        var prop = new JObj().Add("type", "Dashway.PropCtrl").Add("Type", p.Type);
        if (p.Num0 != 0) prop.Add("Num0", p.Num0);
        if (p.Num1 != default) prop.Add("Num1", p.Num1);
        if (p.Tip is not null) prop.Add("TipContent", p.Tip);
        var obj = new JObj().Add("name", p.Name);
        if (p.Type == "Die") obj.Add("tag", "Die");
        obj.Add("layer", PropLayer)
            .Add("position", p.Center)
            .Add("components", new List<object>
            {
                new JObj().Add("type", "Dashway.Host.BoxCollider2D").Add("IsTrigger", true).Add("Size", p.Size),
                prop,
            });
        var look = PropLook(p, accent);
        if (look is not null) obj.Add("children", new List<object> { Look("Look", PropLookAt(p), look) });
        return obj;
    }

    private static JObj Mover(MoverModel m, string accent)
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
        obj.Add("components", new List<object>
        {
            new JObj().Add("type", "Dashway.Host.Body2D").Add("BodyType", "Kinematic").Add("Mass", m.Type == "EDrop" ? 4f : 1f),
            box,
            ctrl,
        });
        var size = new Vector3(m.BoxSize.X, m.BoxSize.Y, m.Type is "PingPong" or "Rotate" ? 1.2f : SlabDepth);
        return obj.Add("children", new List<object>
        {
            Look("Look", new Vector3(m.BoxOffset.X, m.BoxOffset.Y, 0), Shape("Box", accent).Add("Size", size)),
        });
    }
}
