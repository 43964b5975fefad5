/*
 * Checks the cars built from their templates, from colliders, mass and colour to breaking apart,
 * the pass burst, turning wheels and clean removal. A CarTrack sets up the game with a stored car
 * id, and CreateCar builds the car from that id and the saved colour, so both must be set
 * beforehand. Tests then post game events through the static EventManager, step frames with the
 * driver, and inspect the car's body, pieces and effects. The last tests cover an unknown id and
 * the game controller replacing the car on a revive.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.Persistence;
using Dashway.World.Car;

namespace Dashway.Tests.Car;

/// <summary>The car templates and what the car does with its pieces, its pass burst, its wheels and its removal.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CarTemplateTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void EveryCarIsOneBodyWithTaggedCollidersAFinishColliderAndItsChosenColour(int carId, int colour)
    {
        using var t = new CarTrack(carId);
        // The colour must be saved before CreateCar, which chooses the material from it.
        SeveCtrl.SeveInfo(GameInfo.LastColor, colour);
        var car = t.CreateCar();
        var root = car.Object;
        var setting = t.Main.PlayerSetting.Players[carId];

        Assert.Equal($"Player{carId}", root.Name);
        Assert.Equal(carId, car.ID);
        Assert.Same(root.GetComponent<Body2D>(), car.m_Rig);
        Assert.Equal((setting.mass, setting.Drag), (car.m_Rig.Mass, car.m_Rig.LinearDrag));
        Assert.Equal((setting.MoveForce, setting.RotateForce), (car.mf, car.zf));

        var colliders = car.Play!.GetComponentsInChildren<Collider2D>();
        Assert.True(colliders.Count >= 4);
        // The colliders sit on child objects, but they must all belong to the one car body;
        // otherwise parts would collide and move on their own.
        Assert.All(colliders, c => Assert.Same(car.m_Rig, c.AttachedBody));
        Assert.All(colliders, c => Assert.Equal("Player", c.Object.Tag));
        Assert.Contains(colliders, c => c.Object.Layer == PlayerCtrl.FinishLayer && !c.IsTrigger);
        Assert.Single(root.GetComponentsInChildren<Body2D>()); // the pieces sleep inside "Over"

        var wheels = root.GetComponentsInChildren<WheelCtrl>().Where(w => w.IsWheel).ToList();
        Assert.Equal(2, wheels.Count);
        Assert.All(wheels, w => Assert.Same(car.m_Rig, w.Rig));
        Assert.NotNull(car.m_Body);
        Assert.True(car.m_Body!.Shake.Length > 1);
        Assert.False(car.Over!.ActiveSelf);
        Assert.True(car.Rigs.Length >= 5);
        Assert.False(car.PPS!.ActiveSelf);

        var material = t.Host.Assets.Load<Material>(setting.CarColor[colour])!;
        Assert.Equal(t.Main.PlayerSetting.PlayerColors[colour], material.Color);
        Assert.True(material.Emission > 0f);
        // Inactive renderers are included, so the pieces waiting inside "Over" are covered and the
        // wreck keeps the chosen colour.
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Same(material, r.Material));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void EveryCarHasAShopPicturePerColour()
    {
        using var t = new CarTrack();
        var setting = t.Main.PlayerSetting;
        foreach (var car in setting.Players)
        {
            // Colours, materials and shop pictures are matched by index, so the three arrays need
            // equal lengths. A colour added to only one of them fails here.
            Assert.Equal(setting.PlayerColors.Length, car.Shop_Sprites.Length);
            Assert.Equal(car.CarColor.Length, car.Shop_Sprites.Length);
            // A picture that does not load yields null instead of 256, so a wrong path fails as
            // well as a wrong size.
            foreach (var path in car.Shop_Sprites) Assert.Equal(256, t.Host.Assets.Load<Picture>(path)?.Width);
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TheCarsLookDifferent()
    {
        // The hull points are joined into text so that Distinct compares shapes by content and not
        // by array reference.
        var hulls = CarDesigns.All.Select(d => string.Join(";", d.Hull)).ToList();
        Assert.Equal(hulls.Count, hulls.Distinct().Count());
        Assert.True(CarDesigns.All.Length >= 4);
    }

    [Fact]
    public void AFailureBreaksTheCarIntoPiecesThatFlyOnWithItsMomentumOnce()
    {
        // Without ground and from a height of 40, the pieces fly freely and no impact disturbs the
        // distances measured below.
        using var t = new CarTrack(ground: false, startHeight: 40f);
        var car = t.CreateCar();
        car.m_Rig.Velocity = new Vector2(12f, 4f);

        // Several colliders in a deadly zone post several game overs in one step.
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        // The repeat must change nothing. The car's body is already static after the first event,
        // so breaking it again could spoil the speed the pieces took over.
        EventManager.PostEvent(EventKey.GAMEOVER, null);

        Assert.True(car.Over!.ActiveSelf);
        Assert.False(car.Play!.ActiveSelf);
        Assert.Equal(BodyType.Static, car.m_Rig.BodyType);
        // The pieces start with exactly the car's velocity, although the body itself has been made
        // static.
        Assert.All(car.Rigs, r => Assert.Equal(new Vector2(12f, 4f), r.Velocity));
        var carAt = car.m_Rig.Position;
        float spread0 = Spread(car.Rigs);

        t.Driver.RunFrames(30);

        Assert.Equal(carAt, car.m_Rig.Position);
        // At 12 units per second, 30 frames carry a piece about 6 units; the bound of 3 leaves
        // room for drag and for pieces thrown backwards.
        Assert.All(car.Rigs, r => Assert.True(r.Position.X > carAt.X + 3f, "pieces carry the car's momentum"));
        Assert.True(Spread(car.Rigs) > spread0 + 1f, "pieces fly apart");
        // The driving car's colliders are tagged "Player"; without that tag the pieces are not
        // taken for the car.
        Assert.All(car.Rigs, r => Assert.NotEqual("Player", r.Object.Tag));
    }

    [Fact]
    public void APassShowsABurstInTheCarsColour()
    {
        using var t = new CarTrack();
        SeveCtrl.SeveInfo(GameInfo.LastColor, 1);
        var car = t.CreateCar();
        EventManager.PostEvent(EventKey.SUCCESS, null);
        // The event only switches the burst on; a frame has to pass before particles are alive.
        t.Driver.RunFrame();

        Assert.True(car.PPS!.ActiveInHierarchy);
        var fx = car.PPS.GetComponent<ParticleEffect>()!;
        Assert.True(fx.AliveCount > 0);
        Assert.Equal(t.Main.PlayerSetting.PlayerColors[1], fx.StartColor);
    }

    [Fact]
    public void WheelsTurnWithTheSpeedAndTheBodyBobsOnABump()
    {
        using var t = new CarTrack(startHeight: 1f);
        var car = t.CreateCar();
        var wheel = car.Object.GetComponentsInChildren<WheelCtrl>().First(w => w.IsWheel);
        // The car must fall one unit to touch the ground, and a sleeping body would stay in the
        // air.
        car.m_Rig.WakeUp();
        Assert.True(t.Driver.RunUntil(() => car.collNum > 0, 60));
        Assert.True(car.m_Body!.isShake);
        t.Driver.RunFrames(6);
        Assert.True(car.m_Body.Transform.LocalPosition.Y < 0f, "the body dips after the bump");

        // The wheel's first child is the part that visibly rolls, so the turn is read from its
        // direction.
        var tyre = wheel.Transform.GetChild(0);
        var before = tyre.Right;
        t.Driver.Press();
        t.Driver.RunFrames(20);
        // Driving right rolls the wheel clockwise on screen: its spoke turns toward −angle about z.
        var after = tyre.Right;
        // The signed angle about z comes from the cross and dot products of the two directions. A
        // turn from (1, 0) to (0, -1) gives atan2(-1, 0), minus a quarter turn, so clockwise is
        // negative.
        float turned = MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector3.Dot(before, after));
        Assert.True(turned < -0.1f);
        Assert.InRange(MathF.Abs(after.Z), 0f, 1e-3f); // it turns in the track plane
    }

    [Fact]
    public void RemovingTheCarTakesItsHandlersAway()
    {
        using var t = new CarTrack();
        // Counted before the car exists, since other objects listen to this event too; removal
        // must bring the count back to this number, not to zero.
        int sceneSuccessHandlers = EventManager.HandlerCount(EventKey.SUCCESS); // controller, cameras, backdrop
        var car = t.CreateCar();
        foreach (var key in new[] { EventKey.SPEED_UP, EventKey.SPEED })
            Assert.Equal(1, EventManager.HandlerCount(key));

        car.Die();
        // Die takes effect by the end of a frame, so the object is checked only after one has run.
        t.Driver.RunFrame();

        Assert.True(car.Object.IsDestroyed);
        foreach (var key in new[] { EventKey.SPEED_UP, EventKey.SPEED })
            Assert.Equal(0, EventManager.HandlerCount(key));
        Assert.Equal(sceneSuccessHandlers, EventManager.HandlerCount(EventKey.SUCCESS));
    }

    [Fact]
    public void AStoredCarIdTheSettingDoesNotKnowGivesCar0()
    {
        using var t = new CarTrack(carId: 42);
        var car = t.CreateCar();
        Assert.Equal(0, car.ID);
        // The fallback to car 0 is not silent: an error naming the unknown id is logged.
        Assert.Contains(t.Errors, e => e.Contains("no car 42"));
    }

    [Fact]
    public void TheControllerCreatesAndReplacesTheCarOnAStartAndARevive()
    {
        using var t = new CarTrack(carId: 2);
        TestGame.PostStart(GameMain.GameMode.Level, 0, 0);
        var first = t.Main.CurrPlayer!;
        Assert.Equal(2, first.GetComponent<PlayerCtrl>()!.ID);
        // A marker entry in the static record. Finding the list empty later shows that the revive
        // cleared it.
        PlayerCtrl.CarRecord.Add(Vector3.One);

        EventManager.PostEvent(EventKey.REVIVE, null);
        t.Driver.RunFrame();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, t.Main.CurrPlayer);
        Assert.Empty(PlayerCtrl.CarRecord);
        // Exactly one car remains, so the old one was removed and not merely replaced as the
        // current player.
        Assert.Single(t.Host.Scene.FindAll<PlayerCtrl>());
    }

    /// <summary>
    /// Gives the distance in X between the outermost pieces, so growth means they fly apart. An
    /// empty array would give negative infinity, so at least one piece is needed.
    /// </summary>
    private static float Spread(Body2D[] rigs)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var r in rigs)
        {
            min = MathF.Min(min, r.Position.X);
            max = MathF.Max(max, r.Position.X);
        }
        return max - min;
    }
}
