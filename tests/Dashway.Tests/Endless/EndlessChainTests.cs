/*
 * Lays the endless chain from small fixture pieces and checks how it is planned, joined, trimmed,
 * touched and recycled. Each test opens an EndlessScene, registers pieces with UseFixture and
 * calls LoadStartMap, in that order, because loading instantiates pieces by the path UseFixture
 * has set. GoNext or a falling box from Mover then extends the chain, and Placed lists it from the
 * oldest piece to the newest. The chain is static state on MapCtrl, so the class joins the
 * GameStaticsCollection, and EndlessScene resets that state when it opens and when it is disposed.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using Dashway.World.Endless;
using Dashway.World.Obstacles;

namespace Dashway.Tests.Endless;

[Collection(GameStaticsCollection.Name)]
public class EndlessChainTests
{
    // Levels 0 to 4; the start piece exits at 0 like every shipped start piece.
    private static readonly (int, int)[] Mixed = [(0, 0), (0, 2), (2, 3), (3, 1), (1, 4), (4, 0), (2, 2), (3, 3)];

    [Fact]
    public void PiecesChainEndToEndAndEachEntryFitsTheExitBeforeIt()
    {
        using var s = new EndlessScene();
        s.UseFixture(6, Mixed);
        MapCtrl.LoadStartMap(0);
        // Loading leaves six pieces, and a call that reaches 19 or more gives back the five
        // oldest. The counts therefore run 9, 12, 15, 18, 21 − 5 = 16, 19 − 5 = 14, and so on to
        // 17, so the range below is what trimming allows.
        for (int n = 0; n < 12; n++) MapCtrl.GoNext(3);

        Assert.Empty(s.Game.Errors);
        var placed = s.Placed;
        Assert.InRange(placed.Count, 14, 18);
        for (int i = 1; i < placed.Count; i++)
        {
            var a = EndlessScene.Ctrl(placed[i - 1]);
            var b = EndlessScene.Ctrl(placed[i]);
            Assert.True(a.Out >= b.In, $"piece {b.Object.Name} (In {b.In}) after exit {a.Out}");
            Assert.Equal(a.MyInt + 1, b.MyInt);
            Assert.Equal(placed[i - 1].Transform.Position.X + a.Long, placed[i].Transform.Position.X);
            Assert.True(placed[i].ActiveInHierarchy);
            Assert.Same(s.Main.MapParent, placed[i].Transform.Parent);
        }
        // CurrInt and Position describe the piece still to come: its number and the X where it
        // will start, one past the newest piece in both cases.
        Assert.Equal(MapCtrl.CurrInt, EndlessScene.Ctrl(placed[^1]).MyInt + 1);
        Assert.Equal(placed[^1].Transform.Position.X + EndlessScene.Ctrl(placed[^1]).Long, MapCtrl.Position);
    }

    [Fact]
    public void ABatchHoldsTheCandidatesRepeatedInOrderUntilMapLength()
    {
        using var s = new EndlessScene();
        // Every piece fits every exit: the batch is exactly the candidates 0, 1, 2, 3, 0, 1 in some order.
        s.UseFixture(6, [(0, 0), (0, 0), (0, 0), (0, 0)]);
        MapCtrl.LoadStartMap(0);

        // Maps holds the keys planned but not yet placed. Loading takes five of the six planned
        // keys, so the five pieces after the start plus the one left in Maps make up the whole
        // batch. Sorting hides the order within the batch, which is not fixed.
        var batch = s.Placed.Skip(1).Select(p => int.Parse(p.Name)).Concat(MapCtrl.Maps).Order();
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 3 }, batch);
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(0, 0, true)]
    public void AnEntryFitsWhenTheExitIsAtLeastAsHigh(int exit, int entry, bool fits)
    {
        using var s = new EndlessScene();
        // The only candidate (piece 0) never fits, so the fallback looks at piece 1 alone.
        s.UseFixture(1, [(9, exit), (entry, exit)]);
        // The start is piece 0 itself, so its exit is the height under test. With exit 3, an entry
        // of 3 lets piece 1 follow five times, while an entry of 4 leaves the start piece alone
        // and logs the message ending in 3.
        MapCtrl.LoadStartMap(0);
        if (fits)
        {
            Assert.Equal(new[] { "0", "1", "1", "1", "1", "1" }, s.Placed.Select(p => p.Name));
            Assert.Empty(s.Game.Errors);
        }
        else
        {
            Assert.Equal(new[] { "0" }, s.Placed.Select(p => p.Name));
            Assert.Contains("没有满足该出口条件的地图" + exit, s.Game.Errors);
        }
    }

    [Fact]
    public void TheLowestExitAlwaysFindsItsOnePieceAndNoFitLogsAndStops()
    {
        using (var s = new EndlessScene())
        {
            // Only piece 2 enters at 0, and every other piece lies higher: exits of 0 must keep finding it.
            s.UseFixture(5, [(0, 0), (3, 0), (0, 3), (3, 3), (2, 0)]);
            MapCtrl.LoadStartMap(0);
            for (int n = 0; n < 20; n++) MapCtrl.GoNext(2);
            Assert.Empty(s.Game.Errors);
            Assert.True(s.Placed.Count >= 14);
        }

        using (var s = new EndlessScene())
        {
            // Nothing enters at 0 after the start: the error names the exit and the chain stops instead of planning for ever.
            s.UseFixture(2, [(2, 2), (1, 2)]);
            // No start piece is loaded here, since piece 0 would exit at 2 and both entries would
            // fit. Clearing the chain and then setting CurrOut by hand makes GoNext look for an
            // entry at 0, which neither 2 nor 1 satisfies.
            MapCtrl.Recycle();
            MapCtrl.CurrOut = 0;
            MapCtrl.GoNext(4);
            Assert.Contains("没有满足该出口条件的地图0", s.Game.Errors);
            Assert.Empty(MapCtrl.CurrMaps);
        }
    }

    [Theory]
    [InlineData(12, 7, 5, 17)]   // touching piece 7 when 12 are placed: 7 − 12 + 10 more
    [InlineData(18, 0, 1, 14)]   // reaching 19 returns the 5 oldest
    [InlineData(18, 0, 7, 20)]   // 25 placed: 20 stay
    [InlineData(12, 0, -3, 12)]  // a touch far behind places nothing
    public void GoNextPlacesAndDropsTheOldest(int before, int _, int num, int after)
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0), (0, 0)]);
        MapCtrl.LoadStartMap(0);
        // Tops the six loaded pieces up to the wanted count. The largest start, 18, stays just
        // under the 19 that would already drop pieces.
        MapCtrl.GoNext(before - MapCtrl.CurrMaps.Count);
        Assert.Equal(before, MapCtrl.CurrMaps.Count);
        int firstBefore = EndlessScene.Ctrl(MapCtrl.CurrMaps.Peek()).MyInt;

        MapCtrl.GoNext(num);

        Assert.Equal(after, MapCtrl.CurrMaps.Count);
        // One call drops five pieces at most, after placing: 18 + 7 = 25 leaves 20, and the oldest
        // number rises by 5. A negative num counts as zero, so 12 − 3 still leaves 12 with the
        // same oldest piece.
        int dropped = before + Math.Max(num, 0) >= 19 ? 5 : 0;
        Assert.Equal(firstBefore + dropped, EndlessScene.Ctrl(MapCtrl.CurrMaps.Peek()).MyInt);
    }

    [Fact]
    public void TouchesOfAPieceOrOfItsMovingPartPlaceUpToTenPiecesOnFromIt()
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0), (0, 0)]);
        // A pusher block on piece 1: the car's touch of a moving part pushes the chain too.
        s.Host.Assets.Register("AllMaps/Endless/Map0/Map1", new Template("Map1", root => EndlessScene.BuildPiece(root, 0, 0, 40f, r =>
        {
            var part = r.Scene.CreateObject("Block", r.Transform);
            part.Layer = 8;
            part.Transform.LocalPosition = new Vector3(20f, 5.5f, 0f);
            part.AddComponent(new Body2D { BodyType = BodyType.Kinematic });
            part.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 1f) });
            part.AddComponent(new DynamicMapCtrl());
        })));
        MapCtrl.LoadStartMap(0);
        s.Main.CurrState = GameMain.GameState.Play; // only a played run's touches move the chain's mark
        var target = s.Placed[3];
        Assert.Equal(6, MapCtrl.CurrInt);

        // Ten units in, only the target's own ground lies below: the next piece's ground reaches
        // back 20 units from its origin and so begins at 20. Landing on piece 3 moves the mark
        // from 6 to 13.
        var box = Mover(s, new Vector2(target.Transform.Position.X + 10f, 7f));
        s.Game.Driver.RunUntil(() => MapCtrl.CurrMap == target, 120);
        Assert.Same(target, MapCtrl.CurrMap);
        Assert.Equal(EndlessScene.Ctrl(target).MyInt + 10, MapCtrl.CurrInt);
        Assert.Equal(EndlessScene.Ctrl(target).In, MapCtrl.StartIn);

        var withPart = MapCtrl.CurrMaps.Last(p => p.Name == "1");
        int before = MapCtrl.CurrInt;
        s.Host.Scene.Destroy(box);
        var block = withPart.Transform.Find("Block")!.Object;
        Mover(s, new Vector2(block.Transform.Position.X, block.Transform.Position.Y + 2f));
        s.Game.Driver.RunUntil(() => MapCtrl.CurrInt != before, 120);
        // The mark does not move back, hence the maximum. The check after it also demands a real
        // advance, so the last piece named 1 has to be numbered 4 or higher.
        Assert.Equal(Math.Max(before, EndlessScene.Ctrl(withPart).MyInt + 10), MapCtrl.CurrInt);
        Assert.NotEqual(before, MapCtrl.CurrInt);
    }

    [Fact]
    public void ADieColliderOnAPieceEndsTheRun()
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0)]);
        MapCtrl.LoadStartMap(0);
        var posted = new List<string>();
        EventManager.RegisterEvent(EventKey.INITROTATE, _ => posted.Add(EventKey.INITROTATE));
        EventManager.RegisterEvent(EventKey.GAMEOVER, _ => posted.Add(EventKey.GAMEOVER));
        int before = MapCtrl.CurrInt;
        Mover(s, new Vector2(10f, 7f), tag: "Die");
        s.Game.Driver.RunUntil(() => posted.Count > 0, 120);
        // Both handlers write to one list, so this checks the order of the two events as well as
        // their arrival.
        Assert.Equal(new[] { EventKey.INITROTATE, EventKey.GAMEOVER }, posted);
        Assert.Equal(before, MapCtrl.CurrInt); // a deadly touch does not push the chain
    }

    [Fact]
    public void RecycleThenStartAgainBeginsAtTheOrigin()
    {
        using var s = new EndlessScene();
        s.UseFixture(4, [(0, 0), (0, 0)]);
        MapCtrl.LoadStartMap(0);
        MapCtrl.GoNext(6);
        // Placed makes a new list, so these pieces can still be examined after Recycle has emptied
        // CurrMaps.
        var old = s.Placed;
        MapCtrl.Recycle();

        Assert.Empty(MapCtrl.CurrMaps);
        Assert.Empty(MapCtrl.Maps);
        Assert.Equal((0, 0f), (MapCtrl.CurrInt, MapCtrl.Position));
        Assert.All(old, p => Assert.False(p.ActiveSelf));

        MapCtrl.LoadStartMap(1);
        var start = s.Placed[0];
        Assert.Equal("1", start.Name);
        Assert.Equal(Vector3.Zero, start.Transform.Position);
        Assert.Contains(start, old); // taken again from the pool
        Assert.Equal(6, MapCtrl.CurrMaps.Count);
    }

    /// <summary>
    /// Drops a unit box that stands in for the car. The tag decides what its touch does: Player
    /// pushes the chain, Die ends the run. It may not sleep, so it keeps taking part in contacts,
    /// and it stays in the scene until the caller destroys it or the scene is disposed.
    /// </summary>
    internal static SceneObject Mover(EndlessScene s, Vector2 at, string tag = "Player")
    {
        var o = s.Host.Scene.CreateObject("Mover");
        o.Tag = tag;
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent(new Body2D { SleepingAllowed = false });
        o.AddComponent(new BoxCollider2D { Size = Vector2.One });
        return o;
    }
}
