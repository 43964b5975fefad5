/*
 * Times a world twice, through GameHost components and through direct Aether calls, both built
 * from ReferenceTrack's numbers so the difference is the host's own cost. Step returns the best
 * figures; Run prints them through Sample and adds a frame loop without bodies. Each measuring
 * method builds its world or host anew, runs unmeasured steps, then divides time and this thread's
 * allocations by the step or frame count. A host must touch its physics before the first bare
 * world exists, and discarded rounds come before measured ones. MeasureHost leaves a result in a
 * static field, which the next call overwrites.
 */
using System.Diagnostics;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ChainShape = nkast.Aether.Physics2D.Collision.Shapes.ChainShape;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Dashway.Bench;

/// <summary>
/// The reference world (600-unit hilly track, a car of 3 boxes and 4 wheels on one body, 40 triggers,
/// 10 kinematic parts) stepped through the host and with bare library calls, side by side; then the
/// frame loop with 1,000 frame hooks.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Steps run and thrown away inside each round: 600 / 60 = 10 simulated seconds in which first
    /// contacts and start-up allocations can pass.
    /// </summary>
    private const int WarmupSteps = 600;
    private const int MeasuredSteps = 3000;
    private const int Rounds = 9;
    /// <summary>
    /// Both the frame length given to the driver and the step length given to the bare world. It
    /// has to match the host's fixed step, since MeasureHost throws unless 3000 frames make 3000
    /// steps.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>The host step against the bare library step (best rounds) and the host's own bytes per step outside the library, for the game table.</summary>
    public static (double Host, double Bare, double ProjectBytes) Step()
    {
        // The value is dropped; only the access matters, and it has to come before the first
        // MeasureBare.
        using (var probe = new GameHost(new HostOptions { RandomSeed = 1 })) _ = probe.Physics.Gravity;
        for (int r = 0; r < 4; r++)
        {
            MeasureHost();
            MeasureBare();
        }
        // The three minimums are kept apart, so they may come from different rounds. Starting at
        // MaxValue lets the first round replace them.
        double host = double.MaxValue, bare = double.MaxValue, bytes = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            host = Math.Min(host, MeasureHost().Micros);
            // Set by the MeasureHost call just above, so it has to be read before another host
            // round replaces it.
            bytes = Math.Min(bytes, _outsideLibrary);
            bare = Math.Min(bare, MeasureBare().Micros);
        }
        return (host, bare, bytes);
    }

    /// <summary>
    /// Bytes per step the latest host round allocated outside the library. It travels in a field
    /// because the tuple MeasureHost returns has only the total as a number.
    /// </summary>
    private static double _outsideLibrary;

    /// <summary>
    /// Follows the same sequence as Step but keeps the rounds in Samples, so the median, the spread
    /// and the notes can be printed beside the best.
    /// </summary>
    public static void Run()
    {
        // Touch the host physics first so its one-time library settings apply to both worlds alike.
        using (var probe = new GameHost(new HostOptions { RandomSeed = 1 })) _ = probe.Physics.Gravity;

        // Discarded rounds, so the compiler's tiering has settled before anything is measured (the host's
        // many small methods take a few rounds to reach their optimised code).
        for (int r = 0; r < 4; r++)
        {
            MeasureHost();
            MeasureBare();
        }

        var host = new Sample("host step (GameHost frame, 1 fixed step)");
        var bare = new Sample("bare library step");
        for (int r = 0; r < Rounds; r++)
        {
            // Alternate so neither run always gets the warmer machine.
            host.Add(MeasureHost());
            bare.Add(MeasureBare());
        }
        host.Print();
        bare.Print();
        // Divides the two quickest rounds, whatever their positions: 30 µs over 25 µs prints
        // 1.20x.
        Console.WriteLine($"  host / bare, best rounds: {host.BestMicros / bare.BestMicros:F2}x (goal ≤ 1.5x; the two worlds drift apart, so also see host/library above)");

        // The gap between these two samples is the price of a thousand objects with one hook each:
        // 12 µs against 2 µs would mean 10 ns per object.
        var frames = new Sample("frame loop, 1,000 frame hooks, no bodies");
        var empty = new Sample("frame loop, no components");
        for (int r = 0; r < Rounds; r++)
        {
            frames.Add(MeasureFrameLoop(1000));
            empty.Add(MeasureFrameLoop(0));
        }
        frames.Print("frame");
        empty.Print("frame");
    }

    // ---- through the host ----

    private static (double Micros, double Bytes, string Note) MeasureHost()
    {
        // Disposed at the end of the round, so bodies and components do not carry over to the next
        // one; the static counters do.
        using var host = new GameHost(new HostOptions { RandomSeed = 1, DataDirectory = Path.GetTempPath() });
        var driver = new HeadlessDriver(host, Dt);
        var scene = host.Scene;
        host.Physics.Gravity = new Vector2(0f, -9.8f);

        var track = scene.CreateObject("Track");
        track.Layer = 8;
        track.AddComponent<EdgeCollider2D>().Points = ReferenceTrack.TrackPoints();

        var car = scene.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.Position = new Vector3(ReferenceTrack.CarStart, 0f);
        var body = car.AddComponent<Body2D>();
        body.Mass = ReferenceTrack.CarMass;
        // A sleeping body would drop out of the solver and make some steps cheaper, so sleep is
        // off here and in the bare world.
        body.SleepingAllowed = false;
        foreach (var (size, offset) in ReferenceTrack.CarBoxes)
        {
            var box = car.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.Offset = offset;
        }
        for (int i = 0; i < ReferenceTrack.WheelOffsets.Length; i++)
        {
            // Wheels are child objects with a collider and no Body2D, so they act as shapes of the
            // car's body; the bare version puts four offset circles on its one car body.
            var wheel = scene.CreateObject("Wheel" + i, car.Transform);
            wheel.Transform.LocalPosition = new Vector3(ReferenceTrack.WheelOffsets[i], 0f);
            wheel.AddComponent<CircleCollider2D>().Radius = ReferenceTrack.WheelRadius;
        }
        // The hooks use Body without a null check, so it has to be assigned before the first
        // RunFrame; the same goes for Bob below.
        var drive = car.AddComponent<Drive>();
        drive.Body = body;

        for (int i = 0; i < ReferenceTrack.TriggerCount; i++)
        {
            var prop = scene.CreateObject("Prop" + i);
            prop.Transform.Position = new Vector3(ReferenceTrack.TriggerAt(i), 0f);
            var c = prop.AddComponent<CircleCollider2D>();
            c.Radius = 1f;
            c.IsTrigger = true;
            prop.AddComponent<StayCounter>();
        }

        for (int i = 0; i < ReferenceTrack.KinematicCount; i++)
        {
            var part = scene.CreateObject("Part" + i);
            part.Transform.Position = new Vector3(ReferenceTrack.KinematicBase(i), 0f);
            var kb = part.AddComponent<Body2D>();
            kb.BodyType = BodyType.Kinematic;
            part.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.4f);
            var bob = part.AddComponent<Bob>();
            bob.Body = kb;
            bob.Index = i;
        }

        for (int i = 0; i < WarmupSteps; i++) driver.RunFrame();
        // These counters are running totals, so the warm-up is taken out by subtracting the values
        // they have here.
        long steps0 = host.Physics.StepCount;
        long lib0 = host.Physics.LibraryAllocatedBytes;
        long ticks0 = host.Physics.LibraryTicks;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredSteps; i++) driver.RunFrame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long lib = host.Physics.LibraryAllocatedBytes - lib0;
        // Stopwatch ticks to microseconds per step: with 1e9 ticks a second, 60,000,000 ticks are
        // 60,000 µs, or 20 µs for each of 3000 steps. Multiplying by 1e6 first also makes the
        // whole division floating point.
        double libMicros = (host.Physics.LibraryTicks - ticks0) * 1e6 / Stopwatch.Frequency / MeasuredSteps;
        long steps = host.Physics.StepCount - steps0;
        // Guards the figures below: if a frame made no step or two, a host step and a bare step
        // would no longer cover the same simulated time.
        if (steps != MeasuredSteps) throw new InvalidOperationException($"expected one fixed step per frame, got {steps} for {MeasuredSteps}");
        double micros = sw.Elapsed.TotalMicroseconds / steps;
        _outsideLibrary = (double)(bytes - lib) / steps;
        return (micros, (double)bytes / steps,
            $"library inside this run {libMicros:F2} µs/step → host/library {micros / libMicros:F2}x; " +
            $"allocated inside the library {(double)lib / steps:F1} B/step, outside it {(double)(bytes - lib) / steps:F1} B/step; car resets so far {Drive.Resets}, trigger stays so far {StayCounter.Total}");
    }

    /// <summary>
    /// Pushes the car along its own right direction and, once ReferenceTrack calls it out, puts it
    /// back at the start upright and at rest. StepOnce repeats this rule by hand for the bare car,
    /// so a change to one needs the same change in the other.
    /// </summary>
    private sealed class Drive : Component
    {
        public Body2D Body = null!;

        /// <summary>
        /// Summed over rounds, warm-up steps included, because nothing sets it back to zero.
        /// </summary>
        public static int Resets;

        protected internal override void OnFixedStep()
        {
            if (ReferenceTrack.CarIsOut(Body.Position))
            {
                Body.Position = ReferenceTrack.CarStart;
                Body.Rotation = 0f;
                Body.Velocity = Vector2.Zero;
                Body.AngularVelocity = 0f;
                Resets++;
            }
            var right = Transform.Right;
            Body.AddForce(new Vector2(right.X, right.Y) * ReferenceTrack.DriveForce);
        }
    }

    /// <summary>
    /// Moves a kinematic part to a target that depends only on its index and the fixed step count,
    /// so its path repeats from round to round.
    /// </summary>
    private sealed class Bob : Component
    {
        public Body2D Body = null!;
        public int Index;

        protected internal override void OnFixedStep() => Body.MovePosition(ReferenceTrack.KinematicTarget(Index, Host.Time.FixedStepCount));
    }

    /// <summary>
    /// Gives each trigger a stay callback to deliver, which puts the host's event delivery inside
    /// the measured time; the bare side listens for begins and ends only.
    /// </summary>
    private sealed class StayCounter : Component
    {
        public static long Total;

        protected internal override void OnTriggerStay(in Contact2D contact) => Total++;
    }

    // ---- bare library ----

    private static long _bareContacts;
    private static int _bareResets;

    /// <summary>
    /// Builds by hand what MeasureHost builds from components. Shapes, friction, damping and mass
    /// have to agree with what the host's components use, or the ratio compares two different
    /// worlds.
    /// </summary>
    private static (double Micros, double Bytes, string Note) MeasureBare()
    {
        var world = new AWorld(new AVector2(0f, -9.8f));
        world.ContactManager.BeginContact = BareBegin;
        world.ContactManager.EndContact = BareEnd;

        var track = new ABody();
        world.Add(track);
        var tv = new Vertices();
        foreach (var p in ReferenceTrack.TrackPoints()) tv.Add(new AVector2(p.X, p.Y));
        // False leaves the chain open, so the last track point is not joined back to the first.
        track.Add(new Fixture(new ChainShape(tv, false)) { Friction = 0.4f });

        var car = new ABody();
        world.Add(car);
        car.BodyType = ABodyType.Dynamic;
        car.Position = new AVector2(ReferenceTrack.CarStart.X, ReferenceTrack.CarStart.Y);
        car.SleepingAllowed = false;
        car.AngularDamping = 0.05f;
        foreach (var (size, offset) in ReferenceTrack.CarBoxes)
        {
            // Corners are the offset plus or minus half the size, counter-clockwise from the lower
            // left: size (2, 1) at offset (0, 0.5) spans (-1, 0) to (1, 1).
            float hx = size.X / 2, hy = size.Y / 2;
            var v = new Vertices(4)
            {
                new(offset.X - hx, offset.Y - hy), new(offset.X + hx, offset.Y - hy),
                new(offset.X + hx, offset.Y + hy), new(offset.X - hx, offset.Y + hy),
            };
            car.Add(new Fixture(new PolygonShape(v, 1f)) { Friction = 0.4f });
        }
        foreach (var w in ReferenceTrack.WheelOffsets)
        {
            car.Add(new Fixture(new CircleShape(ReferenceTrack.WheelRadius, 1f) { Position = new AVector2(w.X, w.Y) }) { Friction = 0.4f });
        }
        // Scale mass and inertia together, as the host does.
        float m0 = car.Mass, d = Vector2.Dot(new Vector2(car.LocalCenter.X, car.LocalCenter.Y), new Vector2(car.LocalCenter.X, car.LocalCenter.Y));
        // Inertia is about the body's origin, so the share m0 * d is removed, the rest is scaled
        // with the mass, and the new share is added. With m0 = 2, d = 1 and inertia 5, a mass of 4
        // gives 3 * 2 + 4 * 1 = 10. This has to follow the last car fixture, because the fixtures'
        // densities make up m0.
        float centroidal = car.Inertia - m0 * d;
        car.Mass = ReferenceTrack.CarMass;
        car.Inertia = centroidal * (ReferenceTrack.CarMass / m0) + ReferenceTrack.CarMass * d;

        for (int i = 0; i < ReferenceTrack.TriggerCount; i++)
        {
            var t = ReferenceTrack.TriggerAt(i);
            var b = new ABody();
            world.Add(b);
            b.Position = new AVector2(t.X, t.Y);
            b.Add(new Fixture(new CircleShape(1f, 1f)) { IsSensor = true });
        }

        var parts = new ABody[ReferenceTrack.KinematicCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var k = ReferenceTrack.KinematicBase(i);
            var b = new ABody();
            world.Add(b);
            b.BodyType = ABodyType.Kinematic;
            b.Position = new AVector2(k.X, k.Y);
            // Half extents of 1 and 0.2 make the same 2 by 0.4 box the host's parts get.
            var v = new Vertices(4) { new(-1f, -0.2f), new(1f, -0.2f), new(1f, 0.2f), new(-1f, 0.2f) };
            b.Add(new Fixture(new PolygonShape(v, 1f)) { Friction = 0.4f });
            parts[i] = b;
        }

        long step = 0;
        void StepOnce()
        {
            // Counted before use, so the first step asks for target number 1.
            step++;
            if (ReferenceTrack.CarIsOut(new Vector2(car.Position.X, car.Position.Y)))
            {
                car.SetTransform(new AVector2(ReferenceTrack.CarStart.X, ReferenceTrack.CarStart.Y), 0f);
                car.LinearVelocity = AVector2.Zero;
                car.AngularVelocity = 0f;
                _bareResets++;
            }
            var right = car.GetWorldVector(new AVector2(1f, 0f));
            var f = new AVector2(right.X * ReferenceTrack.DriveForce, right.Y * ReferenceTrack.DriveForce);
            // A force through the centre of mass adds no torque.
            var at = car.WorldCenter;
            car.ApplyForce(ref f, ref at);
            for (int i = 0; i < parts.Length; i++)
            {
                var target = ReferenceTrack.KinematicTarget(i, step);
                var p = parts[i].Position;
                // The velocity that covers the remaining distance in exactly one step: 0.01 units
                // away needs 0.01 * 60 = 0.6 units per second.
                parts[i].LinearVelocity = new AVector2((target.X - p.X) / Dt, (target.Y - p.Y) / Dt);
            }
            world.Step(Dt);
            // Each velocity was worked out for this one step, so it is cleared and the part rests
            // until its next target.
            for (int i = 0; i < parts.Length; i++) parts[i].LinearVelocity = AVector2.Zero;
        }

        for (int i = 0; i < WarmupSteps; i++) StepOnce();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredSteps; i++) StepOnce();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMicroseconds / MeasuredSteps, (double)bytes / MeasuredSteps, $"car resets so far {_bareResets}, touching now {_bareContacts}");
    }

    private static bool BareBegin(AContact c)
    {
        // Returning true leaves the contact enabled, so the listener counts without changing the
        // simulation.
        _bareContacts++;
        return true;
    }

    private static void BareEnd(AContact c) => _bareContacts--;

    // ---- frame loop ----

    private static (double Micros, double Bytes, string Note) MeasureFrameLoop(int components)
    {
        using var host = new GameHost(new HostOptions { RandomSeed = 1, DataDirectory = Path.GetTempPath() });
        var driver = new HeadlessDriver(host, Dt);
        var root = host.Scene.CreateObject("Root");
        // With zero components the loop adds nothing, and what is timed is the frame's fixed cost
        // with only the root object.
        for (int i = 0; i < components; i++)
        {
            var o = host.Scene.CreateObject("O" + i, root.Transform);
            o.AddComponent<Ticker>();
        }
        const int frames = 20000;
        for (int i = 0; i < 500; i++) driver.RunFrame();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) driver.RunFrame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // The empty note makes Print leave out its best-round line.
        return (sw.Elapsed.TotalMicroseconds / frames, (double)bytes / frames, "");
    }

    private sealed class Ticker : Component
    {
        public static long Ticks;

        protected internal override void OnFrame() => Ticks++;
    }

    /// <summary>Best of several rounds (the least disturbed), with the median for reference.</summary>
    private sealed class Sample(string name)
    {
        /// <summary>
        /// Kept in the order measured. At least one run is needed before printing or asking for a
        /// best, as Min throws on an empty list.
        /// </summary>
        private readonly List<(double Micros, double Bytes, string Note)> _runs = new();

        public double BestMicros => _runs.Min(r => r.Micros);
        /// <summary>
        /// Taken separately from the time, so it may belong to another round than BestMicros.
        /// </summary>
        public double BestBytes => _runs.Min(r => r.Bytes);

        public void Add((double, double, string) run) => _runs.Add(run);

        public void Print(string unit = "step")
        {
            // Nine rounds give sorted[4], the middle one; an even count would give the upper of
            // the two middle values.
            var sorted = _runs.Select(r => r.Micros).Order().ToArray();
            Console.WriteLine($"  {name}: best {BestMicros:F2} µs/{unit}, median {sorted[sorted.Length / 2]:F2} µs/{unit}, " +
                              $"allocated {BestBytes:F1} B/{unit} (max {_runs.Max(r => r.Bytes):F1})");
            Console.WriteLine($"      rounds: {string.Join(", ", _runs.Select(r => r.Micros.ToString("F2")))}");
            var best = _runs.MinBy(r => r.Micros);
            if (best.Note.Length > 0) Console.WriteLine($"      best round: {best.Note}");
        }
    }
}
