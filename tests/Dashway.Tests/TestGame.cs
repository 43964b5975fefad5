using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Testing;

namespace Dashway.Tests;

/// <summary>
/// Tests that touch the game's static state (bus, save controller, controller, tools) share this collection, so they run
/// one after another. The collection itself runs beside the classes that touch no game static (each its own collection),
/// such as the command-line plan proof, which only starts child processes; the "Framework" and "Records" collections
/// still run alone after everything else.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStaticsCollection : ICollectionFixture<Service.ThrowawayServers>
{
    public const string Name = "Game statics";
}

/// <summary>A fresh host and a booted game for one test, as a new process would start.</summary>
internal sealed class TestGame : IDisposable
{
    // hall: open the hall at start as the game does; tests of single parts leave it closed.
    // headless: false is a host that would draw (no window is opened): drawing-only work runs.
    // splash: the start-up splash over the hall, as the game opens it; tests that tap the hall at once leave it out.
    // server: the data service's address, as --server gives it; empty plays offline.
    // dataDir: a data folder the caller owns (a restart of the same player on the same device); it is left in place.
    public TestGame(IKeyValueStore? store = null, string? contentDir = null, int screenWidth = 540, int screenHeight = 960, bool boot = true, bool hall = false, bool headless = true, string server = "", bool splash = false, string? dataDir = null)
    {
        ResetStatics();
        GameMain.OpenHallAtStart = hall;
        GameMain.SplashAtStart = splash;
        // Each test gets its own data folder, so record files never touch the user's.
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "dashway-test-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { RandomSeed = 1, ContentDirectory = contentDir, DataDirectory = DataDir, LocalNetworkOnly = true, Headless = headless, ServerAddress = server });
        Host.Log.ToStandardError = false;
        Log = new LogLines(Host.Log);
        Host.Store = store ?? new MemoryKeyValueStore();
        Host.Screen.Width = screenWidth;
        Host.Screen.Height = screenHeight;
        Driver = new HeadlessDriver(Host);
        if (boot)
        {
            Scene = GameBoot.Boot(Host);
            Driver.RunFrame(); // the controller starts before the first frame
            // One more frame: what the start began (the analytics clients' first events, any request) lands now.
            Driver.RunFrame();
            for (int i = 0; i < 10 && Host.Http.PendingCount > 0; i++) Driver.RunFrame();
        }
    }

    private readonly bool _ownsDataDir;

    public GameHost Host { get; }
    public string DataDir { get; }
    public HeadlessDriver Driver { get; }
    public BootScene? Scene { get; }
    public GameMain Main => Scene!.GameMain;
    /// <summary>Every line the host logged.</summary>
    public LogLines Log { get; }

    public List<(LogLevel Level, string Line)> Lines => Log.Lines;

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    /// <summary>Taps the centre of the shown button <paramref name="name"/>; fails when none is shown or something covers it.</summary>
    public void TapButton(string name)
    {
        Host.Ui.Layout();
        var button = Host.Scene.Find("Canvas")!.GetComponentsInChildren<Button>()
            .LastOrDefault(b => b.Object.Name == name && b.IsActiveAndEnabled);
        Assert.True(button is not null, $"no button {name} is shown");
        var at = button!.Object.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.Same(button.Object, Host.Ui.Raycast(at)); // nothing covers it
        Driver.Tap(at);
    }

    /// <summary>Posts "GAMESTAR" the way the playing screen does.</summary>
    public static void PostStart(GameMain.GameMode mode, int units, byte level) => EventManager.PostEvent(EventKey.GAMESTAR, RunFlow.RunArgs(mode, units, level));

    public static void ResetStatics()
    {
        GameStatics.ResetAll();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (_ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left for the system's temp cleaner.
        }
    }
}
