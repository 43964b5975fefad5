using Dashway.Host.Assets;
using Dashway.Host.Audio;
using Dashway.Host.Input;
using Dashway.Host.Net;
using Dashway.Host.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.Platform;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Host.Time;
using Dashway.Host.Tweens;
using Dashway.Host.UI;

namespace Dashway.Host;

/// <summary>Draws a frame; supplied by the desktop driver. Headless runs draw nothing.</summary>
public interface IFrameDrawer
{
    /// <summary>Called once per frame on the main thread, after the late-frame hooks.</summary>
    void Draw(GameHost host);
}

/// <summary>
/// The host platform: the scene, the clock, the simulation and the services the game calls. A
/// driver (desktop or headless) calls <see cref="RunFrame"/> once per frame on the main thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static readonly AsyncLocal<GameHost?> LocalCurrent = new();

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Time = new Clock();
        Random = new SharedRandom(Options.RandomSeed);
        Routines = new RoutineRunner(Time);
        Scene = new Scene(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(Time);
        Ui = new UiSystem(this);
        Audio = new AudioSystem { Log = Log };
        Rendering = new RenderWorld();
        ContentRoot = ContentFolder.Resolve(Options.ContentDirectory);
        Assets = new AssetLoader(this);
        Files = new DataFolder(DataFolder.ResolveRoot(Options.DataDirectory), Log);
        Http = new HttpService(ContentRoot) { LocalOnly = Options.LocalNetworkOnly };
        Device = new DeviceInfo(Files, Log) { PackageId = Options.PackageId, AppVersion = Options.AppVersion };
        LocalCurrent.Value = this;
    }

    /// <summary>
    /// The host created last on this flow of execution (this thread and the tasks it started). There is
    /// no process-wide fallback: code on another flow, or after the host was disposed, gets an error, not
    /// some other host. Components use their own <see cref="Component.Host"/>; code outside the frame is
    /// handed its host.
    /// </summary>
    public static GameHost Current => LocalCurrent.Value ?? throw new InvalidOperationException("No host runs on this flow of execution.");

    /// <summary>True when a host runs on this flow of execution.</summary>
    public static bool HasCurrent => LocalCurrent.Value is not null;

    public HostOptions Options { get; }
    public Clock Time { get; }
    public SharedRandom Random { get; }
    public RoutineRunner Routines { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>Cameras, renderers, particle effects and screen effects, for the drawing pass.</summary>
    public RenderWorld Rendering { get; }
    public PointerInput Pointer { get; } = new();
    public KeyboardInput Keyboard { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public PlatformLog Log { get; } = new();
    public IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();

    /// <summary>What opening the persistent store found that the player should be told (shown once by the game).</summary>
    public StoreNotice StoreNotice { get; set; }
    /// <summary>The installed content folder (the app package).</summary>
    public string ContentRoot { get; }
    public AssetLoader Assets { get; }
    public DataFolder Files { get; }
    public HttpService Http { get; }
    public DeviceInfo Device { get; }
    public Haptics Haptics { get; } = new();

    /// <summary>Draws each frame; null when headless.</summary>
    public IFrameDrawer? Drawer { get; set; }

    /// <summary>Paused as a phone app sent to the background: frames do not advance the simulation.</summary>
    public bool IsAppPaused { get; private set; }

    /// <summary>Most fixed steps run in one frame; the rest of the backlog is dropped, never owed.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Raised every frame after the clock and the polls, before the UI events (drivers and tools hook here).</summary>
    public event Action<GameHost>? FrameStarted;

    private static readonly FramePhase[] FrameSteps =
    [
        FramePhase.Input, FramePhase.PausedStop, FramePhase.Clock, FramePhase.HttpPoll, FramePhase.AssetPoll,
        FramePhase.FrameStarted, FramePhase.UiEvents, FramePhase.Starts, FramePhase.FixedSteps, FramePhase.Starts,
        FramePhase.Frame, FramePhase.Routines, FramePhase.Tweens, FramePhase.Starts, FramePhase.LateFrame,
        FramePhase.Audio, FramePhase.Draw, FramePhase.Destroys,
    ];

    private static readonly FramePhase[] FixedSteps =
    [
        FramePhase.FixedStepHooks, FramePhase.PhysicsStep, FramePhase.ContactCalls, FramePhase.Starts,
    ];

    /// <summary>The steps of a frame, in the order <see cref="RunFrame"/> walks them.</summary>
    public static IReadOnlyList<FramePhase> FrameOrder => FrameSteps;

    /// <summary>The steps of one fixed step, in order.</summary>
    public static IReadOnlyList<FramePhase> FixedStepOrder => FixedSteps;

    /// <summary>Runs one frame: the steps of <see cref="FrameOrder"/>, each once, in order.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        var steps = FrameSteps;
        for (int i = 0; i < steps.Length; i++)
        {
            if (!RunPhase(steps[i], realDeltaSeconds)) return;
        }
    }

    /// <summary>One step of the frame; false ends the frame there.</summary>
    private bool RunPhase(FramePhase phase, float realDeltaSeconds)
    {
        switch (phase)
        {
            case FramePhase.Input:
                Pointer.Sample();
                Keyboard.Sample();
                break;
            case FramePhase.PausedStop:
                if (!IsAppPaused) break;
                Time.Advance(0f);
                Drawer?.Draw(this);
                return false;
            case FramePhase.Clock: Time.Advance(realDeltaSeconds); break;
            case FramePhase.HttpPoll: Http.Poll(); break;
            case FramePhase.AssetPoll: Assets.Poll(); break;
            case FramePhase.FrameStarted: FrameStarted?.Invoke(this); break;
            case FramePhase.UiEvents: Ui.Update(); break;
            case FramePhase.Starts: Scene.FlushStarts(); break;
            case FramePhase.FixedSteps: RunFixedSteps(); break;
            case FramePhase.Frame:
            case FramePhase.LateFrame:
            case FramePhase.FixedStepHooks:
                Scene.RunHooks(phase);
                break;
            case FramePhase.Routines: Routines.Update(); break;
            case FramePhase.Tweens: Tweens.Update(Time.DeltaTime); break;
            case FramePhase.Audio: Audio.Update(Time.UnscaledDeltaTime); break;
            case FramePhase.Draw: Drawer?.Draw(this); break;
            case FramePhase.Destroys: Scene.FlushDestroys(); break;
            case FramePhase.PhysicsStep: Physics.Step(Time.FixedDeltaTime); break;
            case FramePhase.ContactCalls:
                Physics.DeliverCallbacks();
                Time.FixedStepCount++;
                break;
        }
        return true;
    }

    /// <summary>As many fixed steps as the clock owes, at most <see cref="MaxStepsPerFrame"/>; the rest of the backlog is dropped.</summary>
    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        int steps = 0;
        var order = FixedSteps;
        while (Time.StepAccumulator >= step - 1e-7f && step > 0f)
        {
            if (steps == MaxStepsPerFrame)
            {
                Time.StepAccumulator = 0f;
                break;
            }
            Time.StepAccumulator -= step;
            for (int i = 0; i < order.Length; i++) RunPhase(order[i], 0f);
            steps++;
        }
    }

    /// <summary>Sends the app to the background or brings it back; components hear of it at once.</summary>
    public void SetAppPaused(bool paused)
    {
        if (paused == IsAppPaused) return;
        IsAppPaused = paused;
        if (paused) Pointer.ReleaseAll();
        Scene.DeliverAppPause(paused);
    }

    /// <summary>
    /// Starts the log file ("dashway.log") and opens the SQLite store ("store.db") in the data folder
    /// in place of the memory store. A bad or locked store file never stops the game (see
    /// <see cref="StoreOpener"/>). The app calls this once at start; tests keep the memory store.
    /// </summary>
    public IKeyValueStore OpenPersistentStore()
    {
        OpenLogFile();
        var store = StoreOpener.Open(Path.Combine(Files.Root, StoreOpener.FileName), Log, out var notice);
        StoreNotice = notice;
        (Store as IDisposable)?.Dispose();
        Store = store;
        return store;
    }

    /// <summary>Starts the log file ("dashway.log") in the log folder (<see cref="DataFolder.ResolveLogRoot"/>), once; <see cref="OpenPersistentStore"/> does it first if it was not.</summary>
    public void OpenLogFile()
    {
        string path = Path.GetFullPath(Path.Combine(DataFolder.ResolveLogRoot(Options.DataDirectory), PlatformLog.FileName));
        if (Log.FilePath != path) Log.OpenFile(path);
    }

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        Http.Dispose();
        Log.CloseFile();
        if (LocalCurrent.Value == this) LocalCurrent.Value = null;
    }
}
