using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using nkast.Aether.Physics2D;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Dashway.Host.Physics;

/// <summary>
/// The 2D simulation of the scene's bodies, y up. <see cref="GameHost"/> calls <see cref="Step"/> and then
/// <see cref="DeliverCallbacks"/> inside every fixed step, on the main thread; nothing here advances on its own,
/// so a time scale of 0 (no fixed steps) freezes every body.
/// </summary>
/// <remarks>
/// Before each step the objects of static and kinematic bodies (and any moved dynamic object) are copied to
/// their bodies and collider placements are checked; after it dynamic and moved kinematic bodies write x, y and
/// the z angle back to their objects. Contacts are queued while the library steps and delivered afterwards.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>The physics engine's name and version: part of what decides how a run plays out.</summary>
    public static string EngineVersion { get; } = "Aether.Physics2D " + typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly.GetName().Version;

    private readonly List<Body2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly ContactRouter _contacts = new();
    private AWorld? _native;
    private Vector2 _gravity = new(0f, -9.8f);
    private readonly List<SceneObject> _changedTrees = new();
    private int _nextColliderId;

    // The library clamps every body to Settings.MaxTranslation (a constant 2 units) per step by cutting its
    // velocity. The car's speed cap, 150 units/s, is 2.5 units per 1/60 s step, so a fast step is split into
    // sub-steps instead; a little margin keeps forces within a step from crossing the limit.
    private const float SubStepTravel = Settings.MaxTranslation * 0.9f;
    private const int MaxSubSteps = 8;

    static PhysicsWorld()
    {
        // Library settings are process-wide statics: set once here, never per world or per test.
        Settings.AllowSleep = true;
        Settings.ContinuousPhysics = true;
        Settings.VelocityIterations = 8;
        Settings.PositionIterations = 3;
    }

    internal PhysicsWorld(GameHost host)
    {
        Host = host;
        host.Scene.ParentChanged += OnParentChanged;
    }

    public GameHost Host { get; }

    /// <summary>Global gravity in units/s²; y is up. Takes effect at the next step.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_native is not null) _native.Gravity = value.ToAether();
        }
    }

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bytes the library allocated inside its steps so far (our callbacks allocate nothing), for the benchmark.</summary>
    internal long LibraryAllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the library's steps so far (contact callbacks included), for the benchmark.</summary>
    internal long LibraryTicks { get; private set; }

    /// <summary>Library steps the last fixed step was split into (more than 1 only for very fast bodies).</summary>
    public int LastSubSteps { get; private set; } = 1;

    /// <summary>Enabled bodies, in the order they were enabled.</summary>
    public IReadOnlyList<Body2D> Bodies => _bodies;

    /// <summary>The library world, created with the first body.</summary>
    internal AWorld Native => _native ??= CreateNative();

    internal ContactRouter Contacts => _contacts;

    /// <summary>
    /// A hash of every enabled dynamic body's position, rotation and velocities, bit for bit. Two runs fed the
    /// same input give the same hash; use it to check replays.
    /// </summary>
    public ulong ComputePoseHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.BodyType != BodyType.Dynamic || b.NativeOrNull is not { } n) continue;
            h = Mix(h, n.Position.X);
            h = Mix(h, n.Position.Y);
            h = Mix(h, n.Rotation);
            h = Mix(h, n.LinearVelocity.X);
            h = Mix(h, n.LinearVelocity.Y);
            h = Mix(h, n.AngularVelocity);
        }
        return h;

        static ulong Mix(ulong h, float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int k = 0; k < 4; k++)
            {
                h ^= (bits >> (k * 8)) & 0xFF;
                h *= 1099511628211UL;
            }
            return h;
        }
    }

    /// <summary>
    /// Moves every body into a fresh library world, in the order they were added, so what follows depends
    /// only on the bodies as they are now and not on what the world did before (its broad-phase tree and
    /// contact lists keep traces of every body that came and went); the bodies of objects being destroyed are left out. Contacts touching now end (and are
    /// reported so) and are found again at the next step. A run starts with it, so a run plays the same
    /// from the same start whatever was played before it. Main thread.
    /// </summary>
    public void Restart()
    {
        if (_native is not { } old) return;
        var bodies = new List<ABody>(old.BodyList.Count);
        foreach (var b in old.BodyList) bodies.Add(b);
        foreach (var b in bodies) old.Remove(b);
        var fresh = CreateNative();
        foreach (var b in bodies)
        {
            // The bodies of objects being destroyed stay out: they would touch their successors for a step.
            if (b.Tag is Component { Object.IsDestroyPending: true }) continue;
            fresh.Add(b);
        }
        _native = fresh;
    }

    /// <summary>One fixed step: sync objects to bodies, step the library, write dynamic poses back. Main thread.</summary>
    internal void Step(float dt)
    {
        if (_native is null || dt <= 0f) return;
        if (_changedTrees.Count > 0) ResolveAttachments();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].BeforeStep();

        int subSteps = SubStepsFor(dt);
        float h = dt / subSteps;
        for (int k = 0; k < subSteps; k++)
        {
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyForces();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _native.Step(h);
            LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        StepCount++;
        LastSubSteps = subSteps;

        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        // Versions are taken only after every write: a parent body written after its child moves the child too.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].RecordSynced();
    }

    private int SubStepsFor(float dt)
    {
        float fastest = 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.BodyType == BodyType.Static || b.NativeOrNull is not { Awake: true } n) continue;
            var v = n.LinearVelocity;
            fastest = MathF.Max(fastest, v.X * v.X + v.Y * v.Y);
        }
        float travel = MathF.Sqrt(fastest) * dt;
        if (travel <= SubStepTravel) return 1;
        return Math.Min(MaxSubSteps, (int)MathF.Ceiling(travel / SubStepTravel));
    }

    /// <summary>Delivers the contacts queued since the last delivery, then this step's trigger stays. Main thread.</summary>
    internal void DeliverCallbacks() => _contacts.Deliver();

    // ---- registry, called by bodies and colliders ----

    internal ABody CreateBody(object owner, BodyType type)
    {
        var body = new ABody { Tag = owner, Enabled = false };
        Native.Add(body);
        body.BodyType = ToAether(type);
        return body;
    }

    internal void RemoveBody(ABody body)
    {
        if (body.World is not null) body.World.Remove(body);
    }

    internal void Register(Body2D body)
    {
        _bodies.Add(body);
        MarkTreeChanged(body.Object);
    }

    internal void Unregister(Body2D body) => _bodies.Remove(body);

    internal void Register(Collider2D collider)
    {
        if (collider.Id == 0) collider.Id = ++_nextColliderId;
        _colliders.Add(collider);
    }

    internal void Unregister(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>Bodies or parents changed under <paramref name="root"/>: its colliders look for their body again before the next step.</summary>
    internal void MarkTreeChanged(SceneObject root)
    {
        if (!_changedTrees.Contains(root)) _changedTrees.Add(root);
    }

    internal static ABodyType ToAether(BodyType type) => type switch
    {
        BodyType.Dynamic => ABodyType.Dynamic,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    private AWorld CreateNative()
    {
        var w = new AWorld(_gravity.ToAether());
        w.ContactManager.BeginContact = _contacts.BeginHandler;
        w.ContactManager.EndContact = _contacts.EndHandler;
        return w;
    }

    // Every object created under a parent lands here too (whole UI trees): only trees holding physics count.
    private void OnParentChanged(SceneObject o)
    {
        if ((_colliders.Count > 0 || _bodies.Count > 0) && HoldsPhysics(o)) MarkTreeChanged(o);
    }

    private static bool HoldsPhysics(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider2D or Body2D) return true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (HoldsPhysics(children[i].Object)) return true;
        }
        return false;
    }

    /// <summary>
    /// After re-parenting or a body coming or going: colliders in the changed trees join the nearest body up
    /// their tree again, and bodies there take their object's pose (a sum of versions can repeat across a re-parent).
    /// </summary>
    private void ResolveAttachments()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (InChangedTree(_colliders[i].Transform)) _colliders[i].ResolveAttachment();
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (InChangedTree(_bodies[i].Transform)) _bodies[i].ForceResync();
        }
        _changedTrees.Clear();
    }

    private bool InChangedTree(Transform t)
    {
        for (int i = 0; i < _changedTrees.Count; i++)
        {
            if (t.IsChildOf(_changedTrees[i].Transform)) return true;
        }
        return false;
    }

    // ---- pose helpers shared by bodies and colliders ----

    /// <summary>Sum of the pose versions of a transform and its parents: changes whenever any of them moves.</summary>
    internal static int TreeVersion(Transform t)
    {
        int v = 0;
        unchecked
        {
            for (var x = t; x is not null; x = x.Parent) v += x.Version;
        }
        return v;
    }

    /// <summary>World angle about z in radians, read from a rotation that may also hold x and y angles.</summary>
    internal static float AngleZ(Quaternion q)
    {
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f) return 2f * MathF.Atan2(q.Z, q.W);
        return EulerMath.ToEuler(q).Z * EulerMath.Deg2Rad;
    }

    /// <summary>Sets the world angle about z, keeping the object's x and y angles.</summary>
    internal static void SetAngleZ(Transform t, float radians)
    {
        var q = t.Rotation;
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
        }
        else
        {
            var e = EulerMath.ToEuler(q);
            t.Rotation = EulerMath.FromEuler(new Vector3(e.X, e.Y, radians * EulerMath.Rad2Deg));
        }
    }

    /// <summary>An angle folded into (−π, π].</summary>
    internal static float WrapPi(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }
}
