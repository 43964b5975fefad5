/*
 * Tests how a 2D body moves and how its pose reaches the scene object. Each test builds a
 * PhysicsScene, sets up bodies, advances it with the driver's RunFrames and compares the body with
 * its Transform. The expected numbers rest on one physics step of 1/60 second per frame, so frame
 * counts double as step counts. Two small components at the end act on bodies from inside the
 * fixed step, where a test method can't reach.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Physics;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests don't overlap with the
/// contact tests, which share it.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class BodyTests
{
    /// <summary>
    /// The expected angle is speed times frames / 60: 90 degrees a second for 30 frames gives 45.
    /// The body keeps -540 as it is, while the object reads it wrapped, as 180.
    /// </summary>
    [Theory]
    [InlineData(720f, 60, 720f)]   // two turns counter-clockwise: past 360, not wrapped
    [InlineData(-540f, 60, -540f)] // clockwise: below 0
    [InlineData(90f, 30, 45f)]
    public void RotationAccumulatesAndTheObjectReadsTheWrappedAngle(float degreesPerSecond, int frames, float expected)
    {
        using var s = new PhysicsScene();
        s.Host.Physics.Gravity = Vector2.Zero;
        var body = s.Box(0f, 0f);
        // Drag would slow the spin and sleep could stop it; either would break the plain speed
        // times time sum.
        body.AngularDrag = 0f;
        body.SleepingAllowed = false;
        body.AngularVelocity = degreesPerSecond;

        s.Driver.RunFrames(frames);

        Assert.Equal(expected, body.Rotation, 0.5f);
        Assert.Equal(EulerMath.Wrap360(expected), body.Transform.EulerAngles.Z, 0.5f);
    }

    /// <summary>
    /// With gravity -9.8 and scale 1, 30 steps drop the box by 9.8 / 3600 * 465, about 1.27, so it
    /// ends near 98.73. Scale 0 leaves it at 100.
    /// </summary>
    [Theory]
    [InlineData(-9.8f, 1f)]
    [InlineData(-9.8f, 0f)]   // floats
    [InlineData(-9.8f, 2.5f)]
    [InlineData(-49f, 1f)]    // the heavy gravity of a fall below the world
    public void BodiesFallByWorldGravityTimesTheirScale(float gravityY, float scale)
    {
        using var s = new PhysicsScene();
        s.Host.Physics.Gravity = new Vector2(0f, gravityY);
        var box = s.Box(0f, 100f);
        box.GravityScale = scale;

        s.Driver.RunFrames(30);

        // Semi-implicit Euler: after n steps of h the drop is g·h²·n(n+1)/2.
        float expected = gravityY * scale * (1f / 3600f) * 30 * 31 / 2f;
        Assert.Equal(100f + expected, box.Position.Y, 0.01f);
    }

    [Fact]
    public void SettingRotationKeepsTheAccumulatedValueAndTurnsTheObject()
    {
        using var s = new PhysicsScene();
        var body = s.Box(0f, 5f);
        // 725 is two turns plus 5, so the body reports 725 and the object 5. No frame runs in this
        // test: the setter has to update both at once.
        body.Rotation = 725f;
        Assert.Equal(725f, body.Rotation, 0.01f);
        Assert.Equal(5f, body.Transform.EulerAngles.Z, 0.01f);
        body.Rotation = body.Rotation % 360f;
        Assert.Equal(5f, body.Rotation, 0.01f);
        body.Rotation = -400f;
        Assert.Equal(-400f, body.Rotation, 0.01f);
    }

    [Fact]
    public void ADynamicBodyWritesXYAndZAngleAndKeepsTheObjectsDepth()
    {
        using var s = new PhysicsScene();
        var body = s.Box(2f, 10f);
        // Sets a depth of 3 that the 2D simulation knows nothing about. The later check on Z is
        // exact because stepping must not touch it.
        body.Transform.Position = new Vector3(2f, 10f, 3f);
        body.AngularVelocity = 90f;

        s.Driver.RunFrames(30);

        var p = body.Transform.Position;
        Assert.True(p.Y < 9f, $"fell to {p.Y}");
        Assert.Equal(body.Position.X, p.X, 1e-4f);
        Assert.Equal(body.Position.Y, p.Y, 1e-4f);
        Assert.Equal(3f, p.Z);
        Assert.Equal(EulerMath.Wrap360(body.Rotation), body.Transform.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void AKinematicMoveCarriesItsObjectAndADynamicBodyOnTop()
    {
        using var s = new PhysicsScene();
        var platformObj = s.Scene.CreateObject("Platform");
        var platform = platformObj.AddComponent<Body2D>();
        platform.BodyType = BodyType.Kinematic;
        platformObj.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
        // The platform's top is at 0.5 and the box is one unit high, so it rests at 1.0 and starts
        // just above that.
        var box = s.Box(0f, 1.01f);
        s.Driver.RunFrames(30); // the box settles on the platform

        // Added only after the box has settled, so its start position is measured at rest. 60
        // steps of 0.05 then carry the platform 3 units.
        var mover = platformObj.AddComponent<StepMover>();
        mover.Body = platform;
        mover.Delta = new Vector2(0.05f, 0f);
        float boxStart = box.Position.X;
        s.Driver.RunFrames(60);

        Assert.Equal(3f, platform.Position.X, 0.01f);
        Assert.Equal(3f, platformObj.Transform.Position.X, 0.01f);
        // The box may slip, so it has to cover only half of the platform's 3 units.
        Assert.True(box.Position.X - boxStart > 1.5f, $"box moved {box.Position.X - boxStart}"); // friction drags it along
        Assert.True(box.IsTouching(platformObj.GetComponent<BoxCollider2D>()!));
        Assert.Equal(Vector2.Zero, platform.Velocity); // the move's velocity lasts one step
    }

    [Fact]
    public void MovingAStaticParentMovesItsColliders()
    {
        using var s = new PhysicsScene();
        var piece = s.Scene.CreateObject("Piece");
        var slab = s.Scene.CreateObject("Slab", piece.Transform);
        // A slab one unit high centred at -0.5 has its top at 0, so the box should rest at 0.5.
        // Had the shape stayed at x = 0, the box at x = 100 would fall past it.
        slab.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);
        piece.Transform.Position = new Vector3(100f, 0f, 0f); // placed at its x after it was built

        var box = s.Box(100f, 2f);
        s.Driver.RunFrames(90);

        Assert.Equal(0.5f, box.Position.Y, 0.05f); // resting on the slab at its new place
        Assert.True(box.IsTouching(slab.GetComponent<BoxCollider2D>()!));
    }

    [Fact]
    public void AColliderFollowsItsTreeIntoABodyAndOutAgain()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = s.Box(0f, 3f, "Car");
        var loose = s.Scene.CreateObject("Roof");
        loose.Transform.Position = new Vector3(10f, 3f, 0f);
        var roof = loose.AddComponent<BoxCollider2D>();
        // The roof has no body above it in the tree, so it must hold still while the car falls.
        s.Driver.RunFrames(2);
        Assert.Null(roof.AttachedBody); // a static body of its own: it hangs in the air
        Assert.Equal(3f, loose.Transform.Position.Y);

        // The old world pose is dropped because the next line places the roof relative to the car.
        // With the car resting at 0.5, the roof ends at 1.5.
        loose.Transform.SetParent(car.Transform, keepWorldPose: false);
        loose.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        s.Driver.RunFrames(90);
        Assert.Same(car, roof.AttachedBody);
        Assert.Equal(2, car.Colliders.Count);
        Assert.Equal(1.5f, loose.Transform.Position.Y, 0.05f); // carried down with the car, one unit above it

        // Destroys only the body component, not the car object. The roof is still a child of that
        // object but must go back to a static body of its own.
        s.Scene.Destroy(car);
        s.Driver.RunFrames(2);
        Assert.Null(roof.AttachedBody);
        Assert.True(roof.IsAttached);
        var at = loose.Transform.Position;
        s.Driver.RunFrames(30);
        Assert.Equal(at, loose.Transform.Position); // the object stays put now
    }

    [Fact]
    public void IsTouchingLayersTestsTheOtherCollidersLayerBit()
    {
        using var s = new PhysicsScene();
        // Layer 8 corresponds to bit 1 << 8, which is the mask 256 used below.
        s.Ground(layer: 8);
        var box = s.Box(0f, 3f);
        // No step has run yet, so there is no contact to find.
        Assert.False(box.IsTouchingLayers(256));

        s.Driver.RunFrames(90);

        Assert.True(box.IsTouchingLayers(256));
        // One matching bit is enough; the extra bit for layer 0 doesn't spoil the match.
        Assert.True(box.IsTouchingLayers(256 | 1));
        Assert.False(box.IsTouchingLayers(1 << 9));
        box.Velocity = new Vector2(0f, 20f);
        s.Driver.RunFrames(10);
        Assert.False(box.IsTouchingLayers(256));
    }

    [Fact]
    public void TimeScaleZeroRunsNoStepsAndMovesNothing()
    {
        using var s = new PhysicsScene();
        var box = s.Box(0f, 10f);
        box.Velocity = new Vector2(3f, 0f);
        s.Driver.RunFrames(5);
        var pose = box.Transform.Position;
        long steps = s.Host.Physics.StepCount;

        s.Host.Time.TimeScale = 0f;
        s.Driver.RunFrames(30);

        Assert.Equal(steps, s.Host.Physics.StepCount);
        Assert.Equal(pose, box.Transform.Position);
        s.Host.Time.TimeScale = 1f;
        // One frame at normal scale moves the box again, so the pause neither put it to sleep nor
        // took its velocity.
        s.Driver.RunFrames(1);
        Assert.NotEqual(pose, box.Transform.Position);
    }

    [Fact]
    public void ASleepingBodyHangsUntilAForceWakesIt()
    {
        using var s = new PhysicsScene();
        var box = s.Box(0f, 10f);
        s.Driver.RunFrames(10);
        // Sleep also clears the velocity gained in the ten frames of falling, and the box then
        // hangs in mid-air because gravity doesn't wake it.
        box.Sleep();
        var hanging = box.Transform.Position;
        Assert.False(box.IsAwake);
        Assert.Equal(Vector2.Zero, box.Velocity);
        s.Driver.RunFrames(30);
        Assert.Equal(hanging, box.Transform.Position);

        box.AddForce(new Vector2(10f, 0f));
        s.Driver.RunFrames(1);
        Assert.True(box.IsAwake);
        // Sideways speed comes from the force and downward speed from gravity, which acts again in
        // the same step.
        Assert.True(box.Velocity.X > 0f && box.Velocity.Y < 0f);
    }

    [Fact]
    public void TurningStaticFreezesTheBodyWhereItIs()
    {
        using var s = new PhysicsScene();
        var box = s.Box(0f, 10f);
        s.Driver.RunFrames(20);
        // The box is falling at this point, so the checks show that turning static drops its speed
        // as well as holding its pose.
        box.BodyType = BodyType.Static;
        var at = box.Transform.Position;
        s.Driver.RunFrames(20);
        Assert.Equal(at, box.Transform.Position);
        Assert.Equal(Vector2.Zero, box.Velocity);
    }

    [Fact]
    public void AFastBodyKeepsItsSpeedAboveTheLibrarysPerStepLimit()
    {
        using var s = new PhysicsScene();
        s.Host.Physics.Gravity = Vector2.Zero;
        var box = s.Box(0f, 0f);
        box.Velocity = new Vector2(150f, 0f); // 2.5 units per step
        // 60 steps of 2.5 units make 150. If the speed were clipped in any step, both the velocity
        // and the distance would come out short.
        s.Driver.RunFrames(60);
        Assert.Equal(150f, box.Velocity.X, 0.01f);
        Assert.Equal(150f, box.Position.X, 0.1f);
    }

    [Fact]
    public void AReplayWithTheSameInputGivesTheSamePoseHash()
    {
        // The third run presses one frame later. Its different hash shows that the hash reacts to
        // small changes, without which the equal pair would prove little.
        ulong a = Run(pressFrom: 20), b = Run(pressFrom: 20), c = Run(pressFrom: 21);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);

        static ulong Run(int pressFrom)
        {
            // A new scene for each run keeps anything from the previous one out of the hash.
            using var s = new PhysicsScene();
            s.Ground();
            var car = s.Box(0f, 1f, "Car");
            car.Object.AddComponent<TouchPusher>().Body = car;
            s.Box(3f, 4f, "Crate");
            s.Driver.PressAt(pressFrom);
            s.Driver.ReleaseAt(pressFrom + 40);
            s.Driver.RunFrames(150);
            return s.Host.Physics.ComputePoseHash();
        }
    }

    /// <summary>Moves a kinematic body by a fixed delta every step.</summary>
    private sealed class StepMover : Component
    {
        /// <summary>
        /// Must be assigned after AddComponent and before the next frame, or the fixed step fails
        /// on null.
        /// </summary>
        public Body2D Body = null!;
        public Vector2 Delta;

        /// <summary>
        /// Starts from the body's current position each time, so the moves add up to steps times
        /// Delta.
        /// </summary>
        protected internal override void OnFixedStep() => Body.MovePosition(Body.Position + Delta);
    }

    /// <summary>Pushes right and spins while a touch is down.</summary>
    private sealed class TouchPusher : Component
    {
        public Body2D Body = null!;

        protected internal override void OnFixedStep()
        {
            // The push is applied on each step of the touch, so the press frame decides where and
            // when the car gains its speed.
            if (!Host.Pointer.AnyDown) return;
            Body.AddForce(new Vector2(30f, 0f));
            Body.AddTorque(2f);
        }
    }
}
