/*
 * Covers the features around a run: the frame-rate watcher that switches post-processing off, the
 * teaching hints, the backdrop that follows the car and the mirror floor. Each test boots its own
 * game, acts through events, buttons or direct calls, and reads the resulting scene state. Many
 * effects appear only when a frame is run, so RunFrame stands between a change and its check. The
 * watcher tests control the measured rate through FrameTime, and one hands the same store to two
 * games in turn to imitate a relaunch.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Platform;
using Dashway.Host.Rendering;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.World.Camera;
using Dashway.World.Extras;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Extras;

[Collection(GameStaticsCollection.Name)]
public class ExtrasTests
{
    private static ShowFPS Watcher(TestGame game) => game.Host.Scene.Find("Canvas")!.Transform.Find("FPS")!.Object.GetComponent<ShowFPS>()!;

    /// <summary>
    /// Eight low readings in a row close the effect; seven do not. A 47 is judged and breaks the
    /// row, so seven readings on either side of it are not enough. The 60 is filtered out in the
    /// loop below and leaves the row intact, so four and four still make eight.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 40, 40, 40, 40, 40, 40, 40, 40 }, true)]
    [InlineData(new float[] { 40, 40, 40, 40, 40, 40, 40, 47, 40, 40, 40, 40, 40, 40, 40 }, false)]
    [InlineData(new float[] { 40, 40, 40, 40, 60, 40, 40, 40, 40 }, true)]
    [InlineData(new float[] { 40, 40, 40, 40, 40, 40, 40 }, false)]
    public void SlowReadingsSwitchPostProcessingOffForTheSessionOnly(float[] readings, bool closed)
    {
        var store = new MemoryKeyValueStore();
        using (var game = new TestGame(store))
        {
            var fps = Watcher(game);
            foreach (var r in readings)
            {
                if (r < 50f) fps.Judge(r); // readings of 50 and more are never judged
            }
            Assert.Equal(!closed, game.Host.Rendering.MainCamera!.PostProcessing);
            Assert.Equal(closed, game.Lines.Any(l => l.Level == LogLevel.Info && l.Line.Contains(ShowFPS.LowFpsWarning)));
            // The three checks agree on one outcome from different sides: what the camera does,
            // what the log says and what the game remembers for this session.
            Assert.Equal(closed, game.Main.PostClosed);
            // Only the player's own choice is stored: the next launch measures afresh.
            Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.IsClosePost]);
        }
        // The first game is disposed by now and the store is the same, so anything it had saved
        // about the slow session would show up here.
        using (var again = new TestGame(store))
        {
            Assert.True(again.Host.Rendering.MainCamera!.PostProcessing);
            Assert.False(again.Main.PostClosed);
        }
    }

    [Fact]
    public void WatcherMeasuresRealFramesAndShowsTheRate()
    {
        using var game = new TestGame();
        var fps = Watcher(game);
        var label = game.Host.Scene.CreateObject("Label").AddComponent<Text>();
        // The watcher has no label of its own outside developer mode, so the test lends it one to
        // read the rate from.
        fps.Text = label;
        // Clears what was counted while the game booted, so the window holds only the frames run
        // below: 30 frames of 1/30 second make one full second and a rate of 30.
        fps.count = 0;
        fps.time = 0f;
        game.Driver.FrameTime = 1f / 30f;
        game.Host.Time.TimeScale = 0f; // a paused game still shows the machine's rate
        game.Driver.RunFrames(30);
        Assert.Equal("30", label.Content);
        Assert.Equal(30f, fps.LastFps, 0.01f);
    }

    [Fact]
    public void OnlyPlayPastItsFirstSecondsIsJudgedAndTheGlowGoesOffWithOneWarning()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("MaxLevelPass", "0_3"); // no teaching hint stops the run
        using var s = new Dashway.Tests.Screens.Playing.ScreenDriver(store);
        var camera = s.Host.Rendering.MainCamera!;
        int Warnings() => s.Game.Lines.Count(l => l.Line.Contains(ShowFPS.LowFpsWarning));
        // Every frame now lasts 1/30 second, so 30 frames are one second and each one-second
        // reading is about 30, low enough to count as slow.
        s.Game.Driver.FrameTime = 1f / 30f;

        // Twelve slow seconds in the hall are not play.
        s.Game.Driver.RunFrames(30 * 12);
        Assert.True(camera.PostProcessing);

        s.Tap("btn_Start");
        Assert.Equal(GameState.Play, s.Main.CurrState);
        s.Host.Time.TimeScale = 0f; // the run stands still where it is; the watcher counts real time
        // The first seconds of a run and seven slow windows after them: not yet.
        s.Game.Driver.RunFrames((int)(30 * (ShowFPS.SettleSeconds + 7.5f)));
        // After the settling time, 7.5 seconds hold only seven full windows, one short of the
        // eight needed. The two seconds run next complete the eighth and switch the effect off.
        Assert.True(camera.PostProcessing);
        Assert.Equal(0, Warnings());
        s.Game.Driver.RunFrames(30 * 2);
        Assert.False(camera.PostProcessing);

        // Said once, however long the session stays slow.
        s.Game.Driver.RunFrames(30 * 30);
        Assert.Equal(1, Warnings());
    }

    [Fact]
    public void ReadoutOnlyInDeveloperMode()
    {
        using var game = new TestGame();
        Assert.Null(Watcher(game).Text);
    }

    [Fact]
    public void TeachingStepsThroughItsHintsAndPausesOnEachProp()
    {
        using var game = new TestGame();
        // Level and state are set before the overlay exists, because it picks its first hint from
        // the current level when it starts, in the frame run below.
        game.Main.CurrLevel = 4;
        game.Main.CurrState = GameState.Play;
        var overlay = game.Host.Assets.Instantiate(TeachingOverlay.Path, game.Scene!.Canvas.Transform)!;
        var teaching = overlay.GetComponent<Teaching>()!;
        int acts = 0;
        teaching.Act = () => acts++;
        game.Driver.RunFrame();

        // Starts at the current level's hint, over the mask, without pausing.
        Assert.Equal(4, teaching.index);
        Assert.True(teaching.Teachs[4].ActiveSelf);
        Assert.True(teaching.Mask!.ActiveSelf);
        Assert.Equal(GameState.Play, game.Main.CurrState);
        teaching.Teachs[4].Transform.Find("btn_Ok")!.Object.GetComponent<Button>()!.Click();
        Assert.False(teaching.Teachs[4].ActiveSelf);
        Assert.False(teaching.Mask.ActiveSelf);

        // Each TEACHING event moves on to the next hint. Unlike the opening one, this hint halts
        // the run through both the state and the time scale, and its Ok button has to restore
        // both.
        EventManager.PostEvent(EventKey.TEACHING, null);
        Assert.Equal(5, teaching.index);
        Assert.True(teaching.Teachs[5].ActiveSelf);
        Assert.True(teaching.Mask.ActiveSelf);
        Assert.Equal(GameState.Pause, game.Main.CurrState);
        Assert.Equal(0f, game.Host.Time.TimeScale);

        teaching.Teachs[5].Transform.Find("btn_Ok")!.Object.GetComponent<Button>()!.Click();
        Assert.Equal(GameState.Play, game.Main.CurrState);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.Equal(0, acts);

        // Past the last hint: the callback runs and the game still pauses.
        EventManager.PostEvent(EventKey.TEACHING, null);
        // Hint 5 is the last, so this event has nothing left to show and calls Act instead.
        // Neither the opening hint nor the Ok buttons called it, which is why the count was still
        // zero before.
        Assert.Equal(1, acts);
        Assert.Equal(GameState.Pause, game.Main.CurrState);
        Assert.Equal(0f, game.Host.Time.TimeScale);

        game.Host.Scene.Destroy(overlay);
        game.Driver.RunFrame();
        // EventManager is static and outlives the overlay. A handler left behind would be called
        // on a destroyed object by the next TEACHING event, in this game or a later test.
        Assert.Equal(0, EventManager.HandlerCount(EventKey.TEACHING));
    }

    [Fact]
    public void ClickNextWalksTheHintsThenHidesTheMask()
    {
        using var game = new TestGame();
        game.Main.CurrLevel = 4;
        var teaching = game.Host.Assets.Instantiate(TeachingOverlay.Path, game.Scene!.Canvas.Transform)!.GetComponent<Teaching>()!;
        int acts = 0;
        teaching.Act = () => acts++;
        game.Driver.RunFrame();
        // Going on from hint 4 swaps the hints under the same mask. The second call passes the
        // last hint, so the mask goes and Act runs once.
        teaching.ClickNext();
        Assert.False(teaching.Teachs[4].ActiveSelf);
        Assert.True(teaching.Teachs[5].ActiveSelf);
        Assert.True(teaching.Mask!.ActiveSelf);
        teaching.ClickNext();
        Assert.False(teaching.Mask.ActiveSelf);
        Assert.Equal(1, acts);
    }

    [Fact]
    public void BackdropFollowsTheCarAlongXOnly()
    {
        using var game = new TestGame();
        var backdrop = game.Scene!.Backdrop;
        var start = backdrop.Transform.Position;
        var car = game.Host.Scene.CreateObject("Car");
        car.Transform.Position = new Vector3(-2f, 1f, 0f);
        game.Main.CurrPlayer = car;
        // The car has to be in place before this event, which makes the backdrop start following
        // from there. The car's X then goes from −2 to 48, which gives the 50 expected below,
        // while its climb of 30 leaves the backdrop's Y alone.
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);

        car.Transform.Position = new Vector3(48f, 31f, 0f); // up a long climb
        game.Driver.RunFrame();
        Assert.Equal(new Vector3(start.X + 50f, start.Y, start.Z), backdrop.Transform.Position);

        // Far layers drift back less than near ones: a parallax.
        var far = backdrop.Transform.Find("FarStars")!;
        var near = backdrop.Transform.Find("NearStars")!;
        // These are offsets within the backdrop, which itself moves with the car. The near layer
        // lags further behind than the far one, so it seems to pass faster.
        Assert.True(far.LocalPosition.X < 0f && near.LocalPosition.X < far.LocalPosition.X);

        // The end of the run cuts the link: the car moves on to 90 while the backdrop stays where
        // it last followed.
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        car.Transform.Position = new Vector3(90f, 0f, 0f);
        game.Driver.RunFrame();
        Assert.Equal(start.X + 50f, backdrop.Transform.Position.X);
    }

    [Fact]
    public void MirrorFloorShowsWhatTheReflectionCameraSees()
    {
        // The mirror makes its camera and texture only when the game can render, so this test
        // turns headless mode off and runs frames to let them appear.
        using var game = new TestGame(headless: false);
        game.Driver.RunFrames(2);
        var floor = game.Scene!.Backdrop.Transform.Find("MirrorFloor")!.Object;
        var mirror = floor.GetComponent<Mirror>()!;
        var renderer = floor.GetComponent<MeshRenderer>()!;
        var main = game.Host.Rendering.MainCamera!;
        var refl = mirror.ReflectionCameraOf(main)!;
        Assert.NotNull(refl);
        Assert.Same(mirror.ReflectionTexture, refl.TargetTexture);
        Assert.Same(mirror.ReflectionTexture, renderer.Material!.MainTexture);
        Assert.Same(mirror.ReflectionTexture, renderer.Material.GetTexture(Mirror.ReflectionProperty));
        // The reflection camera must not draw the mirror's own layer, or the floor would stand
        // between it and the scene it reflects.
        Assert.Equal(0, refl.CullingMask & (1 << Mirror.MirrorLayer));
        Assert.True(refl.Depth < main.Depth);

        // A point above the floor, seen in the mirror, lands where the main camera's ray to its mirror
        // image meets the floor: the floor spot shows the reflected point.
        float y = floor.Transform.Position.Y;
        var q = new Vector3(3f, 2f, 5f);
        // Reflects the point across the floor plane: with the floor at 0, a height of 2 becomes
        // −2. t is then the share of the way from the camera to that image at which the floor is
        // crossed; from a height of 10 that is 10 / 12.
        var image = q with { Y = 2f * y - q.Y };
        var c = main.Transform.Position;
        float t = (y - c.Y) / (image.Y - c.Y);
        var spot = c + (image - c) * t;
        refl.GetView(out var p, out var f, out var u);
        var seenQ = CameraMath.ToViewport(q, p, f, u, refl.FieldOfView, 1f);
        var seenSpot = CameraMath.ToViewport(spot, p, f, u, refl.FieldOfView, 1f);
        // Depth is left out, since the point and the floor spot lie at different distances. They
        // only have to fall on the same place in the picture, which they do when both lie on one
        // line from the reflection camera.
        Assert.True(Vector2.Distance(new(seenQ.X, seenQ.Y), new(seenSpot.X, seenSpot.Y)) < 0.01f);

        // The material projects the picture through the reflection camera: floor points sample those
        // spots, and the floor's mesh is never touched.
        var mesh = renderer.Mesh!;
        int version = mesh.Version;
        game.Driver.RunFrame();
        Assert.Equal(version, mesh.Version);
        var projection = renderer.Material.TextureProjection!.Value;
        refl.GetView(out p, out f, out u);
        foreach (var local in new[] { mesh.Positions[0], mesh.Positions[^1], mesh.Positions[mesh.VertexCount / 2] })
        {
            var w = Vector3.Transform(local, floor.Transform.LocalToWorld);
            var v = CameraMath.ToViewport(w, p, f, u, refl.FieldOfView, 1f);
            // The projection takes world positions, hence the step through LocalToWorld. Dividing
            // by W must give the same picture coordinates as ToViewport, and W itself must equal
            // the depth.
            var clip = Vector4.Transform(new Vector4(w, 1f), projection);
            Assert.Equal(v.X, clip.X / clip.W, 3);
            Assert.Equal(v.Y, clip.Y / clip.W, 3);
            Assert.Equal(v.Z, clip.W, 3);
        }

        // Switching the mirror off has to release what it made: the camera, the texture and the
        // projection on the material. The frame after it gives the mirror time to do so.
        mirror.Enabled = false;
        game.Driver.RunFrame();
        Assert.True(refl.IsDestroyed || refl.Object.IsDestroyed);
        Assert.Null(mirror.ReflectionTexture);
        Assert.Null(renderer.Material.TextureProjection);
    }

    [Fact]
    public void MirrorDoesNothingHeadless()
    {
        using var game = new TestGame();
        game.Driver.RunFrames(3);
        var floor = game.Scene!.Backdrop.Transform.Find("MirrorFloor")!.Object;
        var mirror = floor.GetComponent<Mirror>()!;
        // A default TestGame is headless. The floor and its material exist all the same, so code
        // that uses the mirror must accept a null texture, camera and projection.
        Assert.Null(mirror.ReflectionTexture);
        Assert.Null(mirror.ReflectionCameraOf(game.Host.Rendering.MainCamera!));
        Assert.Null(floor.GetComponent<MeshRenderer>()!.Material!.TextureProjection);
    }
}
