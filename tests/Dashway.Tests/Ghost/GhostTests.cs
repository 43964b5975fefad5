/*
 * Follows a ghost car from its creation to its removal. The first tests set the static
 * GhostPlayerCtrl.Record and call CreatePlayer directly, which isolates the replay, the look and
 * the reaction to run events. The later ones save records with RecordCtrl and post a Racing start,
 * so that the controller picks the record and creates the ghost itself, some frames later.
 * Destruction completes in a following frame, so a frame is run before IsDestroyed is checked.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.Tests.Car;
using Dashway.World.Car;
using Dashway.World.Ghost;
using Tumbleweave;

namespace Dashway.Tests.Ghost;

/// <summary>The ghost car's replay, its removal and how the controller creates it for a Racing run.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GhostTests
{
    /// <summary>
    /// X and Y are the position and Z is the turn in degrees, not a depth.
    /// </summary>
    private static readonly List<Vector3> ThreePoints = [new(0f, 0f, 0f), new(1f, 2f, 30f), new(3f, 3f, 60f)];

    [Fact]
    public void TheGhostGlidesPointToPointThenDriftsAndRemovesItselfWhenItsRecordRunsOut()
    {
        using var t = new CarTrack(ground: false);
        // Record is static and gets its own copy, so nothing done to it can change the shared
        // points.
        GhostPlayerCtrl.Record = new List<Vector3>(ThreePoints);
        var o = GhostPlayerCtrl.CreatePlayer(1, 10)!;
        var ghost = o.GetComponent<GhostPlayerCtrl>()!;
        var wheel = o.GetComponentsInChildren<WheelCtrl>().First(w => w.IsWheel);
        var wheelTurn = wheel.Transform.LocalRotation;
        // The ghost starts at height 2, not at the first point's 0, and the 10 passed in is its
        // depth, which stays the same throughout the replay.
        Assert.Equal(new Vector3(0f, 2f, 10f), o.Transform.Position);

        t.Driver.RunFrames(10); // steps 0..9 head for point 1
        AssertNear(new Vector3(1f, 2f, 10f), o.Transform.Position);
        float angle = o.Transform.EulerAngles.Z;
        // The point asks for 30 degrees; an angle still below 29 shows that the turn is eased and
        // not set at once.
        Assert.InRange(angle, 10f, 29f); // follows with a lag
        t.Driver.RunFrames(10); // steps 10..19 head for point 2
        AssertNear(new Vector3(3f, 3f, 10f), o.Transform.Position);
        t.Driver.RunFrames(10); // from step 20 it drifts on by its last glide
        // The last glide went from (1, 2) to (3, 3), so another ten steps add (2, 1) and end at
        // (5, 4).
        AssertNear(new Vector3(5f, 4f, 10f), o.Transform.Position);
        Assert.Equal(wheelTurn, wheel.Transform.LocalRotation);

        // The index goes up every ten steps, starting at 1 for steps 0 to 9. Steps 70 to 79 have
        // index 8, which is not above 3 + 5, so the ghost is still there.
        t.Driver.RunFrames(50); // steps 30..79
        Assert.False(o.IsDestroyed);
        Assert.DoesNotContain(EventKey.TEACHVIDEOOVER, t.Keys);
        t.Driver.RunFrame(); // step 80: index 9 > 3 + 5
        Assert.Single(t.Events, e => e.Key == EventKey.TEACHVIDEOOVER);
        Assert.True(o.IsDestroyed);
        Assert.Equal(9, ghost.index);
        Assert.Equal(0, EventManager.HandlerCount(EventKey.REVIVE) - 1); // only the controller's is left
    }

    [Fact]
    public void GhostsAreSeeThroughAndTouchNothing()
    {
        using var t = new CarTrack();
        GhostPlayerCtrl.Record = new List<Vector3>(ThreePoints);
        // Each car in the settings has its own model, so the check is repeated for every id;
        // inactive children are searched too, because a hidden collider could be switched on
        // later.
        for (int id = 0; id < t.Main.PlayerSetting.Players.Count; id++)
        {
            var o = GhostPlayerCtrl.CreatePlayer(id, 10)!;
            Assert.Equal(id, o.GetComponent<GhostPlayerCtrl>()!.ID);
            Assert.Empty(o.GetComponentsInChildren<Collider2D>(includeInactive: true));
            Assert.Empty(o.GetComponentsInChildren<Body2D>(includeInactive: true));
            var renderers = o.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.True(r.Material!.Transparent && r.Material.Color.A < 0.5f));
            Assert.All(o.GetComponentsInChildren<WheelCtrl>(), w => Assert.True(w.IsGhost));
        }
    }

    [Theory]
    [InlineData(EventKey.SUCCESS)]
    [InlineData(EventKey.GAMEOVER)]
    [InlineData(EventKey.REVIVE)]
    public void TheEndOfARunRemovesTheGhost(string key)
    {
        using var t = new CarTrack(ground: false);
        GhostPlayerCtrl.Record = new List<Vector3>(ThreePoints);
        var o = GhostPlayerCtrl.CreatePlayer(0, 10)!;
        // CreatePlayer was called directly, so the ghost is handed to the controller here;
        // otherwise the null check below would prove nothing.
        t.Main.Ghosts.CurrGhostPlayer = o;
        t.Main.CurrMode = GameMain.GameMode.Level; // a revive here creates no new ghost

        EventManager.PostEvent(key, null);
        t.Driver.RunFrame();

        Assert.True(o.IsDestroyed);
        Assert.Null(t.Main.Ghosts.CurrGhostPlayer);
        Assert.Empty(t.Host.Scene.FindAll<GhostPlayerCtrl>());
    }

    [Fact]
    public void ARacingStartRacesTheRivalsRecordAndAReviveBringsAFreshGhost()
    {
        using var t = new CarTrack(ground: false);
        var frames = GameMain.GetArray([new(0f, 0f, 0f), new(2f, 1f, 10f), new(4f, 1.5f, 20f)]);
        // The folder is made before the record is saved, and both happen before the start event
        // that leads to the reading.
        RecordCtrl.GreateFolder(t.Host);
        RecordCtrl.SeveRecord(t.Host, RecordCtrl.RecordType.Target, 0, 1, 3, frames);

        TestGame.PostStart(GameMain.GameMode.Racing, 0, 1);
        // The record is read off the main thread: the ghost joins in the frame after it is ready.
        Assert.True(t.RunUntilReady(() => t.Main.Ghosts.CurrGhostPlayer is not null));
        var first = t.Main.Ghosts.CurrGhostPlayer!;
        Assert.Equal(3, first.GetComponent<GhostPlayerCtrl>()!.ID);
        // Both sides go through the stored frame form, so any rounding in the conversion is the
        // same for each.
        Assert.Equal(GameMain.GetRecord(frames), GhostPlayerCtrl.Record);
        Assert.Equal(10f, first.Transform.Position.Z);

        EventManager.PostEvent(EventKey.REVIVE, null);
        // The wait accepts any ghost that is not null, so it is the NotSame check that proves a
        // new one was made.
        Assert.True(t.RunUntilReady(() => t.Main.Ghosts.CurrGhostPlayer is not null));
        var second = t.Main.Ghosts.CurrGhostPlayer!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Single(t.Host.Scene.FindAll<GhostPlayerCtrl>());

        EventManager.PostEvent(EventKey.SUCCESS, null);
        t.Driver.RunFrame();
        Assert.True(second.IsDestroyed);
        Assert.Null(t.Main.Ghosts.CurrGhostPlayer);
    }

    [Fact]
    public void WithoutARivalsRecordThePlayersOwnBestIsRacedAndWithoutEitherNoGhost()
    {
        using var t = new CarTrack(ground: false);
        RecordCtrl.GreateFolder(t.Host);
        RecordCtrl.SeveRecord(t.Host, RecordCtrl.RecordType.Target, 0, 0, 1, []); // an empty rival record counts as missing
        RecordCtrl.SeveRecord(t.Host, RecordCtrl.RecordType.MyMax, 0, 0, 4, [new AFrameDate { X = 100, Y = 200, R = 0 }]);

        TestGame.PostStart(GameMain.GameMode.Racing, 0, 0);
        Assert.True(t.RunUntilReady(() => t.Main.Ghosts.CurrGhostPlayer is not null));
        Assert.Equal(4, t.Main.Ghosts.CurrGhostPlayer!.GetComponent<GhostPlayerCtrl>()!.ID);
        // Stored frames are in hundredths of a unit: X 100 and Y 200 come back as 1 and 2.
        Assert.Equal([new Vector3(1f, 2f, 0f)], GhostPlayerCtrl.Record);

        // Level 2 has neither kind of record. An absence cannot be waited for, so a fixed 30
        // frames give a late ghost the time to show up, and the ghost of the start before must be
        // gone as well.
        TestGame.PostStart(GameMain.GameMode.Racing, 0, 2);
        t.Driver.RunFrames(30);
        Assert.Empty(t.Host.Scene.FindAll<GhostPlayerCtrl>());
        Assert.Null(t.Main.Ghosts.CurrGhostPlayer);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
