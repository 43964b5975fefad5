/*
 * Tests which contact callbacks objects receive, how often and in what order. ContactLog
 * components note each call as text, such as "begin Ground", naming the other object. Tests attach
 * logs before the contact of interest, run frames through the scene's driver, and then compare the
 * whole list, so a repeated or missing call fails as surely as a wrong one. The nested components
 * change objects during the step, to provoke cases a test can't cause between frames.
 */
using System.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class ContactTests
{
    [Fact]
    public void LandingAndTakingOffGiveOneBeginThenOneEndOnBothSides()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = s.Box(0f, 2f);
        var boxLog = box.Object.AddComponent<ContactLog>();

        s.Driver.RunFrames(90);
        // Throws the resting box upwards; ten frames are enough for it to leave the ground and
        // produce the end call.
        box.Velocity = new Vector2(0f, 15f);
        s.Driver.RunFrames(10);

        Assert.Equal(["begin Ground", "end Ground"], boxLog.Calls);
        Assert.Equal(["begin Box", "end Box"], groundLog.Calls);
        var landing = boxLog.Contacts[0];
        // The Collider in a contact is the receiver's own side, not the thing it hit.
        Assert.Same(box.Object, landing.Collider.Object);
        Assert.True(landing.PointCount is 1 or 2);
        Assert.True(landing.Normal.Y > 0.9f, $"normal {landing.Normal} should point from the ground up to the box");
        // The same landing seen from the ground has its normal reversed: it points from the other
        // object towards the receiver.
        Assert.True(groundLog.Contacts[0].Normal.Y < -0.9f);
        Assert.Equal(0f, landing.Point0.Y, 0.05f);
    }

    [Fact]
    public void AChildColliderReportsToItsOwnObjectAndToItsBodysObject()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = s.Scene.CreateObject("Car");
        car.Transform.Position = new Vector3(0f, 2f, 0f);
        // The car gets a body but no collider of its own. Its only contact comes through the
        // wheel, and both objects must hear of it.
        car.AddComponent<Body2D>();
        var carLog = car.AddComponent<ContactLog>();
        var wheel = s.Scene.CreateObject("Wheel", car.Transform);
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The wheel's centre is 0.5 below the car and its radius is 0.3, so the car comes to rest
        // at 0.8.
        wheel.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var wheelLog = wheel.AddComponent<ContactLog>();
        wheel.AddComponent<SpinAboutRight>(); // the wheel turns for looks every step; its shape must not be rebuilt

        s.Driver.RunFrames(90);

        Assert.Equal(["begin Ground"], carLog.Calls);
        Assert.Equal(["begin Ground"], wheelLog.Calls);
        Assert.Same(wheel, carLog.Contacts[0].Collider.Object);
        Assert.Equal(0.8f, car.Transform.Position.Y, 0.05f); // placed by the wheel's offset
    }

    [Fact]
    public void AWheelRollingAlongAnEdgeChainStaysInOneContact()
    {
        using var s = new PhysicsScene();
        var track = s.Scene.CreateObject("Track");
        var points = new Vector2[41];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(i - 20f, 0f); // 40 segments, each its own library contact
        track.AddComponent<EdgeCollider2D>().Points = points;
        var ball = s.Scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-15f, 0.6f, 0f);
        var body = ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>();
        var log = ball.AddComponent<ContactLog>();
        // Lets the ball land first, so that the single begin is already logged before it starts to
        // roll.
        s.Driver.RunFrames(20);
        body.Velocity = new Vector2(8f, 0f);

        s.Driver.RunFrames(180);

        // Going from -15 past 0 crosses some fifteen segments. The log may still hold only one
        // begin and no end, so contacts with single segments must be merged per pair of colliders.
        Assert.True(body.Position.X > 0f, $"rolled to {body.Position.X}");
        Assert.Equal(["begin Track"], log.Calls);
    }

    [Fact]
    public void TriggerStayComesEveryStepOfTheOverlapToBothSidesAndStopsAfter()
    {
        using var s = new PhysicsScene();
        s.Host.Physics.Gravity = Vector2.Zero;
        var zone = s.Scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(5f, 0f, 0f);
        var trigger = zone.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(2f, 2f);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = s.Box(0f, 0f);
        var boxLog = box.Object.AddComponent<ContactLog>();
        box.Velocity = new Vector2(6f, 0f); // 0.1 per step; overlapping while x is in (3.5, 6.5): about 30 steps

        var perStep = new List<int>();
        for (int i = 0; i < 150; i++)
        {
            // Only the difference over one frame is kept, which exposes doubled or skipped calls
            // that a total would hide.
            int before = boxLog.Count("stay Zone");
            s.Driver.RunFrame();
            perStep.Add(boxLog.Count("stay Zone") - before);
        }

        Assert.All(perStep, n => Assert.InRange(n, 0, 1));
        // If no stay came at all, both are -1 and GetRange throws, so the test can't pass on an
        // empty run.
        int first = perStep.IndexOf(1), last = perStep.LastIndexOf(1);
        Assert.All(perStep.GetRange(first, last - first + 1), n => Assert.Equal(1, n)); // no gap while inside
        // The overlap is 3 units long and the box covers 0.1 per step, which makes 30; the range
        // allows for steps right at the borders.
        Assert.InRange(last - first + 1, 29, 32);
        Assert.Equal(boxLog.Count("stay Zone"), zoneLog.Count("stay Box"));
        Assert.DoesNotContain(boxLog.Calls, c => c.StartsWith("begin") || c.StartsWith("end")); // triggers only stay
        // After 150 frames the box is near x = 15, far outside the zone, so no trigger pair may be
        // left behind.
        Assert.Equal(0, s.Host.Physics.Contacts.TriggerPairCount);
    }

    [Fact]
    public void DeactivatingATouchingObjectEndsItsContactsAndActivatingBeginsThemAgain()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // Starts 0.1 above its resting height of 0.5, so it lands well within the 30 frames.
        var box = s.Box(0f, 0.6f);
        s.Driver.RunFrames(30);
        Assert.Equal(["begin Box"], groundLog.Calls);

        // The box hasn't moved away, so the end call must come from the deactivation itself,
        // within one frame.
        box.Object.SetActive(false);
        s.Driver.RunFrames(1);
        Assert.Equal(["begin Box", "end Box"], groundLog.Calls);
        Assert.False(box.GetComponent<BoxCollider2D>()!.IsAttached);

        // The box comes back where it lay, still on the ground, so a new begin is due without any
        // fall.
        box.Object.SetActive(true);
        s.Driver.RunFrames(5);
        Assert.Equal(["begin Box", "end Box", "begin Box"], groundLog.Calls);
    }

    [Fact]
    public void ADisabledBodyComponentTakesItsCollidersOutUntilEnabled()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var log = ground.AddComponent<ContactLog>();
        var box = s.Box(0f, 0.4f); // overlapping the ground
        // Disabled before the first frame, so no contact has existed yet. The height stays at
        // exactly 0.4: the box neither falls nor gets pushed out of the ground.
        box.Enabled = false;
        s.Driver.RunFrames(10);
        Assert.Empty(log.Calls);
        Assert.Equal(0.4f, box.Transform.Position.Y);

        box.Enabled = true;
        s.Driver.RunFrames(10);
        Assert.Equal(["begin Box"], log.Calls);
    }

    [Fact]
    public void DeactivatingATriggerFromItsOwnStayStopsTheStaysAndDestroyingEndsContacts()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = s.Box(0f, 0.6f);
        var boxLog = box.Object.AddComponent<ContactLog>();
        var prop = s.Scene.CreateObject("Prop");
        // The trigger sits where the box comes to rest, so without OneShot the stays would go on
        // for all 20 frames.
        prop.Transform.Position = new Vector3(0f, 0.5f, 0f);
        prop.AddComponent<CircleCollider2D>().IsTrigger = true;
        prop.AddComponent<OneShot>();

        s.Driver.RunFrames(20);
        Assert.Equal(1, boxLog.Count("stay Prop"));
        Assert.False(prop.ActiveSelf);

        // Takes the whole object away, not just its body; the ground must still get its end call,
        // and the pair must leave the table.
        s.Scene.Destroy(box.Object);
        s.Driver.RunFrames(2);
        Assert.Equal(["begin Box", "end Box"], groundLog.Calls);
        Assert.Equal(0, s.Host.Physics.Contacts.PairCount);
    }

    [Fact]
    public void AConcavePolygonIsSplitAndACrossingOutlineIsRefused()
    {
        using var s = new PhysicsScene();
        var floor = s.Scene.CreateObject("L");
        // An L: the box falls into the inner corner and rests on the lower arm at y = 1.
        floor.AddComponent<PolygonCollider2D>().Points = [new(0f, 0f), new(6f, 0f), new(6f, 1f), new(1f, 1f), new(1f, 6f), new(0f, 6f)];
        // Starts above the lower arm, inside the notch of the L. A convex hull over the same
        // points would have an edge from (6, 1) to (1, 6) and already contain the box, so resting
        // at 1.5 shows that the shape was split.
        var box = s.Box(3f, 3f);
        s.Driver.RunFrames(120);
        Assert.Equal(1.5f, box.Position.Y, 0.05f);

        var bow = s.Scene.CreateObject("Bow").AddComponent<PolygonCollider2D>();
        // The edges (0, 0)-(1, 1) and (1, 0)-(0, 1) cross at (0.5, 0.5). The setter itself must
        // throw, before any step, and name the object.
        var ex = Assert.Throws<ArgumentException>(() => bow.Points = [new(0f, 0f), new(1f, 1f), new(1f, 0f), new(0f, 1f)]);
        Assert.Contains("crosses itself", ex.Message);
        Assert.Contains("'Bow'", ex.Message);
    }

    private sealed class SpinAboutRight : Component
    {
        /// <summary>
        /// Changes the transform on each fixed step. If that rebuilt the wheel's shape, the logs
        /// would show more than one begin.
        /// </summary>
        protected internal override void OnFixedStep() => Transform.RotateAroundWorldAxis(Transform.Right, 7f);
    }

    /// <summary>Switches its own object off on the first trigger stay, as a one-shot prop does.</summary>
    private sealed class OneShot : Component
    {
        /// <summary>
        /// Runs while stays are being reported, so the object goes inactive in the middle of that
        /// pass; the box must still see exactly one stay.
        /// </summary>
        protected internal override void OnTriggerStay(in Contact2D contact) => Object.SetActive(false);
    }
}
