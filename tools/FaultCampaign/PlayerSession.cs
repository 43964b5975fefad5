using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.ChooseLevel;
using Dashway.Screens.Shop;

namespace Dashway.FaultCampaign;

/// <summary>
/// A player's session of the real game in this process: the SQLite store in a data folder, the boot
/// scene, then cycles of runs through the screens (start, pass or fail, back to the hall), car
/// purchases in the shop and unit purchases in the level choice. Headless and frame-exact, so the same
/// cycles give the same saves every time. Killed from outside at any moment by the kill rounds.
/// </summary>
public static class PlayerSession
{
    /// <summary>Gold a fresh session starts with, so purchases come early.</summary>
    public const int StartGold = 5000;

    /// <summary>Where the session says what it could not tap (a look at the flow when it changes).</summary>
    public static TextWriter? Trace;

    /// <summary>Plays <paramref name="cycles"/> cycles in <paramref name="dataDir"/>; with <paramref name="states"/>, every committed state is appended there.</summary>
    public static int Run(string dataDir, int cycles, string? states, string? contentDir, TextWriter output)
    {
        Trace = output;
        var options = new HostOptions { DataDirectory = dataDir, ContentDirectory = contentDir, Headless = true, LocalNetworkOnly = true, RandomSeed = 1 };
        using var host = new GameHost(options);
        host.Log.ToStandardError = false;
        host.OpenPersistentStore();
        using var recorder = states is null ? null : new StateRecorder(host.Store, states);
        if (recorder is not null) host.Store = recorder;
        if (!host.Store.HasKey("Gold")) host.Store.SetInt("Gold", StartGold);

        GameBoot.Boot(host);
        var driver = new HeadlessDriver(host);
        driver.RunFrames(2);
        for (int i = 0; i < cycles; i++)
        {
            PlayOneRun(host, driver, pass: i % 4 != 3);
            if (i % 3 == 1) BuyNextCar(host, driver);
            if (i % 5 == 2) BuyNextUnit(host, driver);
            output.WriteLine(i);
            output.Flush();
        }
        return 0;
    }

    private static void PlayOneRun(GameHost host, HeadlessDriver driver, bool pass)
    {
        if (!Tap(host, driver, "btn_Start")) return;
        driver.RunFrames(10);
        EventManager.PostEvent(pass ? EventKey.SUCCESS : EventKey.GAMEOVER, null);
        driver.RunFrames(90); // the result panel shows (pass: after 0.2 s of slow motion, fail: after 1 s)
        TapUntilShown(host, driver, "btn_GoBack", "btn_Start");
    }

    private static void BuyNextCar(GameHost host, HeadlessDriver driver)
    {
        if (!Tap(host, driver, "btn_Shop")) return;
        driver.RunFrames(45); // the shop's buttons grow in
        var item = host.Scene.FindAll<UI_SkinItem>().FirstOrDefault(s => s.IsActiveAndEnabled && !SeveCtrl.PlayerCar[s.index]);
        if (item?.clickBtn is { } b) TapButton(host, driver, b);
        driver.RunFrames(3);
        Confirm(host, driver);
        TapUntilShown(host, driver, "btn_Home", "btn_Start");
    }

    private static void BuyNextUnit(GameHost host, HeadlessDriver driver)
    {
        if (!Tap(host, driver, "btn_Level")) return;
        driver.RunFrames(45); // the back button grows in
        var tile = host.Scene.FindAll<aLevel>().FirstOrDefault(t => t.isUnLock);
        if (tile?.enterGame is { } b) TapButton(host, driver, b);
        driver.RunFrames(3);
        Confirm(host, driver);
        if (Shown(host, "btn_Back")) TapUntilShown(host, driver, "btn_Back", "btn_Start");
    }

    // A purchase asks first: the player says yes.
    private static void Confirm(GameHost host, HeadlessDriver driver)
    {
        for (int i = 0; i < 10 && Shown(host, "btn_Buy"); i++)
        {
            Tap(host, driver, "btn_Buy");
            driver.RunFrames(20);
        }
    }

    // Panels grow in and slide: the tap is repeated until the screen it leads to is there.
    private static void TapUntilShown(GameHost host, HeadlessDriver driver, string name, string then)
    {
        for (int i = 0; i < 10 && !Shown(host, then); i++)
        {
            if (Shown(host, name)) Tap(host, driver, name);
            driver.RunFrames(20);
        }
        if (!Shown(host, then)) Trace?.WriteLine($"{name} did not lead to {then}");
    }

    private static bool Shown(GameHost host, string name)
    {
        host.Ui.Layout();
        return host.Scene.Find("Canvas")?.GetComponentsInChildren<Button>().Any(b => b.Object.Name == name && b.IsActiveAndEnabled) == true;
    }

    private static bool Tap(GameHost host, HeadlessDriver driver, string name)
    {
        host.Ui.Layout();
        var canvas = host.Scene.Find("Canvas");
        var button = canvas?.GetComponentsInChildren<Button>().LastOrDefault(b => b.Object.Name == name && b.IsActiveAndEnabled);
        if (button is null) Trace?.WriteLine("no button " + name + "; shown: " + string.Join(",", canvas?.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).Select(b => b.Object.Name).Distinct() ?? []));
        return button is not null && TapButton(host, driver, button);
    }

    private static bool TapButton(GameHost host, HeadlessDriver driver, Button button)
    {
        host.Ui.Layout();
        if (button.Object.GetComponent<RectTransform>() is not { } rt) return false;
        Vector2 at = rt.ScreenRect.Center;
        driver.Tap(at);
        return true;
    }
}

/// <summary>
/// A store that passes everything through and appends the player's progress after every commit (each
/// write outside a batch, each outermost batch at its end): the states a killed session may leave.
/// </summary>
public sealed class StateRecorder : IKeyValueStore, IDisposable
{
    private readonly IKeyValueStore _inner;
    private readonly StreamWriter _out;
    private int _depth;

    public StateRecorder(IKeyValueStore inner, string path)
    {
        _inner = inner;
        _out = new StreamWriter(path, append: false);
        Snapshot();
    }

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { _inner.SetInt(key, value); Committed(); }
    public void SetFloat(string key, float value) { _inner.SetFloat(key, value); Committed(); }
    public void SetString(string key, string value) { _inner.SetString(key, value); Committed(); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) { _inner.DeleteKey(key); Committed(); }
    public void DeleteAll() { _inner.DeleteAll(); Committed(); }
    public void Flush() => _inner.Flush();

    public IDisposable Batch()
    {
        var inner = _inner.Batch();
        _depth++;
        return new Scope(this, inner);
    }

    private void Committed()
    {
        if (_depth == 0) Snapshot();
    }

    private void Snapshot()
    {
        _out.WriteLine(Progress.Of(_inner));
        _out.Flush();
    }

    public void Dispose()
    {
        _out.Dispose();
        (_inner as IDisposable)?.Dispose();
    }

    private sealed class Scope(StateRecorder owner, IDisposable inner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            inner.Dispose();
            if (--owner._depth == 0) owner.Snapshot();
        }
    }
}

/// <summary>The player's progress as one line of text: the values a kill must never lose or mix.</summary>
public static class Progress
{
    private static readonly string[] IntKeys =
    [
        "Gold", "MaxGrade", "ContinuousLevel", "LastCar", "IsShowMap",
        "Player0", "Player1", "Player2", "Player3", "Player4",
        "0_0", "0_1", "0_2", "0_3", "0_4", "0_5", "1_0", "1_1", "2_0",
    ];

    private static readonly string[] StringKeys = ["CurrLevel", "MaxLevelPass"];

    public static string Of(IKeyValueStore s) =>
        string.Join(" ", IntKeys.Select(k => k + "=" + (s.HasKey(k) ? s.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"))
            .Concat(StringKeys.Select(k => k + "=" + (s.HasKey(k) ? s.GetString(k) : "-"))));
}
