/*
 * Drives moving map parts frame by frame in a MapScene and checks where they end up. The
 * point-to-point mover, the spinners and the spark effect need a live scene, while the ping-pong
 * curve is a pure function checked from a table. Thirty frames make half a second here, so frame
 * counts double as times.
 */
using System.Numerics;
using Dashway.Host.Rendering;
using Dashway.World.Obstacles;

namespace Dashway.Tests.Maps;

[Collection(GameStaticsCollection.Name)]
public class MoverTests
{
    [Fact]
    public void AMoveMoverVisitsItsPointsInTurn()
    {
        using var s = new MapScene();
        var o = s.Scene.CreateObject("Bird");
        var move = o.AddComponent<Move>();
        move.points = [new Vector3(4f, 0f, 0f), new Vector3(4f, 4f, 0f), new Vector3(0f, 0f, 0f)];
        move.orients = [new Vector3(0f, 0f, 90f), new Vector3(0f, 0f, 180f)];
        move.accuracy = 0.25f;

        var visits = new List<int> { 0 };
        // Closing a gap of 4 to 0.25 at 1% a frame takes about 276 frames, so six changes of
        // target fit under 3000; the cap ends the loop if the mover gets stuck.
        for (int i = 0; i < 3000 && visits.Count < 7; i++)
        {
            s.Step();
            if (move.PointIndex != visits[^1]) visits.Add(move.PointIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, visits);

        // It creeps 1% of the way each frame, so it lags behind its target.
        var before = o.Transform.Position;
        s.Step();
        // The seventh visit is point 0 at (4, 0, 0), approached from near the origin, so X is the
        // axis that shows the movement.
        var target = move.points[move.PointIndex];
        Assert.Equal(Vector3.Lerp(before, target, 0.01f).X, o.Transform.Position.X, 4);
    }

    [Fact]
    public void SpinnersTurnByTheirRates()
    {
        using var s = new MapScene();
        var a = s.Scene.CreateObject("A").AddComponent<Rotate>();
        var b = s.Scene.CreateObject("B").AddComponent<RotateCtrl>();
        b.Speed = 2f;
        s.Step(30); // half a second
        // An untouched Rotate turns 100 degrees a second, giving 50; a RotateCtrl at Speed 2 makes
        // 60 in 30 frames, or 2 degrees a frame.
        Assert.Equal(50f, a.Transform.EulerAngles.Y, 1);
        Assert.Equal(60f, b.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.25f, 0.25f)]
    public void APingPongImageRunsOutAndBackEveryTwoSeconds(float time, float p) =>
        Assert.Equal(p, PingPong.PingPong01(time), 4);

    [Fact]
    public void SparksFlyWhereSomethingHitsThePart()
    {
        using var s = new MapScene();
        var fx = s.Scene.CreateObject("Sparks").AddComponent<ParticleEffect>();
        fx.Object.SetActive(false);
        // Child 0 is the ground slab, because BuildPiece adds it before calling this callback. Its
        // top lies at y = 0, which is where the sparks must appear.
        s.Piece(length: 20f, build: root => root.Transform.GetChild(0).Object.AddComponent(new BanPSCtrl { PS = fx }));
        s.Mover(new Vector2(6f, 0.8f), tag: "Untagged");
        s.Step(60);

        Assert.True(fx.Object.ActiveSelf);
        Assert.True(fx.IsAlive);
        Assert.InRange(fx.Transform.Position.X, 5f, 7f);
        Assert.Equal(0f, fx.Transform.Position.Y, 1);
    }
}
