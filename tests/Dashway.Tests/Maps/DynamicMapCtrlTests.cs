/*
 * Runs one moving map part in a small physics scene and checks each of its movement types, its
 * answer to a Die collider and its reset. Part builds the platform and lets the test set the
 * fields; Touch drops a box on it and waits for IsShow, which stays true while a touched move or
 * turn is under way and falls back to false at its end. Speeds are fractions of the whole path per
 * second, so the expected positions follow from the step length. The upper limits leave room for
 * the step that passes the target.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.World.Obstacles;
using static Dashway.World.Obstacles.DynamicMapCtrl;

namespace Dashway.Tests.Maps;

[Collection(GameStaticsCollection.Name)]
public class DynamicMapCtrlTests
{
    /// <summary>A piece at the origin holding one moving platform (4 × 0.5) at <paramref name="at"/>.</summary>
    private static DynamicMapCtrl Part(MapScene s, Vector2 at, Action<DynamicMapCtrl> set, string tag = "Map", float angle = 0f)
    {
        // The local is filled inside the build callback, so the return relies on Piece running
        // that callback before it comes back.
        DynamicMapCtrl? part = null;
        s.Piece(length: 40f, build: root =>
        {
            var o = s.Scene.CreateObject("Part", root.Transform);
            o.Tag = tag;
            o.Layer = 8;
            o.Transform.LocalPosition = new Vector3(at, 0f);
            o.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            // Body and collider go on before the part, so they are already there when the part is
            // attached and needs its Rig.
            o.AddComponent(new Body2D { BodyType = BodyType.Kinematic });
            o.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 0.5f) });
            // The fields are set before the component is attached, so it never starts up with its
            // default values.
            part = new DynamicMapCtrl();
            set(part);
            o.AddComponent(part);
        });
        return part!;
    }

    private static Vector2 Pos(DynamicMapCtrl p) => new(p.Transform.Position.X, p.Transform.Position.Y);

    /// <summary>Drops a car box onto the part and runs until the touch has been delivered.</summary>
    private static void Touch(MapScene s, DynamicMapCtrl part)
    {
        // The platform and the box each have a half height of 0.25, so a centre distance of 0.9
        // leaves a gap of 0.4 to fall through; the touch is a real contact and not an overlap from
        // the start.
        var p = Pos(part);
        s.Mover(p + new Vector2(0f, 0.9f), size: new Vector2(0.5f, 0.5f));
        Assert.True(s.Game.Driver.RunUntil(() => part.IsShow, 60));
    }

    [Fact]
    public void AnEMoveWaitsItsTimeThenSlidesToItsTargetAndStops()
    {
        using var s = new MapScene();
        var part = Part(s, new Vector2(10f, 5f), p => { p.type = State.EMove; p.MoveSpeed = 1f; p.WaitTime = 1f; p.Target = new Vector2(20f, 5f); });
        s.Step(30);
        Assert.Equal(new Vector2(10f, 5f), Pos(part)); // nothing moves before the touch

        Touch(s, part);

        // Steps after the touch, until their summed length reaches the wait.
        float dt = s.Host.Time.FixedDeltaTime, sum = 0f;
        int wait = 0;
        while (sum < 1f) { sum += dt; wait++; }
        // One step short of the wait the part must still be exactly at its start; the very next
        // step makes the first move.
        s.Step(wait - 1);
        Assert.Equal(10f, Pos(part).X);
        s.Step();
        // Speed 1 covers the offset of 10 in one second, so a step of 1/60 s moves it by about
        // 0.167.
        Assert.Equal(10f + 10f * dt, Pos(part).X, 3);

        // The whole offset in a second; the step that lands a hair short of the target still moves.
        Assert.True(s.Game.Driver.RunUntil(() => !part.IsShow, 80));
        Assert.InRange(Pos(part).X, 20f - 0.01f, 20f + 10f * dt + 0.01f);
        var rest = Pos(part);
        s.Step(30);
        Assert.Equal(rest, Pos(part));
        Assert.Equal(5f, rest.Y, 3);
    }

    [Fact]
    public void APositiveERotateTurnsTo45AndStops()
    {
        using var s = new MapScene();
        var part = Part(s, new Vector2(10f, 5f), p => { p.type = State.ERotate; p.Dir = RotateDirection.Positive; p.Angle = 45f; p.RotateSpeed = 1f; });
        Touch(s, part);

        Assert.True(s.Game.Driver.RunUntil(() => !part.IsShow, 120));
        float turned = part.Rig!.Rotation;
        // At 45 degrees a second a step turns 0.75 degrees, which is the most the part may go past
        // its angle.
        Assert.InRange(turned, 45f - 0.1f, 45f + 45f / 60f + 0.01f);
        s.Step(20);
        Assert.Equal(turned, part.Rig.Rotation);
        Assert.Equal(turned, part.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void AReverseTurnGoesClockwiseDownToItsAngle()
    {
        using var s = new MapScene();
        // The part starts at 90 degrees and Angle is where it ends, not how far it turns: it goes
        // down to 45, and the overshoot lies below that.
        var part = Part(s, new Vector2(10f, 5f), p => { p.type = State.ERotate; p.Dir = RotateDirection.Reverse; p.Angle = 45f; p.RotateSpeed = 1f; }, angle: 90f);
        Assert.Equal(90f, part.Rig!.Rotation, 3);
        Touch(s, part);

        Assert.True(s.Game.Driver.RunUntil(() => !part.IsShow, 200));
        Assert.InRange(part.Transform.LocalEulerAngles.Z, 45f - 45f / 60f - 0.01f, 45.1f);
    }

    [Fact]
    public void AMoveAndTurnEndsOnlyWhenBothAreDone()
    {
        using var s = new MapScene();
        var part = Part(s, new Vector2(10f, 5f), p =>
        {
            p.type = State.EMoveAndRotate; p.MoveSpeed = 1f; p.Target = new Vector2(16f, 5f); p.Angle = 20f; p.RotateSpeed = 2f;
        });
        Touch(s, part);

        // After 40 steps, or 0.67 s, the turn of 20 degrees at speed 2 has ended at 0.5 s, while
        // the move has covered two thirds of 6 units and stands near 14.
        s.Step(40); // the turn is done after about half a second, the move after a second
        Assert.True(part.IsShow);
        Assert.InRange(part.Transform.LocalEulerAngles.Z, 19.9f, 20.4f);
        Assert.InRange(Pos(part).X, 12f, 15.9f);

        Assert.True(s.Game.Driver.RunUntil(() => !part.IsShow, 60));
        Assert.InRange(Pos(part).X, 15.99f, 16.2f);
    }

    [Fact]
    public void APingPongPartReversesEachTimeItPassesAnEnd()
    {
        using var s = new MapScene();
        var part = Part(s, new Vector2(5f, 5f), p =>
        {
            // This type needs no touch. It starts halfway between its ends, so the first turn
            // comes after 5 units and the later ones about every 10.
            p.type = State.PingPong; p.MoveSpeed = 1f; p.Target = new Vector2(10f, 5f); p.Target1 = new Vector2(0f, 5f);
        });

        var turns = new List<(bool Heading, float X)>();
        bool heading = part.MoveDirection;
        float min = float.MaxValue, max = float.MinValue;
        // 300 steps are 5 s, or about 50 units of travel, with turns near 5, 15, 25, 35 and 45;
        // asking for four below leaves some slack.
        for (int i = 0; i < 300; i++)
        {
            s.Step();
            float x = Pos(part).X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (part.MoveDirection != heading)
            {
                heading = part.MoveDirection;
                turns.Add((heading, x));
            }
        }

        // 10 units a second: out to 10, back to 0, out to 10 … The pass is seen from where a step began,
        // so the part turns within two steps beyond each end.
        float reach = 2f * 10f / 60f + 0.01f;
        Assert.True(turns.Count >= 4, $"{turns.Count} turns");
        for (int i = 0; i < turns.Count; i++)
        {
            // The first turn is at Target and makes the heading false; after that the values
            // alternate, so odd entries are turns at Target1.
            Assert.Equal(i % 2 == 1, turns[i].Heading);
            if (i % 2 == 0) Assert.InRange(turns[i].X, 10f, 10f + reach);
            else Assert.InRange(turns[i].X, -reach, 0f);
        }
        Assert.InRange(min, -reach, 0f);
        Assert.InRange(max, 10f, 10f + reach);
        Assert.Equal(5f, Pos(part).Y, 3);
    }

    [Fact]
    public void AnEDropFallsOnceAndASecondTouchChangesNothing()
    {
        using var s = new MapScene();
        var part = Part(s, new Vector2(10f, 4f), p => { p.type = State.EDrop; p.WaitTime = 0.2f; });
        Touch(s, part);
        // The wait of 0.2 s is about 12 steps, so straight after the touch the body is still
        // kinematic and gravity does not move it.
        Assert.Equal(BodyType.Kinematic, part.Rig!.BodyType);

        s.Step(120);
        Assert.Equal(BodyType.Dynamic, part.Rig.BodyType);
        Assert.InRange(Pos(part).Y, 0f, 0.5f); // fell onto the ground (top at 0)

        var rest = Pos(part);
        // The second box lands on a part that has already fallen. Positions are compared to one
        // decimal only, as a dynamic body may settle a little under the load.
        s.Mover(rest + new Vector2(0f, 1.5f), size: new Vector2(0.5f, 0.5f));
        s.Step(60);
        Assert.Equal(BodyType.Dynamic, part.Rig.BodyType);
        Assert.Equal(rest.X, Pos(part).X, 1);
        Assert.Equal(rest.Y, Pos(part).Y, 1);
    }

    [Theory]
    [InlineData("Map", 1)]
    [InlineData("Untagged", 0)]
    public void ADieColliderTouchingAMapPartEndsTheRun(string partTag, int gameOvers)
    {
        using var s = new MapScene();
        s.Listen(EventKey.INITROTATE, EventKey.GAMEOVER);
        // A part of type None never moves, so the events can come only from the contact; the tag
        // of the part decides whether they are posted.
        var part = Part(s, new Vector2(10f, 4f), p => p.type = State.None, tag: partTag);
        s.Mover(Pos(part) + new Vector2(0f, 1f), tag: "Die", size: new Vector2(0.5f, 0.5f));
        s.Step(60);

        Assert.Equal(gameOvers, s.Count(EventKey.GAMEOVER));
        Assert.Equal(gameOvers, s.Count(EventKey.INITROTATE));
        // The order matters as well as the count: INITROTATE has to be posted ahead of GAMEOVER.
        if (gameOvers > 0) Assert.Equal(EventKey.INITROTATE, s.Posted[0].Key);
    }

    [Fact]
    public void ResettingAMovedPartPutsItBackAndWaitsForANewTouch()
    {
        using var s = new MapScene();
        var part = Part(s, new Vector2(10f, 5f), p => { p.type = State.ERotate; p.Angle = 30f; p.RotateSpeed = 2f; });
        Touch(s, part);
        Assert.True(s.Game.Driver.RunUntil(() => !part.IsShow, 120));
        Assert.InRange(part.Rig!.Rotation, 29.9f, 31f);

        // Init resets the part, and the step after it lets the body take up the start angle before
        // Rotation is read.
        part.Init();
        s.Step();
        Assert.Equal(0f, part.Rig.Rotation, 3);
        Assert.False(part.IsShow);

        // Armed afresh from the start angle, so a new touch turns it again.
        foreach (var m in s.Scene.FindAllWithTag("Player")) s.Scene.Destroy(m);
        s.Step();
        Touch(s, part);
        Assert.True(s.Game.Driver.RunUntil(() => !part.IsShow, 120));
        Assert.InRange(part.Rig.Rotation, 29.9f, 31f);
    }
}
