/*
 * Builds the JSON tree of one map piece from a MyLevel and returns it as indented text. Write
 * takes the ground chains, deadly zones and end from MyLevelShape, then goes through the items
 * twice: ItemProp makes the triggers and Mover the moving parts, each returning null for kinds it
 * does not handle. Part and Prop assemble whole objects from the small node helpers further down.
 * A JSON node can have only one parent, so the helpers create fresh arrays or detach nodes before
 * attaching them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dashway.World.Maps;

namespace Dashway.World.Editor;

/// <summary>
/// Writes a player's level as one map piece in the content format ("Map0.json"): the root with its static body
/// and <see cref="LevelMapCtrl"/>, "Ground" (edge chains on layer 8 with their slabs on the shared map
/// material), "Props" (triggers on layer 0, deadly zones below gaps) and the moving parts as direct children
/// of the root (kinematic, layer 8, tag "Map"), each in the level's accent theme.
/// </summary>
public static class MyLevelPieces
{
    public const int GroundLayer = 8;
    public const int PropLayer = 0;
    public const string MapMaterial = "Materials/Map";
    /// <summary>
    /// Thickness along z of the ground slabs and, unless Part is told otherwise, of the moving
    /// parts.
    /// </summary>
    public const float SlabDepth = 4f;

    public static string Accent(int theme) => $"AllMaps/Themes/Theme{theme}";

    /// <summary>
    /// Expects a level that keeps MyLevelRules; nothing is checked again here.
    /// </summary>
    public static string Write(MyLevel level)
    {
        var shape = MyLevelShape.Of(level);
        string accent = Accent(level.Theme);
        var chains = new JsonArray();
        for (int i = 0; i < shape.Chains.Count; i++)
        {
            var c = shape.Chains[i];
            // The collider follows the open chain, while the slab takes a closed outline derived
            // from it. There is one more chain than there are gaps, so even an empty level gets
            // Chain0.
            Add(chains, Obj("Chain" + i, tag: "Map", layer: GroundLayer, components: Nodes(
                new JsonObject { ["type"] = "Dashway.Host.EdgeCollider2D", ["Points"] = Points(c) },
                Shape("PolygonSlab", MapMaterial, new JsonObject { ["Points"] = Points(GroundShapes.SlabOutline(c)), ["Depth"] = SlabDepth, ["EdgeWidth"] = 0.35f }))));
        }
        var children = Nodes(Obj("Ground", tag: "Map", layer: GroundLayer, children: chains));

        var props = new JsonArray();
        // Deadly zones and props share this counter, which keeps names unique: one gap, a pad and
        // a star give Die0, Pad1 and Star2. Moving items do not advance it.
        int n = 0;
        foreach (var (center, size) in shape.DieZones) Add(props, Prop("Die" + n++, "Die", center, size, accent, tag: "Die"));
        foreach (var it in level.Items)
        {
            var p = ItemProp(it, accent, n);
            if (p is not null)
            {
                Add(props, p);
                n++;
            }
        }
        if (props.Count > 0) Add(children, Obj("Props", children: props));
        // Moving parts are numbered separately and in item order, for example Lift0 and then
        // Slide1.
        int m = 0;
        foreach (var it in level.Items)
            if (Mover(it, accent, m) is { } mover)
            {
                Add(children, mover);
                m++;
            }

        var root = new JsonObject
        {
            ["name"] = "Map0",
            ["tag"] = "Map",
            ["layer"] = GroundLayer,
            ["components"] = Nodes(
                new JsonObject { ["type"] = "Dashway.Host.Body2D", ["BodyType"] = "Static" },
                new JsonObject { ["type"] = "Dashway.LevelMapCtrl", ["Long"] = Round(shape.EndX) }),
            ["children"] = children,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Pad, tip and finish triggers are raised by half their height so that they stand on the
    /// item's y; a star is centred on it. A tip without text shows "!". A kind handled neither here
    /// nor in Mover is left out of the map without an error.
    /// </summary>
    private static JsonObject? ItemProp(LevelItem it, string accent, int n) => it.Kind switch
    {
        ItemKind.SpeedPad => Prop("Pad" + n, "SpeedUp", new(it.X, it.Y + 1f), new(it.Size, 2f), accent, num0: it.Amount),
        ItemKind.Star => Prop("Star" + n, "Star", new(it.X, it.Y), new(1.2f, 1.2f), accent),
        ItemKind.Tip => Prop("Tip" + n, "Tip", new(it.X, it.Y + 4f), new(1f, 8f), accent, tip: it.Text.Length > 0 ? it.Text : "!"),
        ItemKind.Finish => Prop("Pass" + n, "Pass", new(it.X, it.Y + 4f), new(1f, 8f), accent),
        _ => null,
    };

    private static JsonObject? Mover(LevelItem it, string accent, int n)
    {
        // Decks are 0.6 high, so a centre 0.3 lower puts the top at the item's y: at y = 5 the
        // deck spans 4.4 to 5.
        var deck = new Vector2(it.X, it.Y - 0.3f);
        // The top left corner. With x = 20 and size 6 the origin lies at x = 17, and an offset of
        // 3 centres the box on 20 again, spanning 17 to 23.
        var hinge = new Vector2(it.X - it.Size / 2f, it.Y);
        // Targets are absolute positions in the same coordinates as the origin, not distances: a
        // lift at y = 5 with amount 3 starts at 4.7 and has its target at 7.7. A spinner's sign
        // becomes a direction, so -90 is written as speed 90 with "Reverse".
        return it.Kind switch
        {
            ItemKind.Lift => Part("Lift" + n, "EMove", deck, new(it.Size - 0.1f, 0.6f), default, accent,
                new() { ["Target"] = Vec(deck + new Vector2(0f, it.Amount)), ["WaitTime"] = 0.3f, ["MoveSpeed"] = 0.8f }),
            ItemKind.Slide => Part("Slide" + n, "EMove", deck, new(it.Size - 0.1f, 0.6f), default, accent,
                new() { ["Target"] = Vec(deck + new Vector2(it.Amount, 0f)), ["WaitTime"] = 0.2f, ["MoveSpeed"] = 1f, ["IsSpeedUp"] = true }),
            ItemKind.Drop => Part("Drop" + n, "EDrop", deck, new(it.Size - 0.1f, 0.6f), default, accent,
                new() { ["WaitTime"] = 0.3f }, mass: 4f),
            ItemKind.Tilt => Part("Tilt" + n, "ERotate", hinge, new(it.Size, 0.6f), new(it.Size / 2f, -0.3f), accent,
                new() { ["Angle"] = it.Amount, ["RotateSpeed"] = 2f }),
            ItemKind.Swoop => Part("Swoop" + n, "EMoveAndRotate", hinge, new(it.Size, 0.6f), new(it.Size / 2f, -0.3f), accent,
                new() { ["Target"] = Vec(hinge + new Vector2(0f, 2f)), ["Angle"] = it.Amount, ["MoveSpeed"] = 2f, ["RotateSpeed"] = 2f }),
            ItemKind.Swing => Part("Swing" + n, "PingPong", new(it.X, it.Y), new(it.Size, 3f), default, accent,
                new() { ["Target"] = Vec(new(it.X, it.Y + it.Amount)), ["Target1"] = Vec(new(it.X, it.Y)), ["MoveSpeed"] = 0.5f }, depth: 1.2f),
            ItemKind.Spinner => Part("Spin" + n, "Rotate", new(it.X, it.Y), new(it.Size, 0.5f), default, accent,
                it.Amount < 0f
                    ? new() { ["RotateSpeed"] = -it.Amount, ["Dir"] = "Reverse" }
                    : new() { ["RotateSpeed"] = it.Amount }, depth: 1.2f),
            _ => null,
        };
    }

    private static JsonObject Part(string name, string type, Vector2 origin, Vector2 box, Vector2 offset, string accent, JsonObject fields,
        float mass = 1f, float depth = SlabDepth)
    {
        var ctrl = new JsonObject { ["type"] = "Dashway.DynamicMapCtrl", ["Type"] = type };
        // Each value must leave its old parent before it can join the controller, so the caller's
        // object ends up empty. The ToList copy is needed because removing keys while enumerating
        // the object itself would throw.
        foreach (var kv in fields.ToList())
        {
            fields.Remove(kv.Key);
            ctrl[kv.Key] = kv.Value;
        }
        var collider = new JsonObject { ["type"] = "Dashway.Host.BoxCollider2D", ["Size"] = Vec(box) };
        if (offset != default) collider["Offset"] = Vec(offset);
        var o = Obj(name, tag: "Map", layer: GroundLayer, position: origin, components: Nodes(
            new JsonObject { ["type"] = "Dashway.Host.Body2D", ["BodyType"] = "Kinematic", ["Mass"] = mass },
            collider,
            ctrl));
        // The visible box uses the collider's offset, width and height, so what the player sees
        // matches what the car touches.
        o["children"] = Nodes(Look(new Vector3(offset, 0f), Shape("Box", accent, new JsonObject { ["Size"] = Vec3(new(box.X, box.Y, depth)) })));
        return o;
    }

    private static JsonObject Prop(string name, string type, Vector2 center, Vector2 size, string accent, float num0 = 0f, string? tip = null, string? tag = null)
    {
        var ctrl = new JsonObject { ["type"] = "Dashway.PropCtrl", ["Type"] = type };
        // Zero is left out. A pad that passed the rules has at least 0.1, so its amount is
        // written.
        if (num0 != 0f) ctrl["Num0"] = num0;
        if (tip is not null) ctrl["TipContent"] = tip;
        var o = Obj(name, tag: tag, layer: PropLayer, position: center, components: Nodes(
            new JsonObject { ["type"] = "Dashway.Host.BoxCollider2D", ["IsTrigger"] = true, ["Size"] = Vec(size) },
            ctrl));
        // Types without a case, such as "Die", stay invisible and get no child.
        JsonObject? look = type switch
        {
            "Pass" => Shape("Box", "AllMaps/Themes/Finish", new JsonObject { ["Size"] = Vec3(new(0.4f, size.Y, SlabDepth)) }),
            "SpeedUp" => Shape("Box", accent, new JsonObject { ["Size"] = Vec3(new(size.X, 0.08f, SlabDepth * 0.8f)) }),
            "Star" => Shape("Box", "AllMaps/Themes/Star", new JsonObject { ["Size"] = Vec3(new(0.55f, 0.55f, 0.55f)) }),
            "Tip" => Shape("Box", accent, new JsonObject { ["Size"] = Vec3(new(0.15f, 1.6f, 0.15f)) }),
            _ => null,
        };
        // Offsets are from the trigger's centre. A pad trigger is 2 high, so its 0.08 plate sits
        // at -0.96, flush with the bottom. A tip trigger is 8 high, so its 1.6 post sits at -3.2,
        // also on the bottom, and at z = 2.3, beyond half the slab depth.
        var at = type switch
        {
            "SpeedUp" => new Vector3(0f, -size.Y / 2f + 0.04f, 0f),
            "Tip" => new Vector3(0f, -size.Y / 2f + 0.8f, SlabDepth / 2f + 0.3f),
            _ => Vector3.Zero,
        };
        if (look is not null) o["children"] = Nodes(Look(at, look));
        return o;
    }

    /// <summary>
    /// Arguments left null produce no property at all. Arrays passed in become part of the new
    /// object, so they must not already belong to another.
    /// </summary>
    private static JsonObject Obj(string name, string? tag = null, int? layer = null, Vector2? position = null, JsonArray? components = null, JsonArray? children = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (layer is not null) o["layer"] = layer.Value;
        if (position is { } p) o["position"] = Vec(p);
        if (components is not null) o["components"] = components;
        if (children is not null) o["children"] = children;
        return o;
    }

    private static JsonObject Shape(string kind, string material, JsonObject extra)
    {
        var o = new JsonObject { ["type"] = "Dashway.Host.MeshShape", ["Kind"] = kind, ["Material"] = material };
        // Moves the fields over as Part does, emptying the object passed in.
        foreach (var kv in extra.ToList())
        {
            extra.Remove(kv.Key);
            o[kv.Key] = kv.Value;
        }
        return o;
    }

    private static JsonObject Look(Vector3 at, JsonObject shape) =>
        new() { ["name"] = "Look", ["position"] = Vec3(at), ["components"] = Nodes(shape) };

    private static float Round(float v) => MathF.Round(v, 3);

    // Nodes go in as nodes: the array's generic Add would wrap a value of any other type by reflection.
    private static JsonArray Nodes(params JsonNode[] items) => new(items);

    /// <summary>
    /// The JsonNode parameter selects the plain overload; a JsonObject handed straight to the array
    /// would bind to the generic one.
    /// </summary>
    private static void Add(JsonArray array, JsonNode item) => array.Add(item);

    /// <summary>
    /// Creates a new array on each call, so the same vector can be written in several places.
    /// </summary>
    private static JsonArray Vec(Vector2 v) => new(Round(v.X), Round(v.Y));

    private static JsonArray Vec3(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Keeps the order of the points, since neighbours in the list form the edges.
    /// </summary>
    private static JsonArray Points(List<Vector2> pts)
    {
        var a = new JsonArray();
        foreach (var p in pts) Add(a, Vec(p));
        return a;
    }
}
