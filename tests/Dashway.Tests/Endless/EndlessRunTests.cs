/*
 * Checks the endless chain as a run uses it: rising difficulty, pieces reused from the pool,
 * revival, and whole runs with the touch held down. The first tests lay fixture pieces and call
 * MapCtrl directly, so every number is known in advance. The held-touch tests play the shipped
 * pieces instead, starting through TestGame.PostStart and stepping the driver frame by frame.
 * HeldRun packs one such run into a Held value, so that two runs can be compared as a whole. Chain
 * and event state is static, so the class runs in the shared GameStaticsCollection.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using Dashway.World.Endless;
using Dashway.World.Obstacles;
using Dashway.World.Props;

namespace Dashway.Tests.Endless;

[Collection(GameStaticsCollection.Name)]
public class EndlessRunTests
{
    /// <summary>
    /// UseFixture gives the three difficulties the grades 100, 200 and int.MaxValue. A score of 250
    /// passes the first two, yet a single placement climbs only to difficulty 1.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]  // equal to the Grade: not yet
    [InlineData(101, 1)]
    [InlineData(250, 1)]  // at most one step per placement
    public void TheDifficultyRisesOnceTheScorePassesItsGrade(int score, int expected)
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0), (0, 0)], [(0, 0), (0, 0)], [(0, 0)]);
        MapCtrl.LoadStartMap(0);
        // Set after loading, so the five pieces placed there still see the old score and exactly
        // one placement reacts to the new one.
        s.Main.CurrGrade = score;
        MapCtrl.GoNext(1);

        Assert.Equal(expected, MapCtrl.CurrDiff);
        Assert.Equal($"AllMaps/Endless/Map{expected}/Map{{0}}", s.Main.MapPath);
        // A name is the piece's key: the difficulty times MapAdj plus the index. Integer division
        // and multiplication strip the index, leaving the difficulty's share. Keys planned from
        // the old difficulty are still waiting at this point, so this also shows that they are not
        // placed after the rise.
        Assert.Equal(expected * MapCtrl.MapAdj, int.Parse(s.Placed[^1].Name) / MapCtrl.MapAdj * MapCtrl.MapAdj);
    }

    [Fact]
    public void TheLastDifficultyIsKeptWhateverTheScore()
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0)], [(0, 0)]);
        // The fixture gives the last difficulty a grade no score can pass. Lowering it to 5 makes
        // 1000 pass this one too, so the later calls would step beyond the end of the list if
        // nothing held them back.
        s.Main.EndlessSetting.Endless[1].Grade = 5;
        MapCtrl.LoadStartMap(0);
        s.Main.CurrGrade = 1000;
        for (int n = 0; n < 4; n++) MapCtrl.GoNext(1);
        Assert.Equal(1, MapCtrl.CurrDiff);
        Assert.Empty(s.Game.Errors);
    }

    [Fact]
    public void APooledPieceComesBackReArmed()
    {
        using var s = new EndlessScene();
        s.UseFixture(1, [(0, 0)]);
        s.Host.Assets.Register("AllMaps/Endless/Map0/Map0", new Template("Map0", root => EndlessScene.BuildPiece(root, 0, 0, 40f, r =>
        {
            // Odds of 0 and 100 take chance out of the draw: one child has to be hidden and the
            // other shown on each arming, so both can be checked before and after reuse.
            r.GetComponent<MapCtrl>()!.Prop =
            [
                new MapCtrl.PropCon { Prop = Child(r, "Never"), Odds = 0 },
                new MapCtrl.PropCon { Prop = Child(r, "Always"), Odds = 100 },
            ];
            var pad = Child(r, "Pad");
            pad.Transform.LocalPosition = new Vector3(10f, 6f, 0f);
            pad.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 2f), IsTrigger = true });
            pad.AddComponent(new PropCtrl { Type = PropCtrl.PropType.SetVelocity, Num1 = new Vector3(3f, 0f, 0f) });
            var block = Child(r, "Block");
            block.Layer = 8;
            block.Transform.LocalPosition = new Vector3(30f, 8f, 0f);
            block.AddComponent(new Body2D { BodyType = BodyType.Kinematic });
            block.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 1f) });
            block.AddComponent(new DynamicMapCtrl { type = DynamicMapCtrl.State.EDrop });
        })));
        MapCtrl.LoadStartMap(0);
        var piece = s.Placed[0];
        var map = EndlessScene.Ctrl(piece);
        Assert.False(piece.Transform.Find("Never")!.Object.ActiveSelf);
        Assert.True(piece.Transform.Find("Always")!.Object.ActiveSelf);

        // Spend the prop and drop the block.
        var car = EndlessChainTests.Mover(s, new Vector2(piece.Transform.Position.X + 10f, 7f));
        // The pad covers heights 5 to 7 and the box starts at 7, half a unit tall on either side,
        // so the two overlap from the start and the prop is spent at once.
        var pad = piece.Transform.Find("Pad")!.Object.GetComponent<PropCtrl>()!;
        s.Game.Driver.RunUntil(() => pad.IsSpent, 60);
        Assert.True(pad.IsSpent);
        s.Host.Scene.Destroy(car);
        var block = piece.Transform.Find("Block")!.Object;
        var part = block.GetComponent<DynamicMapCtrl>()!;
        var blockStart = block.Transform.LocalPosition;
        // The block's top is half a unit above its centre and the rider's underside one unit above
        // it, so the rider falls half a unit, lands and sets the EDrop block falling.
        var rider = EndlessChainTests.Mover(s, new Vector2(block.Transform.Position.X, block.Transform.Position.Y + 1.5f));
        s.Game.Driver.RunFrames(40);
        s.Host.Scene.Destroy(rider);
        s.Game.Driver.RunFrame(); // gone before the block returns to where the rider stands
        Assert.Equal(BodyType.Dynamic, part.Rig!.BodyType);
        Assert.True(block.Transform.LocalPosition.Y < blockStart.Y - 0.5f);

        MapCtrl.Recycle();
        Assert.False(piece.ActiveSelf);
        MapCtrl.LoadStartMap(0);
        // The pool holds several pieces with this key, and any of them may be handed out first.
        // The loop keeps placing until this very object is active again, giving up after 20.
        for (int n = 0; n < 20 && !piece.ActiveSelf; n++) MapCtrl.GoNext(1);
        s.Game.Driver.RunFrames(5);

        Assert.Contains(piece, MapCtrl.CurrMaps); // the same object, taken again from the pool
        Assert.False(pad.IsSpent);
        Assert.Equal(BodyType.Kinematic, part.Rig.BodyType);
        Assert.Equal(Vector2.Zero, part.Rig.Velocity);
        // Compared in the piece's own space, because the piece can come back at a different X from
        // the one it had at first.
        Assert.Equal(blockStart, block.Transform.LocalPosition);
        Assert.False(part.IsShow);
        Assert.False(piece.Transform.Find("Never")!.Object.ActiveSelf);
        Assert.True(piece.Transform.Find("Always")!.Object.ActiveSelf);
    }

    private static SceneObject Child(SceneObject parent, string name) => parent.Scene.CreateObject(name, parent.Transform);

    [Fact]
    public void ReviveStartsOnTheLastPieceByItsWholeKeyWithTheCarOnItsEntry()
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0), (1, 1), (2, 0)], [(0, 0), (1, 1), (2, 2)]);
        s.Main.CurrMode = GameMain.GameMode.Endless;
        MapCtrl.LoadStartMap(2);
        // StartIn is the entry level of the piece last touched or loaded as the start. Level 2
        // puts the ground at 2 × 10 + 5 = 25, the height the car is measured from below.
        Assert.Equal(2, MapCtrl.StartIn);
        EventManager.PostEvent(EventKey.REVIVE, null);

        // Difficulty 0: the piece last touched starts the chain again, its entry under the car's start, and the car at its entry level.
        var start = s.Main.PlayerSetting.Players[0].Position;
        Assert.Equal("2", s.Placed[0].Name);
        Assert.Equal(start.X - MapCtrl.ReviveLead, s.Placed[0].Transform.Position.X);
        Assert.Equal(25f + start.Y, s.Main.CurrPlayer!.Transform.Position.Y, 3);

        // Difficulty 1: the same piece by its whole key (difficulty and index), not the difficulty's first.
        MapCtrl.Recycle();
        // GoNext changes the difficulty and the path together; setting them by hand has to keep
        // them in step, or the keys would name one difficulty and the assets come from another.
        MapCtrl.CurrDiff = 1;
        s.Main.MapPath = "AllMaps/Endless/Map1/Map{0}";
        MapCtrl.LoadStartMap(2);
        Assert.Equal("10002", MapCtrl.CurrMap!.Name);
        EventManager.PostEvent(EventKey.REVIVE, null);
        // Piece 2 enters at level 2 in both difficulties, so the car's height could not tell them
        // apart. Only the name shows that the difficulty survived the revival.
        Assert.Equal("10002", s.Placed[0].Name);
        Assert.Equal(2, MapCtrl.StartIn);
        Assert.Equal(25f + start.Y, s.Main.CurrPlayer!.Transform.Position.Y, 3);
    }

    [Fact]
    public void AHeldTouchTravelsSeveralShippedPiecesBeforeTheRunEndsTheSameWayEachTime()
    {
        var first = HeldRun();
        var again = HeldRun();

        // The host's seed decides the chain: the same seed and touches place the same pieces and end alike.
        Assert.Equal(first, again);
        Assert.True(first.Pieces.Count >= 5 && first.MaxX >= 250f, $"ended on piece #{first.Pieces.Count - 1} at x {first.MaxX}");
        // Six pieces stand at the start. Pieces touched one after another add one at a time, and
        // the nineteenth brings the count down to 14, so 18 is the most left standing.
        Assert.InRange(first.Most, 6, 18);
    }

    /// <summary>
    /// Two minutes of game time on each difficulty's pieces with the touch held throughout, revived after every
    /// crash: the car always either moves on or crashes; it is never left stuck (ten seconds without moving a metre).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ALongHeldTouchRunNeverSoftLocks(int difficulty)
    {
        using var s = new EndlessScene();
        int overs = 0;
        EventManager.RegisterEvent(EventKey.GAMEOVER, _ => overs++);
        TestGame.PostStart(GameMain.GameMode.Endless, 0, 0);
        // Straight onto the difficulty's pieces: the chain is laid again from its start piece there.
        MapCtrl.CurrDiff = difficulty;
        s.Main.MapPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameMain.EndLessMapPath, difficulty) + GameMain.AMapPath;
        MapCtrl.Recycle();
        MapCtrl.LoadStartMap(0);
        EventManager.PostEvent(EventKey.REVIVE, null);

        // The touch is not released again, so it stays held through every crash and revival.
        s.Game.Driver.Press(0, new Vector2(-1f, -1f));
        int seen = 0, revives = 0, still = 0;
        float lastX = float.MinValue, travelled = 0f;
        for (int f = 0; f < 60 * 120; f++)
        {
            s.Game.Driver.RunFrame();
            if (overs > seen)
            {
                seen = overs;
                s.Game.Driver.RunFrames(5);
                EventManager.PostEvent(EventKey.REVIVE, null);
                revives++;
                // Revival moves the car, and that jump is not travel. With lastX at its minimum,
                // the next frame passes the test for progress but adds nothing to the distance.
                lastX = float.MinValue;
                still = 0;
                continue;
            }
            float x = s.Main.CurrPlayer!.Transform.Position.X;
            // lastX moves only once the car is more than a unit beyond it, so a slow car still
            // counts as moving, while trembling on the spot or sliding back does not. At 60 frames
            // a second, 600 frames without progress are ten seconds.
            if (x > lastX + 1f)
            {
                if (lastX > float.MinValue) travelled += x - lastX;
                lastX = x;
                still = 0;
            }
            else
            {
                Assert.True(++still < 600, $"difficulty {difficulty}: stuck at x {x:0.#}, y {s.Main.CurrPlayer!.Transform.Position.Y:0.#} on piece {MapCtrl.CurrMap?.Name} after {revives} revives; chain: {string.Join(" ", MapCtrl.CurrMaps.Select(m => $"{m.Name}@{m.Transform.Position.X:0}"))}");
            }
        }
        Assert.Empty(s.Game.Errors);
        Assert.True(travelled > 500f, $"difficulty {difficulty}: {travelled:0} m in two minutes, {revives} revives");
    }

    private sealed record Held(int Frames, float MaxX, string PoseHash, int Difficulty, int Most, IReadOnlyList<string> Pieces)
    {
        /// <summary>
        /// A record's generated equality would compare Pieces by reference, and two runs hold
        /// different lists. The names are compared in order instead, and the floats exactly, so the
        /// slightest drift between the runs shows.
        /// </summary>
        public bool Equals(Held? o) => o is not null && (Frames, MaxX, PoseHash, Difficulty, Most) == (o.Frames, o.MaxX, o.PoseHash, o.Difficulty, o.Most) && Pieces.SequenceEqual(o.Pieces);
        public override int GetHashCode() => HashCode.Combine(Frames, PoseHash);
    }

    /// <summary>
    /// Plays one run from the start event to the first crash, or three minutes at most, and returns
    /// what it ended with. The scene is disposed on return, so the next call begins from reset
    /// statics.
    /// </summary>
    private static Held HeldRun()
    {
        using var s = new EndlessScene();
        int overs = 0, most = 0;
        EventManager.RegisterEvent(EventKey.GAMEOVER, _ => overs++);
        TestGame.PostStart(GameMain.GameMode.Endless, 0, 0);

        var car = s.Main.CurrPlayer!;
        // The start piece at the origin, five after it; the car sleeps on its entry ground.
        Assert.Equal("0", s.Placed[0].Name);
        Assert.Equal(6, MapCtrl.CurrMaps.Count);
        Assert.Equal(GameMain.GameState.Play, s.Main.CurrState);
        Assert.Equal(5f + s.Main.PlayerSetting.Players[0].Position.Y, car.Transform.Position.Y, 3);

        var pieces = new List<string>();
        s.Game.Driver.Press(0, new Vector2(-1f, -1f)); // off every UI element, as the Space key touches
        float maxX = float.MinValue;
        int f = 0;
        for (; f < 60 * 180 && overs == 0; f++)
        {
            s.Game.Driver.RunFrame();
            maxX = Math.Max(maxX, car.Transform.Position.X);
            most = Math.Max(most, MapCtrl.CurrMaps.Count);
            foreach (var p in MapCtrl.CurrMaps)
            {
                int n = EndlessScene.Ctrl(p).MyInt;
                // The index in this list is the piece's number. CurrMaps runs from oldest to
                // newest, so each new number equals the current count, and pieces dropped later
                // keep their names here.
                if (n >= pieces.Count) pieces.Add(p.Name);
            }
            // The score is one point per five units of the furthest X, cut to a whole number: 52.4
            // gives 10. Sliding back does not lower it.
            if (s.Main.CurrState == GameMain.GameState.Play) Assert.Equal((int)(maxX / 5f), s.Main.CurrGrade);
        }

        // A held touch never leaves the run stuck: it ends (here on a crash) well before three minutes.
        Assert.Equal(1, overs);
        Assert.Empty(s.Game.Errors);
        int reached = EndlessScene.Ctrl(MapCtrl.CurrMap!).MyInt;
        // Pieces laid ahead but not reached are cut off: if the last touched piece is number 7,
        // the first eight names remain.
        return new Held(f, maxX, s.Host.Physics.ComputePoseHash().ToString("x16"), MapCtrl.CurrDiff, most, pieces.Take(reached + 1).ToList());
    }
}
