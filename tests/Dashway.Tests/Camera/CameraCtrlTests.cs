/*
 * Checks CameraCtrl in a booted game: following the car, shaking on a landing, flying the level
 * overview, and the ghost camera. A Rig supplies a bare object as the car and fixed camera tuning,
 * so expected positions and times can be worked out. Tests start a run through Runs or post events
 * through EventManager, step frames with the driver, and read the controller's public state.
 * StartGame(0, 0) goes straight to following, while StartGame(1, 0) flies the overview first
 * unless its stored flag says it was already shown.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.World.Camera;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Camera;

[Collection(GameStaticsCollection.Name)]
public class CameraCtrlTests
{
    /// <summary>A booted game with a bare car object standing at the start and a camera with known tuning.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public readonly SceneObject Car;
        public readonly CameraCtrl Cam;

        /// <summary>
        /// Passing a store lets two rigs read the same saved values, one after the other; null
        /// leaves the choice to TestGame.
        /// </summary>
        public Rig(IKeyValueStore? store = null)
        {
            Game = new TestGame(store);
            Car = Game.Host.Scene.CreateObject("Car");
            Car.Transform.Position = new Vector3(-2f, 1f, 0f);
            // The car is made current before any run starts, because the start measures the
            // camera's offset from it.
            Game.Main.CurrPlayer = Car;
            Cam = Game.Main.MainCamera!;
            // Fixed tuning the tests calculate with. The shake curve falls from 1 to 0.5 over 0.25
            // seconds, and the overview keeps a distance of at least 115.
            Cam.Set = new CameraSetting
            {
                CameraLookPostion = new Vector3(4f, 1f, 0f),
                LerpMNum = 0.15f,
                LerpRNum = 0.2f,
                CamaeraMSpeed = 60f,
                CamaeraRSpeed = 90f,
                ZhenPingTime = 0.25f,
                ZhenPing = Curve.Linear(0f, 1f, 0.25f, 0.5f),
                OverviewHeight = 4f,
                OverviewDistance = 115f,
            };
        }

        public Vector3 CamPos => Cam.Transform.Position;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Posts the event for a landing with its number of flips. Zero must leave the camera still; a
    /// positive number starts the shake.
    /// </summary>
    private static void Landing(short num)
    {
        var a = new EventMessageArgs();
        a.AddOrReplaceMessage("num", num);
        EventManager.PostEvent(EventKey.ROTATE_ADD, a);
    }

    [Fact]
    public void BootPutsTheGameCameraOnTheMainCamera()
    {
        using var rig = new Rig();
        var main = rig.Game.Host.Rendering.MainCamera;
        Assert.NotNull(main);
        Assert.Same(main!.Object, rig.Cam.Object);
        Assert.Equal(GameBoot.MainCameraName, main.Object.Name);
        var ghostCam = rig.Game.Host.Scene.Find(CameraRig.GhostCameraName)!.GetComponent<CameraCtrl>()!;
        Assert.Same(rig.Game.Scene!.Settings.CameraSetting, ghostCam.Set);
        // The map material is one shared material found at the controller's path.
        var mat = rig.Game.Host.Assets.Load<Material>(rig.Game.Main.MapMat);
        Assert.Same(mat, rig.Game.Main.MapMaterial);
        // The colour is changed on the shared material itself, so it shows in the instance loaded
        // from the assets.
        rig.Game.Main.ChangeColor(1);
        Assert.Equal(rig.Game.Main.GameSetting.MapColor[1], mat!.Color);
        Assert.Equal(rig.Game.Main.GameSetting.MapColor[1], mat.GlowColor);
    }

    [Fact]
    public void StartedRunFollowsTheCarAtTheMeasuredOffset()
    {
        using var rig = new Rig();
        rig.Game.Main.Runs.StartGame(0, 0); // a teaching level: no overview
        Assert.Equal(GameState.Play, rig.Game.Main.CurrState);
        Assert.True(rig.Cam.isStart);
        // The offset is measured while the car still stands at the start, and the follow target is
        // the car's position plus this vector from then on.
        var offset = rig.Cam.startPos - rig.Car.Transform.Position;
        Assert.Equal(offset, rig.Cam.distance);

        // Over 120 frames the car travels 30 units in X and 6 in Y, enough for the eased camera to
        // settle into a steady lag.
        for (int i = 0; i < 120; i++)
        {
            rig.Car.Transform.Position += new Vector3(0.25f, 0.05f, 0f);
            rig.Game.Driver.RunFrame();
        }
        // Eased: close behind the moving target, never past it.
        var target = rig.Car.Transform.Position + offset;
        Assert.InRange(Vector3.Distance(rig.CamPos, target), 0.01f, 3f);
        Assert.True(rig.CamPos.X < target.X);
        // And it looks at the car plus the look offset.
        var look = Vector3.Normalize(rig.Car.Transform.Position + rig.Cam.Set.CameraLookPostion - rig.CamPos);
        // A dot product above 0.995 means the view direction is within about 6 degrees of the look
        // target.
        Assert.True(Vector3.Dot(look, rig.Cam.Transform.Forward) > 0.995f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstFrameAfterPlacingDoesNotMoveButTurns(bool viaHall)
    {
        using var rig = new Rig();
        rig.Game.Main.Runs.StartGame(0, 0);
        if (viaHall)
        {
            rig.Game.Driver.RunFrames(30);
            rig.Cam.GoToHall(rig.Car.Transform); // following stays on, as in a restart in place
        }
        var placed = rig.CamPos;
        var rot = rig.Cam.Transform.Rotation;
        // The car jumps five units ahead, so a follow step taken too early would be plain in the
        // camera's position.
        rig.Car.Transform.Position += new Vector3(5f, 0f, 0f);

        rig.Game.Driver.RunFrames(2); // a move started in the first frame would show in the second
        Assert.Equal(placed, rig.CamPos);
        Assert.NotEqual(rot, rig.Cam.Transform.Rotation);

        // Following begins with the third frame after placing.
        rig.Game.Driver.RunFrame();
        Assert.True(rig.CamPos.X > placed.X);
    }

    [Fact]
    public void LandingWithoutFlipsDoesNotShake()
    {
        using var rig = new Rig();
        rig.Game.Main.Runs.StartGame(0, 0);
        var before = rig.Cam.distance;
        Landing(0);
        // The shake rewrites the distance while it runs, so an unchanged value after five frames
        // shows that none was started.
        rig.Game.Driver.RunFrames(5);
        Assert.False(rig.Cam.isZhen);
        Assert.Equal(before, rig.Cam.distance);
    }

    [Fact]
    public void LandingWithFlipsShakesOnceForTheShakeTime()
    {
        using var rig = new Rig();
        rig.Game.Main.Runs.StartGame(0, 0);
        // The offset before the shake. The curve scales this value, not the already shaken
        // distance, so the factors do not pile up from frame to frame.
        var startDis = rig.Cam.startDis;
        Landing(2);
        Assert.True(rig.Cam.isZhen);

        int frames = 0;
        bool relanded = false;
        // The limit of 100 frames turns a shake that never ends into a failed check instead of a
        // hang.
        while (rig.Cam.isZhen && frames < 100)
        {
            // Eight frames are about 0.13 seconds, roughly the middle of the 0.25 second shake.
            if (frames == 8)
            {
                float t = rig.Cam.zhenT;
                Landing(3); // a second landing mid-shake does not restart it
                relanded = true;
                Assert.Equal(t, rig.Cam.zhenT);
            }
            rig.Game.Driver.RunFrame();
            frames++;
            if (rig.Cam.isZhen)
            {
                // zhenT has already been advanced when the frame is over, so the curve was read
                // one frame's time earlier than the value seen here.
                var expected = startDis * rig.Cam.Set.ZhenPing.Evaluate(rig.Cam.zhenT - rig.Game.Host.Time.DeltaTime);
                Assert.True(Vector3.Distance(expected, rig.Cam.distance) < 1e-3f);
            }
        }
        Assert.True(relanded);
        float seconds = frames / 60f;
        // 0.25 seconds are 15 frames at 60 per second. The upper bound allows for the frames
        // needed to notice the end, so 17 still pass.
        Assert.InRange(seconds, 0.25f, 0.25f + 2.5f / 60f);
        // The offset keeps the last value the curve gave.
        Assert.Equal(0.5f, rig.Cam.distance.Z / startDis.Z, 0.05f);
        rig.Game.Driver.RunFrames(30);
        Assert.False(rig.Cam.isZhen);
    }

    [Fact]
    public void OverviewFliesTheMapAndHandsOverToPlayAtTheStart()
    {
        // LevelEnd is a static delegate, so it is restored in the finally block even when a check
        // in the flight fails.
        var levelEnd = CameraCtrl.LevelEnd;
        CameraCtrl.LevelEnd = static () => 300f; // a level as long as they come
        try
        {
            FlyTheOverview();
        }
        finally
        {
            CameraCtrl.LevelEnd = levelEnd;
        }
    }

    /// <summary>
    /// Runs the flight from the first waypoint to the handover. It is separate so that the rig is
    /// disposed before the caller restores LevelEnd.
    /// </summary>
    private static void FlyTheOverview()
    {
        using var rig = new Rig();
        rig.Game.Main.Runs.StartGame(1, 0); // past the teaching levels, never shown: the overview flies
        Assert.Equal(GameState.Show, rig.Game.Main.CurrState);
        Assert.True(rig.Cam.isShow);
        // The last waypoint equals the follow position at the start, so play takes over without a
        // jump. The camera itself begins at waypoint 0.
        var start = rig.Cam.movePos[3];
        Assert.Equal(rig.Cam.startPos, start);
        Assert.Equal(rig.Cam.movePos[0], rig.CamPos);
        // Far in front of the track, square onto it and turned a quarter: the whole level in one tall picture.
        float length = Math.Max(CameraCtrl.LevelEnd(), start.X) + CameraCtrl.OverviewLead - start.X;
        float depth = start.Z - rig.CamPos.Z;
        Assert.True(depth >= 115f - 1e-3f);
        // At depth d, a half angle of 30 degrees shows 2·d·tan 30° of the level. The minimum depth
        // of 115 covers only about 133 units; a length of 300 needs about 260, so a long level
        // must push the camera farther back.
        Assert.True(2f * depth * MathF.Tan(30f * MathF.PI / 180f) >= length, $"a map {depth} away does not hold a level {length} long");
        rig.Game.Driver.RunFrame();
        Assert.True(Vector3.Dot(rig.Cam.Transform.Forward, Vector3.UnitZ) > 0.99f);
        // The picture's up direction is the track's X axis, so the level runs from bottom to top.
        Assert.True(Vector3.Dot(rig.Cam.Transform.Up, Vector3.UnitX) > 0.95f);

        int frames = 0, maxIndex = 0;
        while (rig.Game.Main.CurrState == GameState.Show && frames < 1200)
        {
            Assert.False(rig.Cam.isStart);
            rig.Game.Driver.RunFrame();
            frames++;
            // The highest index is collected during the flight because the handover sets moveIndex
            // back to 0.
            maxIndex = Math.Max(maxIndex, rig.Cam.moveIndex);
        }
        Assert.Equal(GameState.Play, rig.Game.Main.CurrState);
        Assert.Equal(3, maxIndex);
        Assert.True(Vector3.Distance(rig.CamPos, start) < CameraCtrl.ReachDistance);
        Assert.True(rig.Cam.isStart);
        Assert.False(rig.Cam.isShow);
        Assert.Equal(0, rig.Cam.moveIndex);
        // The stored flag keeps the next start of the same level from flying again.
        rig.Game.Main.Runs.StartGame(1, 0);
        Assert.Equal(GameState.Play, rig.Game.Main.CurrState);
    }

    [Fact]
    public void GameOverDuringTheOverviewStopsTheFlightWhereItIs()
    {
        using var rig = new Rig();
        rig.Game.Main.Runs.StartGame(1, 0);
        rig.Game.Driver.RunFrames(40);
        Assert.True(rig.Cam.isShow);
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        // Taken right after the event, so any further movement in the next 20 frames would show.
        var at = rig.CamPos;
        rig.Game.Driver.RunFrames(20);
        Assert.False(rig.Cam.isShow);
        Assert.False(rig.Cam.isStart);
        Assert.Equal(at, rig.CamPos);
        Assert.Equal(GameState.Stop, rig.Game.Main.CurrState);
    }

    [Fact]
    public void StoredSwitchClosesPostProcessingAtStartAndBloomFollowsTheRun()
    {
        // One store serves both rigs, like a second launch of the game with the same saved data.
        var store = new MemoryKeyValueStore();
        using (var rig = new Rig(store))
        {
            var cam = rig.Game.Host.Rendering.MainCamera!;
            Assert.True(cam.PostProcessing);
            Assert.False(rig.Game.Host.Rendering.PostProcessing.Bloom); // the hall starts without bloom
            TestGame.PostStart(GameMode.Endless, 0, 0);
            Assert.True(rig.Game.Host.Rendering.PostProcessing.Bloom);
            EventManager.PostEvent(EventKey.GAMEOVER, null);
            Assert.False(rig.Game.Host.Rendering.PostProcessing.Bloom);
        }
        // Written before the second rig is built, since the switch takes effect during the boot.
        store.SetInt(nameof(GameInfo.IsClosePost), 1);
        using (var rig = new Rig(store))
        {
            Assert.False(rig.Game.Host.Rendering.MainCamera!.PostProcessing);
        }
    }

    [Fact]
    public void GhostCameraFollowsTheRacingGhostButDrawsNothing()
    {
        using var rig = new Rig();
        var ghostCam = rig.Game.Host.Scene.Find(CameraRig.GhostCameraName)!;
        var ctrl = ghostCam.GetComponent<CameraCtrl>()!;
        // The full name is needed because the plain word Camera means this test namespace here.
        var cam = ghostCam.GetComponent<Dashway.Host.Rendering.Camera>()!;
        Assert.False(cam.Enabled);

        var ghost = rig.Game.Host.Scene.CreateObject("Ghost");
        ghost.Transform.Position = new Vector3(10f, 2f, 10f);
        // Ghost and mode are set before the event is posted, because the camera picks up its
        // target in response to it.
        rig.Game.Main.Ghosts.CurrGhostPlayer = ghost;
        rig.Game.Main.CurrMode = GameMode.Racing;
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
        Assert.Same(ghost.Transform, ctrl.player);
        // The camera is put at the offset at once, without easing; no frame has run yet.
        Assert.Equal(ghost.Transform.Position + CameraRig.GhostOffset, ghostCam.Transform.Position);
        rig.Game.Driver.RunFrames(3);
        // No screen shows the ghost's view: the camera follows it without filming.
        Assert.False(cam.Enabled);
        Assert.Null(cam.TargetTexture);
    }
}
