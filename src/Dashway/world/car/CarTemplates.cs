using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.World.Ghost;

namespace Dashway.World.Car;

/// <summary>
/// Builds the car templates in code: "Player/Player{id}" (the driven car) and "PlayerGhost/Player{id}"
/// (its see-through ghost). Main thread.
/// </summary>
/// <remarks>
/// The player car is one dynamic body on its root. "Play" holds its colliders (the hull box on the
/// finish layer, the cabin box, two wheel circles, all tagged "Player") beside the visuals, so hiding
/// "Play" on a failure takes the colliders out with it; the visuals ("Body" with its bob, the wheels
/// turned by speed) hold no collider, so animating them never rebuilds a contact. "Over" holds the
/// broken pieces, each a small body of its own, untagged so a wreck never fires a prop. "PPS" is the
/// pass burst. The ghost has the same visuals and no body or collider.
/// </remarks>
public static class CarTemplates
{
    /// <summary>Car z of the wheels: on the camera's side of the body.</summary>
    private const float WheelZ = -0.45f;

    /// <summary>Mass of one broken piece (light: they scatter).</summary>
    private const float PieceMass = 0.25f;

    public static Template Player(int id, CarDesign d, CarMeshes m) =>
        new($"Player{id}", root => BuildPlayer(root, id, d, m));

    public static Template Ghost(int id, CarDesign d, CarMeshes m, Material ghostMaterial) =>
        new($"Player{id}", root => BuildGhost(root, id, d, m, ghostMaterial));

    private static void BuildPlayer(SceneObject root, int id, CarDesign d, CarMeshes m)
    {
        root.Tag = PlayerCtrl.PlayerTag;
        var rig = root.AddComponent<Body2D>();

        var play = Child(root, "Play");
        var hull = Child(play, "Hull");
        hull.Layer = PlayerCtrl.FinishLayer;
        Box(hull, d.HullBoxCenter, d.HullBoxSize);
        Box(Child(play, "Roof"), d.CabinBoxCenter, d.CabinBoxSize);
        WheelCollider(Child(play, "RearWheelCollider"), d.RearWheel, d.WheelRadius);
        WheelCollider(Child(play, "FrontWheelCollider"), d.FrontWheel, d.WheelRadius);

        var body = Visuals(play, d, m, rig, ghost: false, material: null);

        var over = Child(root, "Over");
        over.Tag = SceneObject.Untagged;
        var rigs = new List<Body2D>
        {
            PolygonPiece(over, "HullRear", m.HullRear, m.HullRearMesh),
            PolygonPiece(over, "HullFront", m.HullFront, m.HullFrontMesh),
            PolygonPiece(over, "Cabin", d.Cabin, m.Cabin),
            WheelPiece(over, "RearWheel", d.RearWheel, d.WheelRadius, m),
            WheelPiece(over, "FrontWheel", d.FrontWheel, d.WheelRadius, m),
        };
        if (d.Wing is not null && m.Wing is not null) rigs.Add(PolygonPiece(over, "Wing", d.Wing, m.Wing));
        over.SetActive(false);

        var pps = Child(root, "PPS");
        pps.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.8f);
        pps.AddComponent(new ParticleEffect
        {
            BurstCount = 90,
            Lifetime = 1.1f,
            LifetimeJitter = 0.4f,
            Speed = 9f,
            Spread = 180f,
            Gravity = new Vector3(0f, -4f, 0f),
            Drag = 1.2f,
            StartSize = 0.45f,
            EndSize = 0.05f,
            PlayOnEnable = true,
        });
        pps.SetActive(false);

        root.AddComponent(new PlayerCtrl
        {
            ID = id,
            Play = play,
            Over = over,
            Rigs = rigs.ToArray(),
            PPS = pps,
            m_Body = body,
            Guan = d.ReleaseFloor,
            Num = d.ReleaseDamping,
            rotateMeMax = d.RotateMeMax,
        });
    }

    private static void BuildGhost(SceneObject root, int id, CarDesign d, CarMeshes m, Material material)
    {
        root.Tag = "PlayerGhost";
        var body = Visuals(root, d, m, rig: null, ghost: true, material);
        root.AddComponent(new GhostPlayerCtrl { ID = id, m_Body = body });
    }

    /// <summary>The car's look: the bobbing body (hull, cabin, wing) and the two wheels.</summary>
    private static WheelCtrl Visuals(SceneObject parent, CarDesign d, CarMeshes m, Body2D? rig, bool ghost, Material? material)
    {
        var body = Child(parent, "Body");
        var bob = body.AddComponent<WheelCtrl>();
        bob.IsGhost = ghost;
        bob.Shake = BobCurve();
        Renderer(Child(body, "Hull"), m.Hull, material);
        Renderer(Child(body, "Cabin"), m.Cabin, material);
        if (m.Wing is not null) Renderer(Child(body, "Wing"), m.Wing, material);

        Wheel(parent, "RearWheel", d.RearWheel, m, rig, ghost, material);
        Wheel(parent, "FrontWheel", d.FrontWheel, m, rig, ghost, material);
        return bob;
    }

    /// <summary>
    /// A wheel turns about its own right axis, so its object is turned to point that axis along −z
    /// (a positive turn then rolls it clockwise on screen, as a car driving right); the tyre and the
    /// spoke under it are turned back to face the camera.
    /// </summary>
    private static void Wheel(SceneObject parent, string name, Vector2 at, CarMeshes m, Body2D? rig, bool ghost, Material? material)
    {
        var wheel = Child(parent, name);
        wheel.Transform.LocalPosition = new Vector3(at, WheelZ);
        wheel.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var ctrl = wheel.AddComponent<WheelCtrl>();
        ctrl.IsWheel = true;
        ctrl.IsGhost = ghost;
        ctrl.Rig = rig;

        var tyre = Child(wheel, "Tyre");
        tyre.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        Renderer(tyre, m.Wheel, material);
        Renderer(Child(tyre, "Spoke"), m.Spoke, material);
    }

    /// <summary>A quick dip and rebound of the body after a bump; the bob then holds still until its time runs out.</summary>
    private static Curve BobCurve() => new(
        new CurveKey(0f, 0f, 0f, -0.9f),
        new CurveKey(0.12f, -0.06f, 0f, 0f),
        new CurveKey(0.3f, 0f, 0.3f, 0f));

    private static Body2D PolygonPiece(SceneObject over, string name, Vector2[] outline, Mesh mesh)
    {
        var piece = Child(over, name);
        piece.Tag = SceneObject.Untagged;
        var body = piece.AddComponent<Body2D>();
        body.Mass = PieceMass;
        var col = piece.AddComponent<PolygonCollider2D>();
        col.Points = outline;
        col.Friction = 0.5f;
        Renderer(piece, mesh, null);
        piece.AddComponent(new CarPiece { Center = Centroid(outline) });
        return body;
    }

    private static Body2D WheelPiece(SceneObject over, string name, Vector2 at, float radius, CarMeshes m)
    {
        var piece = Child(over, name);
        piece.Tag = SceneObject.Untagged;
        piece.Transform.LocalPosition = new Vector3(at, 0f);
        var body = piece.AddComponent<Body2D>();
        body.Mass = PieceMass;
        var col = piece.AddComponent<CircleCollider2D>();
        col.Radius = radius;
        col.Friction = 0.5f;
        var tyre = Child(piece, "Tyre");
        tyre.Transform.LocalPosition = new Vector3(0f, 0f, WheelZ);
        Renderer(tyre, m.Wheel, null);
        Renderer(Child(tyre, "Spoke"), m.Spoke, null);
        piece.AddComponent(new CarPiece { Center = at });
        return body;
    }

    private static void Box(SceneObject o, Vector2 center, Vector2 size)
    {
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = center;
        box.Friction = 0.3f;
    }

    /// <summary>Wheels slide rather than roll (they are not jointed), so they carry no friction; they are heavier, which keeps the car's weight low.</summary>
    private static void WheelCollider(SceneObject o, Vector2 at, float radius)
    {
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.Friction = 0f;
        c.Density = 3f;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material? material) =>
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        o.Tag = parent.Tag;
        return o;
    }

    private static Vector2 Centroid(Vector2[] pts)
    {
        var c = Vector2.Zero;
        foreach (var p in pts) c += p;
        return c / pts.Length;
    }
}
