/*
 * Counts the touching library contacts of each collider pair and turns the first and last of them
 * into events. OnBegin and OnEnd run inside library calls and only update the shared pair table,
 * the stay list and the event queue. Solid pairs queue a begin and an end, while trigger pairs
 * just enter and leave the stay list. Deliver must run once the world is unlocked; it drains the
 * queue first, then sends stays to the pairs that still overlap.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dashway.Host.SceneGraph;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using APoints = nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2>;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BeginContactDelegate = nkast.Aether.Physics2D.Dynamics.BeginContactDelegate;
using EndContactDelegate = nkast.Aether.Physics2D.Dynamics.EndContactDelegate;
using Vector2 = System.Numerics.Vector2;

namespace Dashway.Host.Physics;

/// <summary>
/// Turns the library's per-fixture contact callbacks into per-collider-pair begin, end and trigger-stay calls.
/// The library calls in while the world is locked (inside its step, or inside a removal we asked for), so
/// everything is queued here and delivered later, in the order it happened. Nothing is allocated per step
/// once the pools have grown.
/// </summary>
internal sealed class ContactRouter
{
    private enum Kind : byte { Begin, End }

    private struct Pending
    {
        public Kind Kind;
        public Collider2D A, B;
        /// <summary>
        /// Frame objects as they were when the event was queued; detaching a collider clears its
        /// FrameObject before delivery.
        /// </summary>
        public SceneObject? BodyA, BodyB;
        public Vector2 NormalAToB;
        public int PointCount;
        public Vector2 P0, P1;
    }

    private struct PairState
    {
        public int Touching; // library contacts of this pair now touching (chains and split polygons give several)
        /// <summary>
        /// Decided by the first contact of the pair and kept until the last one ends, so begin and
        /// end take the same route.
        /// </summary>
        public bool Trigger;
    }

    private readonly struct StayPair(Collider2D a, Collider2D b, long key)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly long Key = key;
    }

    private readonly Dictionary<long, PairState> _pairs = new(256);
    private readonly List<StayPair> _stays = new(64);
    /// <summary>
    /// Reused copy of the stay list that Deliver walks, since handlers can change the list itself.
    /// </summary>
    private StayPair[] _staySnapshot = new StayPair[64];
    private Pending[] _events = new Pending[64];
    private int _eventCount;

    public ContactRouter()
    {
        BeginHandler = OnBegin;
        EndHandler = OnEnd;
    }

    /// <summary>Cached delegates handed to the library once.</summary>
    public BeginContactDelegate BeginHandler { get; }

    public EndContactDelegate EndHandler { get; }

    /// <summary>Overlapping trigger pairs now (for tests and tools).</summary>
    public int TriggerPairCount => _stays.Count;

    /// <summary>Colliders in contact now, solid or trigger.</summary>
    public int PairCount => _pairs.Count;

    /// <summary>
    /// Gives the same key for either order of the two colliders: the smaller Id fills the high 32
    /// bits, so Ids 3 and 7 always yield (3 &lt;&lt; 32) | 7. The uint cast stops sign extension
    /// from overwriting the high half.
    /// </summary>
    private static long Key(Collider2D a, Collider2D b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>
    /// Returning true leaves the contact enabled in the library, including for fixtures this class
    /// ignores.
    /// </summary>
    private bool OnBegin(AContact c)
    {
        if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b || a == b) return true;
        long key = Key(a, b);
        // The ref points into the dictionary's storage, so nothing may be added to or removed from
        // it while the ref is in use. A new entry starts with Touching at 0.
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
        if (!existed) state.Trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
        // Only the step from 0 to 1 is reported. A pair joined by three library contacts counts 1,
        // 2, 3 and yields one begin.
        if (++state.Touching != 1) return true;
        if (state.Trigger) _stays.Add(new StayPair(a, b, key));
        else Enqueue(Kind.Begin, a, b, c);
        return true;
    }

    private void OnEnd(AContact c)
    {
        if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b || a == b) return;
        long key = Key(a, b);
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        // An end for a pair that is not tracked is ignored.
        if (Unsafe.IsNullRef(ref state)) return;
        if (--state.Touching > 0) return;
        // Copied out before the removal below, after which the ref must not be read.
        bool trigger = state.Trigger;
        _pairs.Remove(key);
        if (trigger)
        {
            for (int i = 0; i < _stays.Count; i++)
            {
                if (_stays[i].Key == key) { _stays.RemoveAt(i); break; }
            }
        }
        else
        {
            Enqueue(Kind.End, a, b, c);
        }
    }

    private void Enqueue(Kind kind, Collider2D a, Collider2D b, AContact c)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        ref var e = ref _events[_eventCount++];
        e.Kind = kind;
        e.A = a;
        e.B = b;
        // During a detach the fixtures are removed before FrameObject is cleared, so it is still
        // set here.
        e.BodyA = a.FrameObject;
        e.BodyB = b.FrameObject;
        e.PointCount = 0;
        e.NormalAToB = default;
        e.P0 = e.P1 = default;
        int n = c.Manifold.PointCount;
        // Without manifold points the event keeps a zero normal and no points.
        if (n > 0 && c.FixtureA.Body is not null && c.FixtureB.Body is not null)
        {
            c.GetWorldManifold(out AVector2 normal, out APoints points);
            e.NormalAToB = normal.ToNumerics();
            e.PointCount = Math.Min(n, 2);
            e.P0 = points[0].ToNumerics();
            if (n > 1) e.P1 = points[1].ToNumerics();
        }
    }

    /// <summary>Delivers queued begins and ends (and any queued by the handlers themselves), then one stay per overlapping trigger pair.</summary>
    public void Deliver()
    {
        try
        {
            // The count is read again on each turn, so events queued by handlers are delivered in
            // this same pass.
            for (int i = 0; i < _eventCount; i++)
            {
                var e = _events[i]; // copy: a handler may queue more and grow the array
                // Contact2D wants the normal pointing from the other collider to the receiver. For
                // a stored normal of (1, 0), A receives (-1, 0) and B receives (1, 0).
                var forA = new Contact2D(e.A, e.B, -e.NormalAToB, e.PointCount, e.P0, e.P1);
                var forB = new Contact2D(e.B, e.A, e.NormalAToB, e.PointCount, e.P0, e.P1);
                SendBothObjects(e.Kind, e.A.Object, e.BodyA, in forA);
                SendBothObjects(e.Kind, e.B.Object, e.BodyB, in forB);
            }
        }
        finally
        {
            // Runs even when a handler throws: undelivered events are then dropped, and the array
            // keeps no references to colliders or objects.
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
        }

        int stays = _stays.Count;
        if (stays == 0) return;
        // At least doubles when too small: 100 stays with room for 64 gives 128.
        if (_staySnapshot.Length < stays) _staySnapshot = new StayPair[Math.Max(stays, _staySnapshot.Length * 2)];
        _stays.CopyTo(_staySnapshot);
        try
        {
            for (int i = 0; i < stays; i++)
            {
                var p = _staySnapshot[i];
                // A handler earlier in this pass may have ended the pair (deactivated a prop, say).
                if (!_pairs.ContainsKey(p.Key)) continue;
                var forA = new Contact2D(p.A, p.B, default, 0, default, default);
                SendStay(p.A.Object, p.A.FrameObject, in forA);
                // Checked again because A's handlers may have ended the pair before B's turn.
                if (!_pairs.ContainsKey(p.Key)) continue;
                var forB = new Contact2D(p.B, p.A, default, 0, default, default);
                SendStay(p.B.Object, p.B.FrameObject, in forB);
            }
        }
        finally
        {
            Array.Clear(_staySnapshot, 0, stays);
        }
    }

    private static void SendBothObjects(Kind kind, SceneObject own, SceneObject? body, in Contact2D contact)
    {
        Send(kind, own, in contact);
        // A collider on the body's own object would otherwise get the call twice.
        if (body is not null && body != own) Send(kind, body, in contact);
    }

    private static void SendStay(SceneObject own, SceneObject? body, in Contact2D contact)
    {
        SendTo(own, in contact);
        if (body is not null && body != own) SendTo(body, in contact);

        static void SendTo(SceneObject o, in Contact2D contact)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // Tested just before each call, since an earlier component's handler may have
                // disabled or destroyed this one.
                if ((c.Hooks & HookMask.TriggerStay) != 0 && c.Live && !c.IsDestroyed) c.OnTriggerStay(in contact);
            }
        }
    }

    private static void Send(Kind kind, SceneObject o, in Contact2D contact)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Contact) == 0 || !c.Live || c.IsDestroyed) continue;
            if (kind == Kind.Begin) c.OnContactBegin(in contact);
            else c.OnContactEnd(in contact);
        }
    }
}
