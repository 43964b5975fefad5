using System.Numerics;
using Dashway.Host.Headless;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Physics;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics";
}

/// <summary>A headless host with helpers that build small physics scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Host = new GameHost(new HostOptions { RandomSeed = 1, DataDirectory = Path.GetTempPath() });
        Driver = new HeadlessDriver(Host);
    }

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public Scene Scene => Host.Scene;

    /// <summary>A flat static ground: an edge chain from x −50 to 50 at height <paramref name="y"/>.</summary>
    public SceneObject Ground(float y = 0f, int layer = 8, float fromX = -50f, float toX = 50f)
    {
        var o = Scene.CreateObject("Ground");
        o.Layer = layer;
        o.Transform.Position = new Vector3(0f, y, 0f);
        o.AddComponent<EdgeCollider2D>().Points = [new(fromX, 0f), new(toX, 0f)];
        return o;
    }

    /// <summary>A dynamic unit box at (x, y).</summary>
    public Body2D Box(float x, float y, string name = "Box")
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, 0f);
        var body = o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider2D>();
        return body;
    }

    public T Add<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every contact and trigger call its object gets, as "begin Other", "end Other", "stay Other".</summary>
internal sealed class ContactLog : Component
{
    public List<string> Calls { get; } = new();
    public List<Contact2D> Contacts { get; } = new();

    public int Count(string call) => Calls.Count(c => c == call);

    protected internal override void OnContactBegin(in Contact2D contact) => Record("begin", contact);

    protected internal override void OnContactEnd(in Contact2D contact) => Record("end", contact);

    protected internal override void OnTriggerStay(in Contact2D contact) => Record("stay", contact);

    private void Record(string what, in Contact2D contact)
    {
        Calls.Add($"{what} {contact.OtherObject.Name}");
        Contacts.Add(contact);
    }
}
