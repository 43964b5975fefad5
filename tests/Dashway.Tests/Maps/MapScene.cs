using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using Dashway.World.Maps;

namespace Dashway.Tests.Maps;

/// <summary>A booted game with clean map statics, small piece builders and an event counter.</summary>
internal sealed class MapScene : IDisposable
{
    private readonly List<(string Key, Action<EventMessageArgs?> Handler)> _handlers = new();

    public MapScene(string? contentDir = null)
    {
        Game = new TestGame(contentDir: contentDir);
        LevelMapCtrl.ResetForTests();
        RacingMapCtrl.ResetForTests();
    }

    public TestGame Game { get; }
    public GameHost Host => Game.Host;
    public Scene Scene => Game.Host.Scene;
    public GameMain Main => Game.Main;

    /// <summary>Events in the order they were posted, with their payloads read at delivery.</summary>
    public List<(string Key, Dictionary<string, object?> Payload)> Posted { get; } = new();

    public int Count(string key) => Posted.Count(p => p.Key == key);

    /// <summary>Records every post of these events.</summary>
    public void Listen(params string[] keys)
    {
        foreach (var key in keys)
        {
            Action<EventMessageArgs?> h = args => Posted.Add((key, Read(args)));
            EventManager.RegisterEvent(key, h);
            _handlers.Add((key, h));
        }
    }

    private static Dictionary<string, object?> Read(EventMessageArgs? args)
    {
        var d = new Dictionary<string, object?>();
        if (args is null) return d;
        foreach (var k in new[] { "Speed", "type", "num", "time" })
        {
            if (args.GetMessage(k) is { } v) d[k] = v;
        }
        return d;
    }

    public void Step(int frames = 1) => Game.Driver.RunFrames(frames);

    /// <summary>Registers a piece built in code under a level's piece path.</summary>
    public void RegisterPiece(string path, float length, string tag = "Map", Action<SceneObject>? build = null) =>
        Host.Assets.Register(path, new Template("Piece", root => BuildPiece(root, length, tag, build)));

    /// <summary>A piece root: a static body, the Level component and a ground slab on layer 8 along its length.</summary>
    public static void BuildPiece(SceneObject root, float length, string tag, Action<SceneObject>? build)
    {
        root.Tag = tag;
        root.AddComponent(new Body2D { BodyType = BodyType.Static });
        root.AddComponent(new LevelMapCtrl { Long = length });
        Box(root, "Ground", new Vector2(length / 2f, -0.5f), new Vector2(length, 1f), layer: 8);
        build?.Invoke(root);
    }

    /// <summary>A live piece standing in the scene (not through the loader).</summary>
    public SceneObject Piece(float length = 20f, string tag = "Map", Action<SceneObject>? build = null)
    {
        var root = Scene.CreateObject("Piece", Main.MapParent);
        root.SetActive(false);
        BuildPiece(root, length, tag, build);
        root.SetActive(true);
        return root;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size,
        bool trigger = false, int layer = 0, string tag = SceneObject.Untagged)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(position, 0f);
        o.Layer = layer;
        o.Tag = tag;
        o.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>A dynamic box standing in for the car (or anything else that moves), at a world position.</summary>
    public SceneObject Mover(Vector2 at, string tag = "Player", int layer = 0, float gravityScale = 1f, Vector2? size = null)
    {
        var o = Scene.CreateObject(tag + "Box");
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent(new Body2D { GravityScale = gravityScale, SleepingAllowed = false });
        o.AddComponent(new BoxCollider2D { Size = size ?? new Vector2(1f, 1f) });
        return o;
    }

    public void Dispose()
    {
        foreach (var (key, h) in _handlers) EventManager.UnRegisterEvent(key, h);
        Game.Dispose();
        LevelMapCtrl.ResetForTests();
        RacingMapCtrl.ResetForTests();
    }
}
