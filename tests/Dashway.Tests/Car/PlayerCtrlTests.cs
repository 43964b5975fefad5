/*
 * Drives the car in a booted headless game and checks its speed limits, spin, landings, gravity,
 * recording and speed events. Each test builds its own CarTrack, which resets the game's statics
 * and puts the run in Play, and only then creates the car. It sets the rigid body or scripts a
 * touch, runs frames so the physics steps happen, and reads back the body, the gravity or the
 * events the track recorded. The shared collection keeps these tests from running beside others
 * that use the same statics.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.World.Car;

namespace Dashway.Tests.Car;

/// <summary>The car's physics step, landings and take-offs, through scripted touches on the headless driver.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerCtrlTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATouchOnAButtonNeitherDrivesNorSpinsAndSkipsTheStep(bool onGround)
    {
        // In the air the car hangs below the world's edge, where any checked step would raise gravity.
        using var t = new CarTrack(ground: onGround, startHeight: onGround ? 0f : -5f);
        var car = t.CreateCar();
        if (onGround) t.Settle(car);
        var button = AddFullScreenButton(t.Host);
        var start = car.m_Rig.Position;

        // The touch stays down for the rest of the test, so hiding the button later is enough to
        // let it reach the car.
        t.Driver.Press();
        t.Driver.RunFrames(30);

        // The car's counters and the gravity are checked as well as its motion, because they show
        // that the step itself was skipped.
        Assert.Equal(0f, car.m_Rig.AngularVelocity);
        Assert.Equal(start.X, car.m_Rig.Position.X, 0.01f);
        Assert.False(car.isRotate);
        Assert.Equal(0f, car.num);
        Assert.Equal(new Vector2(0f, -9.8f), t.Host.Physics.Gravity);

        // The same touch off the button drives or spins at once.
        button.SetActive(false);
        t.Driver.RunFrames(10);
        if (onGround)
        {
            Assert.True(car.m_Rig.Position.X > start.X + 0.1f);
        }
        else
        {
            Assert.True(car.m_Rig.AngularVelocity > 0f);
            // The car has been below the edge all along, so the first step that runs raises
            // gravity from 9.8 to 49.
            Assert.Equal(new Vector2(0f, -49f), t.Host.Physics.Gravity);
        }
    }

    [Fact]
    public void AClockwiseSpinDownToMinus540PostsNoRotation()
    {
        using var t = new CarTrack(ground: false, startHeight: 60f);
        var car = t.CreateCar();
        // At 400 degrees a second, -540 is about 1.35 s or 81 frames away before drag, and the
        // height of 60 keeps the car airborne throughout.
        car.m_Rig.AngularVelocity = -400f;
        bool upsideDown = false;
        Assert.True(t.Driver.RunUntil(() =>
        {
            // The rotation's Z is the sine of half the angle, so its size nears 1 at a half turn;
            // above 0.99 means within about 16 degrees of upside down.
            upsideDown |= MathF.Abs(car.Transform.Rotation.Z) > 0.99f;
            return car.m_Rig.Rotation <= -540f;
        }, 200));

        // Shows the car did pass through upside down, so the missing event is due to the direction
        // of the spin.
        Assert.True(upsideDown);
        Assert.DoesNotContain(EventKey.ROTATE, t.Keys);
        Assert.Equal(0, car.rotateNum);
    }

    [Fact]
    public void OneCounterClockwiseTurnPostsAFlipUpsideDownAndReportsItOnLanding()
    {
        // A free fall of 3.4 m takes about 0.83 s, in which 450 degrees a second gives about 375
        // degrees: one whole turn and a landing near upright.
        using var t = new CarTrack(startHeight: 3.4f);
        t.Main.GameSetting.RotateTipNum = 1;
        var car = t.CreateCar();
        car.m_Rig.AngularVelocity = 450f;

        Assert.True(t.Driver.RunUntil(() => t.Keys.Contains(EventKey.ROTATE_ADD), 120));

        var rotate = Assert.Single(t.Events, e => e.Key == EventKey.ROTATE);
        // The count is a boxed short here and in the landing event, while the tip below carries an
        // int; a handler must cast to the right one.
        Assert.Equal((short)1, rotate.Num);
        Assert.True(MathF.Abs(rotate.QuatZ) > 0.99f, "posted while upside down");
        var landing = t.Events.First(e => e.Key == EventKey.ROTATE_ADD);
        Assert.Equal((short)1, landing.Num);
        // The track reads the angle while the event is being posted, so the full turn is still in
        // it.
        Assert.InRange(landing.CarRotation, 360f, 420f);
        var tip = Assert.Single(t.Events, e => e.Key == EventKey.SHOW_TIP);
        Assert.Equal(("r", (object?)1), (tip.Type, tip.Num));
        Assert.Equal(new[] { "Selection", "Selection" }, t.Host.Haptics.RecentPlays());
        // The landing has paid out the flip, so the count starts again from zero for the next
        // jump.
        Assert.Equal(0, car.rotateNum);
    }

    [Fact]
    public void ALandingWithoutAFlipStillReportsZeroAndBuzzes()
    {
        using var t = new CarTrack(startHeight: 1f);
        var car = t.CreateCar();
        car.m_Rig.WakeUp();

        Assert.True(t.Driver.RunUntil(() => t.Keys.Contains(EventKey.ROTATE_ADD), 60));

        // Each landing is reported, even with no flip, so listeners must accept a count of zero.
        Assert.Equal((short)0, Assert.Single(t.Events, e => e.Key == EventKey.ROTATE_ADD).Num);
        Assert.DoesNotContain(EventKey.SHOW_TIP, t.Keys);
        Assert.Equal("Selection", t.Host.Haptics.LastPattern);
        Assert.True(car.collNum > 0);
    }

    /// <summary>
    /// 725 loses two whole turns and becomes 5, 359 is short of one turn, and -400 stays as it is
    /// although it is more than a turn.
    /// </summary>
    [Theory]
    [InlineData(725f, 5f)]
    [InlineData(-400f, -400f)]
    [InlineData(359f, 359f)]
    public void TakeOffFoldsWholeTurnsOfPositiveAnglesOnly(float atTakeOff, float after)
    {
        using var t = new CarTrack();
        var car = t.CreateCar();
        t.Settle(car);
        Assert.True(car.collNum > 0);

        // A car at rest sleeps; one taking off is awake.
        car.m_Rig.WakeUp();
        car.m_Rig.Rotation = atTakeOff;
        // Lifting the body to 8 breaks its contact with the ground, which the car takes as a
        // take-off.
        car.m_Rig.Position = new Vector2(car.m_Rig.Position.X, 8f);
        t.Driver.RunFrames(2);

        Assert.Equal(0, car.collNum);
        Assert.Equal(after, car.m_Rig.Rotation, 0.5f);
        // The car keeps the x at which it left the ground in fly.
        Assert.Equal(car.m_Rig.Position.X, car.fly, 0.05f);
    }

    [Fact]
    public void FallingBelowTheWorldQuadruplesGravityAndEndsTheRunAtMinus100()
    {
        using var t = new CarTrack(ground: false);
        var car = t.CreateCar();
        car.m_Rig.WakeUp();

        Assert.True(t.Driver.RunUntil(() => car.m_Rig.Position.Y < -1f, 120));
        // One more frame gives the car a step that starts below -1, where gravity is raised.
        t.Driver.RunFrame();
        Assert.Equal(new Vector2(0f, -49f), t.Host.Physics.Gravity);
        Assert.DoesNotContain(EventKey.GAMEOVER, t.Keys);

        Assert.True(t.Driver.RunUntil(() => t.Keys.Contains(EventKey.GAMEOVER), 300));
        // Comparing the filtered list checks both the order, INITROTATE first, and that each is
        // posted just once.
        Assert.Equal(new[] { EventKey.INITROTATE, EventKey.GAMEOVER }, t.Keys.Where(k => k is EventKey.INITROTATE or EventKey.GAMEOVER));
        Assert.True(car.m_Rig.Position.Y < -100f);
        // Gravity belongs to the whole physics world, so it has to be back to normal once the run
        // is over.
        Assert.Equal(new Vector2(0f, -9.8f), t.Host.Physics.Gravity);
        Assert.Equal(GameMain.GameState.Stop, t.Main.CurrState);
        Assert.Equal(BodyType.Static, car.m_Rig.BodyType);
    }

    /// <summary>
    /// Each axis is limited to 150, and the factor that brings one axis to its limit scales the
    /// other too: 300 and 75 are halved to 150 and 37.5, which keeps the direction. Speeds within
    /// the limits are left alone.
    /// </summary>
    [Theory]
    [InlineData(300f, 75f, 150f, 37.5f)]
    [InlineData(75f, 300f, 37.5f, 150f)]
    [InlineData(-300f, 75f, -150f, 37.5f)]
    [InlineData(0f, -300f, 0f, -150f)]
    [InlineData(300f, 300f, 150f, 150f)]
    [InlineData(40f, -20f, 40f, -20f)]
    public void SpeedCapsScaleTheWholeVelocityOntoTheLimit(float vx, float vy, float ex, float ey)
    {
        using var t = new CarTrack(ground: false, startHeight: 60f);
        var car = t.CreateCar();
        // Without gravity and drag, only the cap can change the velocity during the single frame.
        t.Host.Physics.Gravity = Vector2.Zero;
        car.m_Rig.LinearDrag = 0f;
        car.m_Rig.Velocity = new Vector2(vx, vy);

        t.Driver.RunFrame();

        Assert.Equal(ex, car.m_Rig.Velocity.X, 0.01f);
        Assert.Equal(ey, car.m_Rig.Velocity.Y, 0.01f);
    }

    [Fact]
    public void TheAngularSpeedIsCappedAt1000DegreesASecond()
    {
        using var t = new CarTrack(ground: false, startHeight: 60f);
        var car = t.CreateCar();
        car.m_Rig.AngularDrag = 0f;
        // The negative value checks that the cap limits the size of the spin and keeps its
        // direction.
        car.m_Rig.AngularVelocity = -2500f;
        t.Driver.RunFrame();
        Assert.Equal(-1000f, car.m_Rig.AngularVelocity, 0.5f);
    }

    [Fact]
    public void ARacingRunRecordsOnePointEveryTenStepsFromItsFirst()
    {
        using var t = new CarTrack(mode: GameMain.GameMode.Racing);
        var car = t.CreateCar();
        var start = car.Transform.Position;

        t.Driver.RunFrames(35);

        Assert.Equal(35, car.fram);
        // Steps 1, 11, 21 and 31 record a point, so 35 steps give four.
        Assert.Equal(4, PlayerCtrl.CarRecord.Count);
        // The first point equals the position read before any frame ran.
        Assert.Equal(new Vector3(start.X, start.Y, 0f), PlayerCtrl.CarRecord[0]);
    }

    /// <summary>
    /// Tries each condition alone, Play without Racing and then Racing without Play; neither
    /// records a point or advances the step counter.
    /// </summary>
    [Fact]
    public void OutsideRacingOrOutsidePlayNothingIsRecorded()
    {
        using var t = new CarTrack();
        var car = t.CreateCar();
        t.Driver.RunFrames(20);
        t.Main.CurrMode = GameMain.GameMode.Racing;
        t.Main.CurrState = GameMain.GameState.Pause;
        t.Driver.RunFrames(20);
        Assert.Empty(PlayerCtrl.CarRecord);
        Assert.Equal(0, car.fram);
    }

    [Fact]
    public void ASpeedPadBeforeTheFirstTouchGivesNoPushAndAfterItAnImpulse()
    {
        using var t = new CarTrack();
        var car = t.CreateCar();
        t.Settle(car);
        PostSpeedUp(10f);
        t.Driver.RunFrame();
        Assert.Equal(0f, car.m_Rig.Velocity.X, 0.01f);

        t.Driver.Press();
        // One frame of touch sets num to 1, and from then on speed pads work, even after the
        // release.
        t.Driver.RunFrame();
        t.Driver.Release();
        Assert.Equal(1f, car.num);
        float before = car.m_Rig.Velocity.X;
        PostSpeedUp(10f);
        // The handler runs inside the post, so no frame is needed: an impulse of 10 adds 10
        // divided by the mass to the speed the car already had.
        Assert.Equal(before + 10f / t.Main.PlayerSetting.Players[0].mass, car.m_Rig.Velocity.X, 0.01f);
    }

    [Fact]
    public void AVelocitySetterSetsTheVelocity()
    {
        using var t = new CarTrack();
        var car = t.CreateCar();
        var args = new EventMessageArgs();
        // The value under "Speed" is a vector for this event and a plain float for SPEED_UP.
        args.AddOrReplaceMessage("Speed", new Vector2(5f, 7f));
        EventManager.PostEvent(EventKey.SPEED, args);
        Assert.Equal(new Vector2(5f, 7f), car.m_Rig.Velocity);
    }

    [Fact]
    public void ReleasingASpinDampsItDownToTheFloor()
    {
        using var t = new CarTrack(ground: false, startHeight: 60f);
        var car = t.CreateCar();
        t.Driver.Press();
        t.Driver.RunFrames(30);
        t.Driver.Release();
        t.Driver.RunFrame();
        // Measured one frame after the release, when damping is under way, so that the next frame
        // shows a single factor.
        float w = car.m_Rig.AngularVelocity;
        t.Driver.RunFrame();
        // Num, a different member from num, is the factor applied per step; the tolerance of 1
        // leaves room for drag.
        Assert.Equal(w * car.Num, car.m_Rig.AngularVelocity, 1f);

        // The spin counts as over once its speed falls below Guan, not when it reaches zero.
        Assert.True(t.Driver.RunUntil(() => !car.isRotate, 120));
        Assert.True(MathF.Abs(car.m_Rig.AngularVelocity) < car.Guan);
    }

    private static void PostSpeedUp(float speed)
    {
        // Posting disposes the payload, so each call needs a new one.
        var args = new EventMessageArgs();
        args.AddOrReplaceMessage("Speed", speed);
        EventManager.PostEvent(EventKey.SPEED_UP, args);
    }

    private static SceneObject AddFullScreenButton(GameHost host)
    {
        var canvas = host.Scene.CreateObject("TestCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var b = host.Scene.CreateObject("btn_Pause", canvas.Transform);
        var rt = b.AddComponent<RectTransform>();
        // Far larger than the 540 by 960 screen, so the scripted touch lands on it wherever it
        // falls.
        rt.SizeDelta = new Vector2(4000f, 4000f);
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        return b;
    }
}
