using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashway.Host.Physics;

/// <summary>
/// A 2D rigid body on its object. Colliders on this object and on children without a nearer body become
/// its shapes. A dynamic body is the truth for its object: after each step x, y and the z angle are written
/// to the object (its z and other angles stay). For static and kinematic bodies the object is the truth:
/// moving the object or any parent moves the body before the next step. Main thread only.
/// </summary>
/// <remarks>Angles are degrees, counter-clockwise positive. <see cref="Rotation"/> is accumulated, never wrapped.</remarks>
public sealed class Body2D : Component
{
    private readonly List<Collider2D> _colliders = new();
    private ABody? _native;
    private BodyType _type = BodyType.Dynamic;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private bool _sleepingAllowed = true;

    private int _syncedVersion = int.MinValue; // object tree version when body and object last agreed
    private AVector2 _writtenPos;
    private float _writtenRot;

    private bool _hasMove, _hasTurn, _restoreVelocity;
    private Vector2 _moveTarget;
    private float _turnTarget; // radians, accumulated
    private AVector2 _keptVelocity;
    private float _keptAngular;
    private Vector2 _force;  // held here and re-applied in every sub-step of the next step
    private float _torque;

    /// <summary>Static, dynamic (the default) or kinematic. Turning static keeps the body where it is and stops it.</summary>
    public BodyType BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            _hasMove = _hasTurn = _restoreVelocity = false;
            _force = Vector2.Zero;
            _torque = 0f;
            if (_native is null) return;
            _native.BodyType = PhysicsWorld.ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Mass in kilograms (dynamic bodies). Collider densities only shape the centre of mass and inertia.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second: velocity *= clamp(1 − dt·drag, 0, 1) each step.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = Math.Max(0f, value);
            if (_native is not null) _native.LinearDamping = _linearDrag;
        }
    }

    /// <summary>Angular damping per second, applied like <see cref="LinearDrag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            if (_native is not null) _native.AngularDamping = _angularDrag;
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (1 by default, 0 floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (_native is not null) _native.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>The body never turns (contacts and torques leave its angle alone).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (_native is null) return;
            _native.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>The body may fall asleep when it comes to rest (true by default).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (_native is not null) _native.SleepingAllowed = value;
        }
    }

    /// <summary>Velocity of the centre of mass in units per second.</summary>
    public Vector2 Velocity
    {
        get => Native.LinearVelocity.ToNumerics();
        set => Native.LinearVelocity = value.ToAether();
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native.AngularVelocity * EulerMath.Rad2Deg;
        set => Native.AngularVelocity = value * EulerMath.Deg2Rad;
    }

    /// <summary>World position of the body's origin (its object's position). Setting it moves the object too.</summary>
    public Vector2 Position
    {
        get => Native.Position.ToNumerics();
        set
        {
            var n = Native;
            n.SetTransform(value.ToAether(), n.Rotation);
            WritePoseToObject();
            RecordSynced();
        }
    }

    /// <summary>
    /// Angle in degrees, accumulated: two counter-clockwise turns read 720, a clockwise half turn −180.
    /// Setting it turns the object too (the object's own angle reads back in [0, 360)).
    /// </summary>
    public float Rotation
    {
        get => Native.Rotation * EulerMath.Rad2Deg;
        set
        {
            var n = Native;
            n.SetTransform(n.Position, value * EulerMath.Deg2Rad);
            WritePoseToObject();
            RecordSynced();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass => Native.WorldCenter.ToNumerics();

    /// <summary>False while the body sleeps (it then costs nothing and does not move until woken).</summary>
    public bool IsAwake => Native.Awake;

    /// <summary>Puts the body to sleep: its velocities and pending forces are cleared.</summary>
    public void Sleep()
    {
        Native.Awake = false;
        _force = Vector2.Zero;
        _torque = 0f;
    }

    public void WakeUp() => Native.Awake = true;

    /// <summary>The colliders that are shapes of this body now.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Adds a force at the centre of mass for the next step (no torque). Wakes the body; dynamic bodies only.</summary>
    public void AddForce(Vector2 force) => AddForce(force, ForceMode.Force);

    /// <summary>Adds a force or an impulse at the centre of mass. Only dynamic bodies respond.</summary>
    public void AddForce(Vector2 force, ForceMode mode)
    {
        var n = Native;
        if (_type != BodyType.Dynamic) return;
        if (mode == ForceMode.Impulse)
        {
            var f = force.ToAether();
            n.ApplyLinearImpulse(ref f);
        }
        else
        {
            _force += force;
            if (!n.Awake) n.Awake = true;
        }
    }

    /// <summary>Adds a torque (N·m, counter-clockwise positive) or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        var n = Native;
        if (_type != BodyType.Dynamic) return;
        if (mode == ForceMode.Impulse)
        {
            n.ApplyAngularImpulse(torque);
        }
        else
        {
            _torque += torque;
            if (!n.Awake) n.Awake = true;
        }
    }

    /// <summary>
    /// Kinematic bodies: arrive at <paramref name="position"/> at the end of the next step, moving there as a
    /// velocity so dynamic bodies touching it are carried. Other bodies are placed there at once.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (_type != BodyType.Kinematic)
        {
            Position = position;
            return;
        }
        _moveTarget = position;
        _hasMove = true;
    }

    /// <summary>Kinematic bodies: turn to the accumulated angle <paramref name="degrees"/> during the next step. Others turn at once.</summary>
    public void MoveRotation(float degrees)
    {
        if (_type != BodyType.Kinematic)
        {
            Rotation = degrees;
            return;
        }
        _turnTarget = degrees * EulerMath.Deg2Rad;
        _hasTurn = true;
    }

    /// <summary>
    /// Whether any collider of this body touches a collider on a layer in <paramref name="layerMask"/>
    /// (bit 1 &lt;&lt; layer), as of the last step. Trigger overlaps count unless <paramref name="includeTriggers"/> is false.
    /// </summary>
    public bool IsTouchingLayers(int layerMask, bool includeTriggers = true)
    {
        if (_native is null) return false;
        for (var e = _native.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching) continue;
            if (!includeTriggers && (c.FixtureA.IsSensor || c.FixtureB.IsSensor)) continue;
            var other = c.FixtureA.Body == _native ? c.FixtureB : c.FixtureA;
            if (other.Tag is Collider2D oc && (layerMask & (1 << oc.Object.Layer)) != 0) return true;
        }
        return false;
    }

    /// <summary>Whether any collider of this body touches <paramref name="other"/>, as of the last step.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (_native is null) return false;
        for (var e = _native.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag == other || c.FixtureB.Tag == other) return true;
        }
        return false;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        var n = Native;
        TeleportToObject();
        n.Enabled = true;
        World.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (_native is not null) _native.Enabled = false;
        World.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (_native is null) return;
        for (int i = _colliders.Count - 1; i >= 0; i--) _colliders[i].OnBodyGone();
        _colliders.Clear();
        World.RemoveBody(_native);
        _native = null;
        World.MarkTreeChanged(Object);
    }

    // ---- called by the world and colliders ----

    private PhysicsWorld World => Object.Scene.Host.Physics;

    internal ABody? NativeOrNull => _native;

    internal ABody Native => _native ?? CreateNative();

    private ABody CreateNative()
    {
        if (Object is null) throw new InvalidOperationException("A Body2D must be added to an object before it is used.");
        var n = World.CreateBody(this, _type);
        n.LinearDamping = _linearDrag;
        n.AngularDamping = _angularDrag;
        n.IgnoreGravity = _gravityScale != 1f;
        n.FixedRotation = _freezeRotation;
        n.SleepingAllowed = _sleepingAllowed;
        _native = n;
        ApplyMass();
        return n;
    }

    internal void AddCollider(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);

    /// <summary>Re-derives centre and inertia from the collider shapes, then scales them to <see cref="Mass"/>.</summary>
    internal void ApplyMass()
    {
        var n = _native;
        if (n is null || _type != BodyType.Dynamic) return;
        n.ResetMassData();
        float m0 = n.Mass;
        var lc = n.LocalCenter;
        float d = lc.X * lc.X + lc.Y * lc.Y;
        float centroidal = n.Inertia - m0 * d;
        n.Mass = _mass;
        if (!_freezeRotation && centroidal > 0f && m0 > 0f) n.Inertia = centroidal * (_mass / m0) + _mass * d;
    }

    internal void ForceResync() => _syncedVersion = int.MinValue;

    internal void BeforeStep(float dt)
    {
        var n = _native!;
        if (PhysicsWorld.TreeVersion(Transform) != _syncedVersion) TeleportToObject();

        if (_type == BodyType.Kinematic && (_hasMove || _hasTurn))
        {
            _keptVelocity = n.LinearVelocity;
            _keptAngular = n.AngularVelocity;
            _restoreVelocity = true;
            if (_hasMove)
            {
                var p = n.Position;
                n.LinearVelocity = new AVector2((_moveTarget.X - p.X) / dt, (_moveTarget.Y - p.Y) / dt);
            }
            if (_hasTurn) n.AngularVelocity = (_turnTarget - n.Rotation) / dt;
            _hasMove = _hasTurn = false;
        }
    }

    /// <summary>Before each library step (every sub-step): the held force and torque, and gravity off scale.</summary>
    internal void ApplyForces()
    {
        if (_type != BodyType.Dynamic) return;
        var n = _native!;
        var f = _force;
        if (_gravityScale != 1f && n.Awake) f += World.Gravity * (_gravityScale * n.Mass);
        if (f != Vector2.Zero)
        {
            // At the centre of mass: the library's one-argument form pushes at the body origin.
            var af = f.ToAether();
            var at = n.WorldCenter;
            n.ApplyForce(ref af, ref at);
        }
        if (_torque != 0f) n.ApplyTorque(_torque);
    }

    internal void AfterStep()
    {
        _force = Vector2.Zero;
        _torque = 0f;
        if (_type == BodyType.Static) return;
        var n = _native!;
        if (_restoreVelocity)
        {
            n.LinearVelocity = _keptVelocity;
            n.AngularVelocity = _keptAngular;
            _restoreVelocity = false;
        }
        if (n.Position == _writtenPos && n.Rotation == _writtenRot) return;
        WritePoseToObject();
    }

    internal void RecordSynced()
    {
        _syncedVersion = PhysicsWorld.TreeVersion(Transform);
    }

    /// <summary>
    /// Pose versions this body's own write-backs added to its object. They move the object only in x, y and
    /// the z angle, which changes no collider's placement on the body, so colliders leave them out of their checks.
    /// </summary>
    internal int WriteBumps { get; private set; }

    private void WritePoseToObject()
    {
        var n = _native!;
        var t = Transform;
        int v0 = t.Version;
        var p = n.Position;
        float z = t.Position.Z;
        t.Position = new Vector3(p.X, p.Y, z);
        PhysicsWorld.SetAngleZ(t, n.Rotation);
        _writtenPos = p;
        _writtenRot = n.Rotation;
        unchecked { WriteBumps += t.Version - v0; }
    }

    /// <summary>Moves the body to its object's pose, keeping the accumulated angle continuous.</summary>
    private void TeleportToObject()
    {
        var n = _native!;
        var t = Transform;
        var wp = t.Position;
        float cur = n.Rotation;
        float rot = cur + PhysicsWorld.WrapPi(PhysicsWorld.AngleZ(t.Rotation) - cur);
        var pos = new AVector2(wp.X, wp.Y);
        if (pos != n.Position || MathF.Abs(rot - cur) > 1e-6f) n.SetTransform(pos, rot);
        _writtenPos = n.Position;
        _writtenRot = n.Rotation;
        _syncedVersion = PhysicsWorld.TreeVersion(t);
    }
}
