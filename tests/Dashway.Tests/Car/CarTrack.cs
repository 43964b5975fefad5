using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Physics;
using Dashway.Host.Platform;
using Dashway.Host.SceneGraph;
using Dashway.Persistence;
using Dashway.Testing;
using Dashway.World.Car;
using Dashway.World.Ghost;
using Dashway.World.Maps;

namespace Dashway.Tests.Car;

/// <summary>
/// A booted game on a fresh host with its own data folder, a run in the Play state and, unless asked
/// otherwise, a long flat ground on layer 8 at y = 0. Records the events the car and the ghost post.
/// </summary>
internal sealed class CarTrack : IDisposable
{
    private readonly string _root;

    public CarTrack(int carId = 0, bool ground = true, GameMain.GameMode mode = GameMain.GameMode.Level, float startHeight = 0f)
    {
        TestGame.ResetStatics();
        GameMain.OpenHallAtStart = false; // no hall preview car beside the one under test
        GameMain.SplashAtStart = false;
        StartHeights.ResetForTests();
        PlayerCtrl.CarRecord.Clear();
        GhostPlayerCtrl.Record = new();

        _root = Path.Combine(Path.GetTempPath(), "dashway-car-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Host = new GameHost(new HostOptions { RandomSeed = 1, DataDirectory = _root, LocalNetworkOnly = true });
        Host.Log.ToStandardError = false;
        Log = new LogLines(Host.Log);
        Host.Screen.Width = 540;
        Host.Screen.Height = 960;
        Driver = new HeadlessDriver(Host);
        Boot = GameBoot.Boot(Host);
        Driver.RunFrame();

        Main.CurrMode = mode;
        Main.CurrState = GameMain.GameState.Play;
        SeveCtrl.SeveInfo(GameInfo.LastCar, carId);
        SeveCtrl.SeveInfo(GameInfo.Shake, 1);
        LevelMapCtrl.PlayerStartPosY = startHeight;
        RacingMapCtrl.PlayerStartPosY = startHeight;

        if (ground) Ground = AddGround(0f);
        foreach (var key in Recorded) EventManager.RegisterEvent(key, a => Record(key, a));
    }

    private static readonly string[] Recorded =
    [
        EventKey.ROTATE, EventKey.ROTATE_ADD, EventKey.SHOW_TIP, EventKey.INITROTATE,
        EventKey.GAMEOVER, EventKey.TEACHVIDEOOVER,
    ];

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public BootScene Boot { get; }
    public GameMain Main => Boot.GameMain;
    public SceneObject? Ground { get; }
    /// <summary>Every line the host logged.</summary>
    public LogLines Log { get; }

    public List<(LogLevel Level, string Line)> Lines => Log.Lines;
    public string DataDir => _root;

    /// <summary>Events in the order they were posted, with their "num" and "type" values and the car's angle then.</summary>
    public List<(string Key, object? Num, string? Type, float CarRotation, float QuatZ)> Events { get; } = new();

    public PlayerCtrl? Car { get; private set; }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public IEnumerable<string> Keys => Events.Select(e => e.Key);

    /// <summary>
    /// Runs frames until the condition holds, paced a millisecond apart for at most twenty seconds:
    /// what a worker thread prepares (a record read off the main thread) may take a while on a busy machine.
    /// </summary>
    public bool RunUntilReady(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
            Driver.RunFrame();
        }
        return true;
    }

    /// <summary>Creates the car the way the game controller does and keeps it as the current car.</summary>
    public PlayerCtrl CreateCar(bool isRange = false)
    {
        var o = PlayerCtrl.CreatePlayer(isRange)!;
        Main.CurrPlayer = o;
        Car = o.GetComponent<PlayerCtrl>()!;
        return Car;
    }

    /// <summary>A flat drivable ground from x = −60 to 2000 at height <paramref name="y"/>.</summary>
    public SceneObject AddGround(float y)
    {
        var g = Host.Scene.CreateObject("Ground");
        g.Layer = 8;
        var edge = g.AddComponent<EdgeCollider2D>();
        edge.Points = [new Vector2(-60f, y), new Vector2(2000f, y)];
        return g;
    }

    /// <summary>Wakes the car and lets it settle on the ground.</summary>
    public void Settle(PlayerCtrl car, int frames = 60)
    {
        car.m_Rig.WakeUp();
        Driver.RunFrames(frames);
    }

    private void Record(string key, EventMessageArgs? a)
    {
        float rot = Car is { IsDestroyed: false } c ? c.m_Rig.Rotation : float.NaN;
        float qz = Car is { IsDestroyed: false } c2 ? c2.Transform.Rotation.Z : float.NaN;
        Events.Add((key, a?.GetMessage("num"), a?.GetMessage("type") as string, rot, qz));
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
