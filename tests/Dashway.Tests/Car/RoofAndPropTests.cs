using System.Numerics;
using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.Persistence;
using Dashway.World.Car;
using Dashway.World.Maps;
using Dashway.World.Props;

namespace Dashway.Tests.Car;

/// <summary>The car on its roof ends the run; props act once per step whatever the car's colliders; the Racing overview starts past the racing track.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RoofAndPropTests
{
    /// <summary>Dropped spinning from 3.4 m: a half turn lands on the roof, a whole turn on the wheels.</summary>
    [Theory]
    [InlineData(250f, true, 0)]
    [InlineData(450f, false, 1)]
    public void ALandingOnTheRoofIsACrashThatPaysNoFlips(float spin, bool crash, int paid)
    {
        using var t = new CarTrack(startHeight: 3.4f);
        var car = t.CreateCar();
        car.m_Rig.AngularVelocity = spin;

        Assert.True(t.Driver.RunUntil(() => t.Keys.Contains(EventKey.ROTATE_ADD), 120));
        int landed = (int)t.Host.Time.FixedStepCount;
        t.Driver.RunFrames(12); // a fifth of a second

        var landing = t.Events.First(e => e.Key == EventKey.ROTATE_ADD);
        Assert.Equal((short)paid, landing.Num);
        Assert.Equal(crash, t.Keys.Contains(EventKey.GAMEOVER));
        if (crash)
        {
            Assert.Single(t.Events, e => e.Key == EventKey.GAMEOVER);
            Assert.True(Array.IndexOf(t.Keys.ToArray(), EventKey.GAMEOVER) <= Array.IndexOf(t.Keys.ToArray(), EventKey.ROTATE_ADD) + 2, "the crash comes with the landing");
        }
        Assert.True(landed > 0);
    }

    [Fact]
    public void DroppedUpsideDownWithTheTouchHeldTheRunEndsOnce()
    {
        const bool held = true;
        using var t = new CarTrack(startHeight: 1.2f);
        var car = t.CreateCar();
        car.m_Rig.Rotation = 180f;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        if (held) t.Driver.Press();
        car.m_Rig.WakeUp();

        t.Driver.RunFrames(40);

        Assert.Single(t.Events, e => e.Key == EventKey.GAMEOVER);
        Assert.Equal(BodyType.Static, car.m_Rig.BodyType); // broken into its pieces, frozen where it lay
    }

    /// <summary>A prop zone 6 m wide around the car's start; the real car (four colliders tagged "Player") sits in it.</summary>
    [Theory]
    [InlineData(PropCtrl.PropType.SpeedUp, EventKey.SPEED_UP)]
    [InlineData(PropCtrl.PropType.Tip, EventKey.SHOW_TIP)]
    public void APropActsOncePerStepWhateverTheCarsShape(PropCtrl.PropType type, string key)
    {
        using var t = new CarTrack(startHeight: 0.3f);
        var zone = t.Host.Scene.CreateObject("Prop");
        zone.Transform.Position = new Vector3(t.Main.PlayerSetting.Players[0].Position.X, 1.5f, 0f);
        zone.AddComponent(new BoxCollider2D { Size = new Vector2(6f, 4f), IsTrigger = true });
        zone.AddComponent(new PropCtrl { Type = type, Num0 = 0.01f, TipContent = "tip" });
        var steps = new List<long>();
        EventManager.RegisterEvent(key, _ => steps.Add(t.Host.Time.FixedStepCount));
        var car = t.CreateCar();
        Assert.True(car.Object.GetComponentsInChildren<Collider2D>().Count(c => c.Object.CompareTag(PlayerCtrl.PlayerTag)) > 1);
        t.Settle(car, 20);

        Assert.InRange(steps.Count, 15, 20);
        Assert.Equal(steps.Count, steps.Distinct().Count());
    }

    [Fact]
    public void TheRacingOverviewStartsPastTheEndOfTheRacingTrack()
    {
        using var game = new TestGame();
        SeveCtrl.SeveInfo(GameInfo.IsShowMap, 0);
        int last = game.Main.RacingSetting.Racing[0].Levels.Count - 1; // racing levels past the first four play the overview
        TestGame.PostStart(GameMain.GameMode.Racing, 0, (byte)last);

        Assert.Equal(GameMain.GameState.Show, game.Main.CurrState);
        float end = RacingMapCtrl.Position;
        Assert.True(end > 100f, $"racing track ends at {end}");
        // The overview shows the whole track as one map (turned a quarter, the track runs up the screen): its far edge is past the track's end.
        var cam = game.Main.MainCamera!;
        var pos = cam.Transform.Position;
        float reach = pos.X + (cam.movePos[3].Z - pos.Z) * MathF.Tan(30f * MathF.PI / 180f);
        Assert.True(reach > end, $"the overview's map reaches x {reach}, the track ends at {end}");
    }
}
