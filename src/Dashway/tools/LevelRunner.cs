using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Headless;
using Dashway.Host.Physics;
using Dashway.Host.Platform;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Hall;
using Dashway.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Editor;

namespace Dashway.Tools;

/// <summary>
/// Plays one Level or Racing run of the real game without a window: a fresh host and boot scene, the
/// run started the way the game starts it, a touch held during the planned frame ranges, and every
/// bus post recorded from the start on. For level designers' passability checks, the simulate
/// command and determinism tests.
/// </summary>
/// <remarks>
/// Main thread of the caller. The game's static state (bus, save controller, controller, map rows)
/// is reset at the start of each run, so runs in one process must not overlap: tests that run levels
/// belong to the non-parallel "Game statics" collection.
/// </remarks>
public static class LevelRunner
{
    /// <summary>
    /// Runs <paramref name="mode"/> (Level or Racing) on unit <paramref name="unit"/>, level
    /// <paramref name="level"/> (zero-based), holding the touch during <paramref name="touches"/>. Frames
    /// are counted from the start: the start itself belongs to frame 0, and a range "a-b" holds the touch
    /// down in frames a to b. The run stops after <see cref="LevelRunOptions.Frames"/> frames, or
    /// <see cref="LevelRunOptions.TailFrames"/> frames after the first "SUCCESS" or "GAMEOVER".
    /// Throws <see cref="ArgumentException"/> for another mode or a unit or level the settings do not have.
    /// </summary>
    public static RunResult RunLevel(GameMain.GameMode mode, int unit, int level, IReadOnlyList<TouchRange> touches, LevelRunOptions? options = null)
    {
        options ??= new LevelRunOptions();
        if ((options.Run is { } given && given.Mode == mode ? given : RunModes.Exactly((int)mode)) is not { } run)
            throw new ArgumentException($"Only Level, Racing and Endless runs can be simulated, not {mode}.");
        if (options.Frames < 0 || options.TailFrames < 0) throw new ArgumentException("Frame counts are 0 or more.");

        GameStatics.ResetAll();
        string? tempData = null;
        string dataDir = options.DataDirectory ?? (tempData = Directory.CreateTempSubdirectory("dashway-sim-").FullName);
        var errors = new List<string>();
        var events = new List<RunEvent>();
        var host = new GameHost(new HostOptions
        {
            DataDirectory = dataDir,
            ContentDirectory = options.ContentDirectory,
            RandomSeed = options.RandomSeed,
            LocalNetworkOnly = true, // a simulation never talks to the data service
        });
        try
        {
            host.Log.ToStandardError = options.LogToStandardError;
            host.Log.LineLogged += (lv, line) =>
            {
                if (lv == LogLevel.Error) lock (errors) errors.Add(line);
            };
            if (options.PersistentStore) host.OpenPersistentStore();
            host.Screen.Width = options.ScreenWidth;
            host.Screen.Height = options.ScreenHeight;

            // No splash: the plan's first touches are for the car, not for skipping a title card.
            GameMain.SplashAtStart = false;
            var boot = GameBoot.Boot(host);
            var driver = new HeadlessDriver(host);
            driver.RunFrame(); // the controller starts and opens the hall before the first frame
            var gm = boot.GameMain;
            if (options.LevelFolder is null && run.LevelFile is not null) CheckLevel(gm, run, unit, level);
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, options.OverviewSeen ? 1 : 0);
            options.BeforeStart?.Invoke(host, boot);

            bool passed = false, failed = false;
            // The plan frame being run: posts inside the start call count as frame 0, with the first frame run after it.
            int frameNow = 0;
            Action<string, EventMessageArgs?> observer = (name, args) =>
            {
                events.Add(new RunEvent(frameNow, name, Snapshot(args)));
                if (name == EventKey.SUCCESS) passed = true;
                else if (name == EventKey.GAMEOVER) failed = true;
            };
            EventManager.Posting += observer;
            try
            {
                if (options.LevelFolder is { } folder) StartCustom(host, gm, folder);
                else if (run.StartsOnPreview) StartLevel(host, gm, unit, (byte)level);
                else if (run is DailyRun daily) StartDaily(host, gm, daily);
                else StartByEvent(gm, run, unit, (byte)level);

                var path = new List<Vector3>();
                var layout = options.PathEvery > 0 ? RunLayout.Capture(host) : null;
                bool down = false;
                int ran = 0, tail = -1, range = 0;
                ulong steps = 14695981039346656037UL; // FNV-1a's offset basis
                while (ran < options.Frames && tail != 0)
                {
                    PressHint(host, driver, gm);
                    bool want;
                    RunCar car = default;
                    if (options.Steer is not null || options.StopWhen is not null || options.PathEvery > 0)
                    {
                        car = Car(gm);
                        if (options.StopWhen?.Invoke(ran, car) == true) break;
                        if (options.PathEvery > 0 && ran % options.PathEvery == 0 && car.Exists)
                            path.Add(new Vector3(car.X, car.Y, car.EulerZ));
                    }
                    if (options.Steer is not null)
                    {
                        want = options.Steer(ran, car);
                    }
                    else
                    {
                        while (range < touches.Count && touches[range].End < ran) range++;
                        want = range < touches.Count && touches[range].Start <= ran;
                    }
                    // Set now, seen by this frame: a range "a-b" is down in frames a to b.
                    if (want != down)
                    {
                        if (want) driver.Press(); else driver.Release();
                        down = want;
                    }
                    frameNow = ran;
                    driver.RunFrame();
                    steps = FoldStep(steps, host.Physics.ComputePoseHash());
                    ran++;
                    if (tail > 0) tail--;
                    else if (tail < 0 && (passed || failed)) tail = options.TailFrames;
                }

                var final = Final(host, gm, ran, passed, failed) with { StepHash = steps };
                return new RunResult(events, final, errors) { Path = path, Car = Car(gm), Layout = layout };
            }
            finally
            {
                EventManager.Posting -= observer;
            }
        }
        finally
        {
            host.Dispose();
            // What this run left in the statics (placed pieces of a disposed host) must not reach the next game.
            GameStatics.ResetAll();
            if (tempData is not null) TryDelete(tempData);
        }
    }

    /// <summary>The pointer that presses a teaching hint's button (the plan's touch is pointer 0).</summary>
    public const int HintPointer = 1;

    /// <summary>Frames a teaching hint may hold the run before the runner gives up pressing it.</summary>
    private const int HintFramesLimit = 120;

    /// <summary>
    /// A teaching hint that holds the run paused is pressed as a player presses it: a tap on its button,
    /// in frames of their own that the plan does not count (the run stands still in them), so a plan
    /// plays the same on a fresh save as on one that has seen the hints. The plan's touch stays as it was.
    /// </summary>
    /// <returns>The frames it ran.</returns>
    public static int PressHint(GameHost host, HeadlessDriver driver, GameMain gm)
    {
        int frames = 0;
        while (frames < HintFramesLimit)
        {
            if (gm.CurrState != GameMain.GameState.Pause || gm.UIMgr?.GetUIByPath(UI_Playing.Path) is not UI_Playing { TeachingOverlayShown: not null } playing) break;
            if (playing.HintButton is { } ok)
            {
                host.Ui.Layout();
                var at = ok.Object.GetComponent<RectTransform>()!.ScreenRect.Center;
                driver.Press(HintPointer, at);
                driver.RunFrame();
                driver.Release(HintPointer, at);
                driver.RunFrame();
                frames += 2;
            }
            else
            {
                // The hint shows in the frame after the one that reached it.
                driver.RunFrame();
                frames++;
            }
        }
        return frames;
    }

    /// <summary>The hall's start button for (unit, level): that level's preview in the hall, the playing screen, time scale 1, <see cref="RunFlow.StartGame"/>, the hall closed.</summary>
    public static void StartLevel(GameHost host, GameMain gm, int unit, byte level)
    {
        var hall = gm.UIMgr?.GetUIByPath(UI_Hall.Path) as UI_Hall;
        // The hall previews the stored level; another level is previewed in its place, as the level choice does.
        gm.Runs.DestroyLevelMaps();
        gm.Runs.ShowHallPreview(unit, level);
        gm.UIMgr?.CreateUIByPath(UI_Playing.Path, true);
        host.Time.TimeScale = 1f;
        gm.Runs.StartGame(unit, level);
        hall?.Close();
    }

    /// <summary>A daily challenge's run started as the daily screen's PLAY starts it: the playing screen, whose run-over panel reports the run, then "GAMESTAR".</summary>
    public static void StartDaily(GameHost host, GameMain gm, DailyRun run)
    {
        (gm.UIMgr?.GetUIByPath(UI_Hall.Path) as UIMain)?.Close();
        gm.Runs.DestroyLevelMaps();
        gm.UIMgr?.CreateUIByPath(UI_Playing.Path, true);
        host.Time.TimeScale = 1f;
        gm.Runs.PostRunStart(run, 0, 0);
    }

    /// <summary>A player's level folder: its pieces registered and its run started as the editor's playtest starts it.</summary>
    private static void StartCustom(GameHost host, GameMain gm, string folder)
    {
        (gm.UIMgr?.GetUIByPath(UI_Hall.Path) as UIMain)?.Close();
        gm.Runs.DestroyLevelMaps();
        CustomLevel custom;
        try
        {
            custom = MyLevelStore.OpenFolder(host, folder, gm.GameSetting.MapColor.Count);
        }
        catch (Exception e) when (e is MyLevelFormatException or AssetLoadException)
        {
            throw new ArgumentException(e.Message, e);
        }
        gm.Runs.StartCustomLevel(custom);
    }

    /// <summary>Replays a plan as the proofs do: its level, its start (overview or not) and its touches, for the plan's frames and <see cref="TouchPlan.SlackFrames"/> more.</summary>
    public static RunResult RunPlan(TouchPlan plan, LevelRunOptions? options = null)
    {
        options ??= new LevelRunOptions();
        options.OverviewSeen = !plan.Overview;
        if (plan.LevelFolder is { Length: > 0 } folder) options.LevelFolder = folder;
        options.Frames = plan.Frames + TouchPlan.SlackFrames;
        return RunLevel(plan.Mode, plan.Unit, plan.Level, plan.Touches, options);
    }

    /// <summary>The car as the steering function sees it.</summary>
    private static RunCar Car(GameMain gm)
    {
        var car = gm.CurrPlayer is { IsDestroyed: false } p ? p : null;
        var body = car?.GetComponent<Body2D>();
        if (car is null || body is null) return default;
        return new RunCar(true, !body.IsTouchingLayers(PlayerCtrl.GroundMask, includeTriggers: false),
            body.Position.X, body.Position.Y, body.Rotation, car.Transform.EulerAngles.Z, body.Velocity.Length());
    }

    /// <summary>The hall makes way and "GAMESTAR" is posted with the mode, unit and level (Racing and Endless, as their screens do).</summary>
    private static void StartByEvent(GameMain gm, RunMode run, int unit, byte level)
    {
        (gm.UIMgr?.GetUIByPath(UI_Hall.Path) as UIMain)?.Close();
        gm.Runs.DestroyLevelMaps(); // the hall's preview is not part of the track
        gm.Runs.PostRunStart(run, unit, level);
    }

    private static void CheckLevel(GameMain gm, RunMode run, int unit, int level)
    {
        int units = run.UnitCount(gm), levels = run.LevelCount(gm, unit);
        string file = run.LevelFile!;
        if ((uint)unit >= (uint)units)
            throw new ArgumentException($"{file} has {units} unit(s); there is no unit {unit}.");
        if ((uint)level >= (uint)levels)
            throw new ArgumentException($"{file}: unit {unit} has {levels} level(s); there is no level {level}.");
    }

    private static RunFinal Final(GameHost host, GameMain gm, int frames, bool passed, bool failed)
    {
        var car = gm.CurrPlayer is { IsDestroyed: false } p ? p : null;
        var body = car?.GetComponent<Body2D>();
        var pos = car?.Transform.Position ?? default;
        return new RunFinal(gm.CurrState, gm.CurrMode, gm.CurrUnits, gm.CurrLevel, frames,
            car is not null, pos.X, pos.Y, body?.Rotation ?? 0f, host.Physics.ComputePoseHash(), passed, failed);
    }

    /// <summary>One frame's pose hash folded into the run's step hash (FNV-1a over its bytes, low first).</summary>
    private static ulong FoldStep(ulong h, ulong pose)
    {
        for (int k = 0; k < 8; k++)
        {
            h ^= (pose >> (k * 8)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }

    // The payload is disposed after delivery: its values are copied while it is readable.
    private static KeyValuePair<string, object?>[] Snapshot(EventMessageArgs? args)
    {
        if (args is null || args.IsDisposed) return [];
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var kv in args) list.Add(kv);
        return list.ToArray();
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left for the system's temp cleaner.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
