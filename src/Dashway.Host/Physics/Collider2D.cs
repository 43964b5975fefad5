using Dashway.Host.SceneGraph;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashway.Host.Physics;

/// <summary>
/// Base of every 2D collider. A collider joins the nearest <see cref="Body2D"/> up its object's tree, placed
/// by its own object's pose and scale relative to that body; with no body up the tree it gets a static body
/// of its own that follows its object. Deactivating the object takes it out of the simulation (touching
/// colliders hear a final contact end); activating puts it back. Its layer is its object's layer. Main thread only.
/// </summary>
public abstract class Collider2D : Component
{
    private readonly List<AFixture> _fixtures = new(2);
    private readonly List<AShape> _shapeScratch = new(2);
    private ABody? _target;
    private ABody? _ownBody;
    private bool _attached;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _restitution;
    private float _density = 1f;
    private ColliderPlacement _placement;
    private int _placedVersion;
    private int _ownPoseVersion;

    /// <summary>A trigger reports overlaps (trigger stay) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>Friction coefficient (0.4 by default); mixed with the other side's as √(a·b).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            for (int i = 0; i < _fixtures.Count; i++) _fixtures[i].Friction = _friction;
        }
    }

    /// <summary>Bounciness, 0 (the default) to 1; the larger of the two sides counts.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Max(0f, value);
            for (int i = 0; i < _fixtures.Count; i++) _fixtures[i].Restitution = _restitution;
        }
    }

    /// <summary>Relative density (1 by default): shares out the body's mass among its colliders (centre of mass, inertia).</summary>
    public float Density
    {
        get => _density;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A collider's density must be zero or more.");
            _density = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider is a shape of; null when it has a static body of its own or is out of the simulation.</summary>
    public Body2D? AttachedBody { get; private set; }

    /// <summary>The collider takes part in the simulation now.</summary>
    public bool IsAttached => _attached;

    /// <summary>Whether this collider touches <paramref name="other"/>, as of the last step.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (!_attached || _target is null) return false;
        for (var e = _target.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching) continue;
            if ((c.FixtureA.Tag == this && c.FixtureB.Tag == other) || (c.FixtureB.Tag == this && c.FixtureA.Tag == other)) return true;
        }
        return false;
    }

    /// <summary>Whether this collider touches any collider on a layer in <paramref name="layerMask"/>, as of the last step.</summary>
    public bool IsTouchingLayers(int layerMask, bool includeTriggers = true)
    {
        if (!_attached || _target is null) return false;
        for (var e = _target.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching) continue;
            if (!includeTriggers && (c.FixtureA.IsSensor || c.FixtureB.IsSensor)) continue;
            AFixture? other = c.FixtureA.Tag == this ? c.FixtureB : c.FixtureB.Tag == this ? c.FixtureA : null;
            if (other?.Tag is Collider2D oc && (layerMask & (1 << oc.Object.Layer)) != 0) return true;
        }
        return false;
    }

    /// <summary>Rebuilds the shapes from the current settings and placement (changing a shape property does this).</summary>
    public void Refresh() => Rebuild();

    /// <summary>Adds the library shapes of this collider under <paramref name="placement"/>. Runs only when shapes are (re)built.</summary>
    internal abstract void BuildShapes(in ColliderPlacement placement, float density, List<AShape> into);

    /// <summary>
    /// Whether the shapes built under the two placements are the same, so no rebuild is needed (a rebuild ends
    /// and begins the collider's contacts). Shapes that ignore part of the placement say so by overriding.
    /// </summary>
    internal virtual bool SameShapes(in ColliderPlacement a, in ColliderPlacement b) => a.NearlyEquals(in b);

    /// <summary>A name for error messages.</summary>
    private protected string Describe() => $"{GetType().Name} on '{Object?.Name ?? "(no object)"}'";

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        World.Register(this);
        Attach();
    }

    protected internal override void OnDisable()
    {
        Detach();
        World.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (_ownBody is null) return;
        World.RemoveBody(_ownBody);
        _ownBody = null;
    }

    // ---- called by the world and bodies ----

    internal int Id;

    /// <summary>The object whose pose places this collider's library body: its body's object, or its own.</summary>
    internal SceneObject? FrameObject { get; private set; }

    private PhysicsWorld World => Object.Scene.Host.Physics;

    /// <summary>Joins the nearest body up the tree again if that is no longer the one it is on.</summary>
    internal void ResolveAttachment()
    {
        var body = FindBody();
        if (!_attached || body != AttachedBody)
        {
            Detach();
            Attach();
        }
        else
        {
            _placedVersion = int.MinValue; // re-check the placement next step
            _ownPoseVersion = int.MinValue;
        }
    }

    /// <summary>The body was destroyed (its library body and our fixtures went with it).</summary>
    internal void OnBodyGone()
    {
        _fixtures.Clear();
        _target = null;
        AttachedBody = null;
        FrameObject = null;
        _attached = false;
    }

    /// <summary>Before a step: a static body of our own follows our object; a changed placement rebuilds the shapes.</summary>
    internal void BeforeStep()
    {
        if (!_attached) return;
        int v = PhysicsWorld.TreeVersion(Transform);
        if (_ownBody is not null && _target == _ownBody && v != _ownPoseVersion)
        {
            PlaceOwnBody();
            _ownPoseVersion = v;
        }
        int key = PlacementKey(v);
        if (key == _placedVersion) return;
        _placedVersion = key;
        var p = ColliderPlacement.Of(Transform, FrameObject!.Transform);
        if (SameShapes(in _placement, in p)) return;
        _placement = p;
        RemoveFixtures();
        AddFixtures();
        AttachedBody?.ApplyMass();
    }

    /// <summary>The tree version without the body's own pose write-backs (they never change a placement).</summary>
    private int PlacementKey(int treeVersion) => unchecked(treeVersion - (AttachedBody?.WriteBumps ?? 0));

    private Body2D? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var b = t.Object.GetComponent<Body2D>();
            if (b is not null) return b;
        }
        return null;
    }

    private void Attach()
    {
        if (_attached || !IsActiveAndEnabled) return;
        var body = FindBody();
        if (body is not null)
        {
            _target = body.Native;
            FrameObject = body.Object;
            AttachedBody = body;
            body.AddCollider(this);
        }
        else
        {
            _ownBody ??= World.CreateBody(this, BodyType.Static);
            _target = _ownBody;
            FrameObject = Object;
            PlaceOwnBody();
            _ownBody.Enabled = true;
            _ownPoseVersion = PhysicsWorld.TreeVersion(Transform);
        }
        _attached = true;
        _placement = ColliderPlacement.Of(Transform, FrameObject.Transform);
        _placedVersion = PlacementKey(PhysicsWorld.TreeVersion(Transform));
        AddFixtures();
        body?.ApplyMass();
    }

    private void Detach()
    {
        if (!_attached) return;
        // Removing touching fixtures makes the library report their ends, which reach the other side next delivery.
        RemoveFixtures();
        if (_ownBody is not null && _target == _ownBody) _ownBody.Enabled = false;
        var body = AttachedBody;
        body?.RemoveCollider(this);
        body?.ApplyMass();
        _target = null;
        AttachedBody = null;
        FrameObject = null;
        _attached = false;
    }

    private protected void Rebuild()
    {
        if (!_attached) return;
        RemoveFixtures();
        AddFixtures();
        AttachedBody?.ApplyMass();
    }

    private void AddFixtures()
    {
        _shapeScratch.Clear();
        BuildShapes(in _placement, _density, _shapeScratch);
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            var f = new AFixture(_shapeScratch[i])
            {
                Friction = _friction,
                Restitution = _restitution,
                IsSensor = _isTrigger,
                Tag = this,
            };
            _target!.Add(f);
            _fixtures.Add(f);
        }
        _shapeScratch.Clear();
    }

    private void RemoveFixtures()
    {
        var t = _target;
        for (int i = 0; i < _fixtures.Count; i++)
        {
            if (t?.World is not null && _fixtures[i].Body == t) t.Remove(_fixtures[i]);
        }
        _fixtures.Clear();
    }

    private void PlaceOwnBody()
    {
        var t = Transform;
        var p = t.Position;
        _ownBody!.SetTransform(new AVector2(p.X, p.Y), PhysicsWorld.AngleZ(t.Rotation));
    }
}
