using System.Globalization;
using Dashway.Core.Settings;
using Dashway.Host.Assets;
using Dashway.Host.Input;
using Dashway.Host.Platform;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Host.Time;
using Dashway.Host.UI;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Editor;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Screens.Small;
using Dashway.World.Editor;
using InformationCollection;
using TernBasic.AD;
using TernBasic.Common;
using TernBasic.UI;

namespace Dashway.Core;

/// <summary>
/// The game controller: the first game component, alive as long as the app. It owns the managers,
/// holds the state of the current run, starts, revives and stops runs, times the interstitial and
/// relays the rank and racing answers. Every hook runs on the main thread.
/// </summary>
public partial class GameMain : Component
{
    public enum GameState
    {
        Stop = 0,
        Play = 1,
        Pause = 2,
        /// <summary>The camera is flying over the map before the run.</summary>
        Show = 3,
    }

    public enum GameMode
    {
        Endless = 0,
        Level = 1,
        TeachVideo = 2,
        Racing = 3,
    }

    /// <summary>Which interstitial is playing.</summary>
    public enum ADType
    {
        None = 0,
        Award = 1,
        MinuCha = 2,
        PauseCha = 3,
    }

    public const string PlayerPath = "Player/Player{0}";
    public const string GhostPlayerPath = "PlayerGhost/Player{0}";
    public const string UIPath = "UI/UI_{0}";
    public const string ChallengeMapPath = "AllMaps/Level/Units{0}/Level{1}";
    public const string RacingMapPath = "AllMaps/Racing/Units{0}/Level{1}";
    public const string EndLessMapPath = "AllMaps/Endless/Map{0}";
    public const string AMapPath = "/Map{0}";
    public const string AudioPath = "Assets/Dashway/Resources/Sound/{0}";
    public const string MusicPath = "Assets/Dashway/Resources/Music/{0}";

    /// <summary>The one controller of the running game.</summary>
    public static GameMain Ins { get; private set; } = null!;

    // ---- run state ----
    /// <summary>The run flow: starts, revives, resets and stops of runs.</summary>
    public RunFlow Runs { get; private set; } = null!;

    /// <summary>The ghost car of a run and the rival it replays.</summary>
    public Ghosts Ghosts { get; private set; } = null!;

    /// <summary>The data service connection: its address, the player key, the outbox and a run's inputs.</summary>
    public Online Online { get; private set; } = null!;

    /// <summary>The rank and racing record services: nicknames, racing uploads, ranks and rivals, the daily boards.</summary>
    public RankService Rank { get; private set; } = null!;

    /// <summary>The world levels: publishing the player's levels, the lists, boards and downloads, a world level's run.</summary>
    public WorldLevelService WorldLevels { get; private set; } = null!;

    /// <summary>The rank lists kept for the rank screen and the chain that asks for them.</summary>
    public RankLists RankLists { get; private set; } = null!;

    /// <summary>The kind of run on the track, chosen when it starts (a fresh controller's is the value 0, Endless).</summary>
    public RunMode Run { get; internal set; } = RunModes.Endless;

    /// <summary>The current run's stored and sent value; setting it makes the run the ordinary one of that value.</summary>
    public GameMode CurrMode
    {
        get => Run.Mode;
        set => Run = RunModes.For(value);
    }

    /// <summary>Zero-based unit index of the run.</summary>
    public int CurrUnits;
    /// <summary>Zero-based level index within the unit.</summary>
    public byte CurrLevel;
    /// <summary>Only <see cref="GameState.Play"/> lets the car take input.</summary>
    public GameState CurrState;
    /// <summary>The Endless score.</summary>
    public int CurrGrade;
    /// <summary>The Endless score carried over from before the last revive.</summary>
    private int lastGrade;
    /// <summary>Rotation bonus term of the Endless score.</summary>
    public int RotateGrade;
    /// <summary>The greatest x position the car reached in this run.</summary>
    private float MaxDis;
    /// <summary>World units of distance per Endless point; a positive whole number set with the scene.</summary>
    internal uint disGrade = 5;
    /// <summary>The greatest x position the car reached in this run (the Endless distance, in metres).</summary>
    public float RunDistance => MaxDis;
    /// <summary>The stored best score, read at start.</summary>
    public int LastGrade;
    /// <summary>Format of the current mode's map piece path, with {0} left for the piece index.</summary>
    public string MapPath = "";
    public SceneObject? CurrPlayer;
    /// <summary>Each new car is a random owned car.</summary>
    public bool IsRangeCar;

    // ---- managers ----
    /// <summary>The asset loader, kept across scene loads (the host's).</summary>
    public AssetLoader Assets = null!;

    /// <summary>The config manager on <see cref="Assets"/>, made with an empty preload list.</summary>
    public ConfigMgr ConfigMgr = null!;


    // ---- screen ----
    public float ScreenSclaeRate = 1f;
    /// <summary>The hall screen object while it is open.</summary>
    private SceneObject? hall;

    // ---- set up with the scene, never written by code ----
    public Language SelectLanguage = Language.English;
    public GameSetting GameSetting = new();
    public LanguageSetting LanguageSetting = new();
    public EndlessSetting EndlessSetting = new();
    public LevelSetting LevelSetting = new();
    public RacingSetting RacingSetting = new();
    public PlayerSetting PlayerSetting = new();
    /// <summary>Path of the material shared by all map pieces.</summary>
    public string MapMat = "";
    /// <summary>The scene node under which map pieces are placed.</summary>
    public Transform? MapParent;
    /// <summary>Path of the texture handed to moving obstacles.</summary>
    public string Texture = "";
    /// <summary>Always show the map overview.</summary>
    public bool Test;

    /// <summary>The hall screen object, when open.</summary>
    public SceneObject? Hall => hall;

    /// <summary>Creation, before any other game component starts.</summary>
    protected override void OnCreate()
    {
        Ins = this;
        RankLists = new RankLists(this);
        Runs = new RunFlow(this);
        Ghosts = new Ghosts(this);
        Online = new Online(this);
        Rank = new RankService(this);
        WorldLevels = new WorldLevelService(this);
        // The save tables belong to this controller's host from here on.
        SeveCtrl.Bind(Host);

        var screen = Host.Screen;
        if (screen.Width > 800) ScreenSclaeRate = 0.6f;
        else if (screen.Width > 600) ScreenSclaeRate = 0.8f;
        screen.SetRenderResolution((int)(ScreenSclaeRate * screen.Width), (int)(ScreenSclaeRate * screen.Height));

        screen.Orientation = ScreenOrientation.Portrait;
        Host.Time.TargetFrameRate = 60;

        SelectLanguage = PlayerChoices.ReadLanguage(Host, SelectLanguage);
        LanguageCtrl.CurrLanguage = (int)SelectLanguage;

        // Registered before anything can post, so no star of the first run is missed.
        EventManager.Subscribe(this, EventKey.LIGHTSTAR, Runs.LightStar);
        EventManager.Subscribe(this, EventKey.PLAYERISLOAD, Runs.ResetStarNum);

        Assets = Host.Assets;
        CreateUIMgr();
        Online.SetUpDataService();
        Online.CreateNetMgr(GameConst.GameDataUrl(Online.ServerAddress));
        Online.CreateOutbox();
        // The analytics services and the AD center start once the first frame is on screen (AfterFirstFrame);
        // analytics calls made before wait in the hub.
        ICMgr = ICMgr.CreatStartingLater(Host);
        ConfigMgr = new ConfigMgr(Assets);
        AudioMgr = AudioMgr.Create(Assets);
        ApplyPlayerSettings();
        Rank.CreateRacNetCtrl();

        Ads = new AdBreaks(this);
    }

    /// <summary>Start, once all scene components were created.</summary>
    protected override void OnStart()
    {
        // First contact: the key is registered before anything else is sent.
        Online.PlayerKey?.Register(Online.NetMgr);
        Rank.CreateRankConnect();
        // The save controller loads on this first read, after the rank service exists.
        Rank.RankConnect.CountryID = SeveCtrl.PlayerInfo[GameInfo.Country];
        Rank.RankConnect.NickName = SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName];
        CheckStoredPointers();

        RankLists.Fetch();

        EventManager.Subscribe(this, EventKey.GAMESTAR, Runs.GameStart);
        EventManager.Subscribe(this, EventKey.GAMEOVER, Runs.GameOver);
        EventManager.Subscribe(this, EventKey.SUCCESS, Runs.GameOver);
        EventManager.Subscribe(this, EventKey.REVIVE, Runs.Revive);
        EventManager.Subscribe(this, EventKey.RESETGAME, Runs.ResetGame);

        // What the first picture does not need waits until it is shown: the analytics services, the AD
        // center, the hall under the splash, the login event and the first ad load.
        StartRoutine(AfterFirstFrame());

        if (PostClosed) MainCamera?.ClosePost();
        else SetBloom(false);

        LastGrade = SeveCtrl.PlayerInfo[GameInfo.MaxGrade];

        // Under the splash the hall is not seen in the first frame: it is made with the second.
        if (OpenHallAtStart && !SplashAtStart) CreateHallScreen();
        if (SplashAtStart) UIMgr?.CreateUIByPath(LoadWindow.Path, true);
        ShowStoreNotice();
    }

    /// <summary>Resumes in the second frame's routine phase, once the first frame has been drawn.</summary>
    private IEnumerator<Wait?> AfterFirstFrame()
    {
        yield return null; // the first frame
        yield return null; // the second: the first is on screen
        ICMgr.Start();
        CreateADCenter();
        ADCenter.OnLoadResult += Ads.LoadBack;
        ADCenter.OnResult += Ads.PlayBack;
        if (OpenHallAtStart && SplashAtStart && hall is null) CreateHallScreen();
        SendAnalytics("gamelogin");
        // Also the load an app resume asked for before the center was there.
        ADCenter.Load(AdBreaks.InterstitialRule);
    }

    /// <summary>Once per launch: tells the player what opening the save found (restored, lost, read-only, not saved).</summary>
    private void ShowStoreNotice()
    {
        var notice = Host.StoreNotice;
        if (notice == StoreNotice.None) return;
        Host.StoreNotice = StoreNotice.None;
        int k = (int)SelectLanguage;
        var all = LanguageSetting.Setting;
        var lang = (uint)k < (uint)all.Count ? all[k] : new LanguageSetting.AllLanguage();
        var text = notice switch
        {
            StoreNotice.Restored => lang.StoreRestored,
            StoreNotice.Lost => lang.StoreLost,
            StoreNotice.ReadOnly => lang.StoreReadOnly,
            _ => lang.StoreNotSaved,
        };
        Host.Log.Info($"Save: told the player \"{text}\" ({notice}).");
        if (text.Length > 0) UI_Tip.Create(text);
    }

    /// <summary>
    /// Tests of single parts boot the game without the hall (its preview would put a car and a map
    /// in their scene); the game itself always opens it.
    /// </summary>
    internal static bool OpenHallAtStart = true;

    /// <summary>The splash opens over the hall at start; tests that tap the hall at once leave it out.</summary>
    internal static bool SplashAtStart = true;

    /// <summary>Every frame: service pumps first, so their answers arrive inside this step; then the Endless score.</summary>
    protected override void OnFrame()
    {
        Online.NetMgr?.OnUpdate();
        ADCenter?.OnUpdate();
        Rank.RacNetCtrl?.OnUpdate();
        Online.OutboxSender?.OnUpdate();
        RankLists.Pump();
        Ghosts.PumpGhostLoad();
        EscapeBack();

        if (CurrState == GameState.Play && Run.ScoresDistance)
        {
            if (CurrPlayer is not null)
            {
                float x = CurrPlayer.Transform.Position.X;
                if (x > MaxDis) MaxDis = x;
            }
            CurrGrade = lastGrade + (int)(MaxDis / (float)disGrade + (float)RotateGrade);
        }
    }

    /// <summary>
    /// Coming back from the background offers the interstitial, once its interval is over (counted from
    /// its last play and from the start) and not over a result whose panel has not shown yet; going there
    /// does nothing.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        if (!paused) Ads.AppResumed();
    }

    /// <summary>
    /// The stored current level must name a level of the level setting: a bad one is reported and the
    /// hall offers a valid one (in memory only). The furthest level is never lowered: one past the
    /// last unit is the finished game (every unit open), and a pointer past a smaller level setting is
    /// kept as it is, so a pass or a purchase in that game cannot write a smaller one.
    /// </summary>
    private void CheckStoredPointers()
    {
        if (LevelSetting.Units.Count == 0) return; // already reported when the settings were read
        var errors = new List<SettingsError>();
        var curr = SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel];
        var use = SettingsValidator.CheckPointer(LevelSetting, nameof(GameInfoStr.CurrLevel), curr, errors);
        // In memory only: a settings file fixed later finds the player's stored choice intact.
        if (use != curr) SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel] = use;
        foreach (var e in errors) Host.Log.Warning($"Save: stored level pointer does not fit the level settings: {e} (the store keeps \"{curr}\").");

        var max = SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass];
        int units = LevelSetting.Units.Count;
        if (!SeveCtrl.TryReadPointer(max, out int u, out int l) || u < 0 || l < 0)
        {
            Host.Log.Warning($"Save: stored MaxLevelPass \"{max}\" is not a \"unit_level\" pointer; the level choice reads it as \"0_0\" (the store keeps it until a pass or purchase moves it).");
            SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass] = "0_0";
        }
        else if (u > units || (u == units && l > 0) || (u < units && l >= LevelSetting.Units[u].Levels.Count))
        {
            Host.Log.Info($"Save: stored MaxLevelPass \"{max}\" is past what LevelSetting.json holds ({units} units); it is kept, and the units it reaches show open.");
        }
    }

    /// <summary>Clears the controller for a test that starts a fresh game in this process.</summary>
    internal static void ResetForTests()
    {
        Ins = null!;
        OpenHallAtStart = true;
        SplashAtStart = true;
        GameConst.Server = "";
    }

    /// <summary>The UI manager; null only when the scene has no root canvas.</summary>
    public UIMgr UIMgr = null!;

    /// <summary>Registers the screens built in code, then creates the UI manager on the asset loader.</summary>
    private void CreateUIMgr()
    {
        ScreenTemplates.RegisterAll(Assets);
        try
        {
            UIMgr = new UIMgr(Assets);
        }
        catch (InvalidOperationException)
        {
            // Logged by the manager; the game runs on without screens.
            UIMgr = null!;
        }
    }

    /// <summary>The hall screen as a single instance, kept in <c>hall</c>.</summary>
    private void CreateHallScreen()
    {
        hall = UIMgr?.CreateUIByPath(string.Format(CultureInfo.InvariantCulture, UIPath, "Hall"), true);
    }

    /// <summary>The analytics hub, made at creation; its services start with the second frame (calls before wait in it).</summary>
    public ICMgr ICMgr = null!;

    /// <summary>Sends <paramref name="name"/> to every analytics service.</summary>
    internal void SendAnalytics(string name) => ICMgr?.SendEvent(name, IcSdkEnum.All);

    /// <summary>Analytics targets (the hub's service flags).</summary>
    public const int IcZUV = 1, IcAppsFlyer = 2, IcFacebookAnalytics = 4;

    /// <summary>
    /// Sends an analytics event to the services in <paramref name="targets"/> (<see cref="IcZUV"/>,
    /// <see cref="IcAppsFlyer"/>, <see cref="IcFacebookAnalytics"/>), with its parameters as decimal strings.
    /// </summary>
    public void SendAnalyticsEvent(string name, int targets, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (ICMgr is null) return;
        if (parameters is null) ICMgr.SendEvent(name, (IcSdkEnum)targets);
        else ICMgr.SendEvent(name, new Dictionary<string, string>(parameters), (IcSdkEnum)targets);
    }

    /// <summary>The audio manager, made when the controller is created.</summary>
    public AudioMgr AudioMgr = null!;

    /// <summary>Opens the hall screen and its music (the argument is not read).</summary>
    public void OpenHall(EventMessageArgs? a)
    {
        CreateHallScreen();
        PlayBackMusic(HallMusic);
        // Back in the hall is a break in play: the timed interstitial may come now.
        Ads.Offer();
        // A best sent from the run's result is on the service by now (the result panel was read first):
        // the rank screen opened from this hall shows it.
        RankLists.FetchIfStale();
    }

    /// <summary>Destroys the hall screen if it is open.</summary>
    public void CloseHall()
    {
        if (hall is null) return;
        Host.Scene.Destroy(hall);
        hall = null;
    }

    /// <summary>
    /// The buttons Esc presses, in the order it looks for them: a run's pause (and the pause panel's
    /// resume), then the way back of a box or a screen. The first one shown that a touch at its centre
    /// would reach is pressed.
    /// </summary>
    public static readonly string[] EscapeButtons =
    [
        "btn_Pause", "btn_Cancel", "btn_RenameCancel", "btn_Bg", "btn_SettingsDone", "btn_Close", "btn_Back", "btn_Home", "btn_Return", "btn_GoBack",
    ];

    /// <summary>Every frame: Esc pauses a run (or lets it play on), dismisses a teaching hint, and goes back in menus.</summary>
    private void EscapeBack()
    {
        if (!Host.Keyboard.WasPressed(Key.Escape) || UIMgr is null) return;
        // The editor and its playtest take Esc themselves, and so does the settings panel waiting for a key to bind.
        if (UIMgr.GetUIByPath(UI_LevelEditor.Path) is not null) return;
        if (UIMgr.GetUIByPath(UI_Hall.Path) is UI_Hall hall && (hall.Capturing != UI_Hall.Capture.None || hall.EscapeTakenAt == Host.Time.FrameCount)) return;
        if (UIMgr.GetUIByPath(UI_Playing.Path) is UI_Playing { HintButton: { } hint })
        {
            hint.Click();
            return;
        }
        if (Host.Scene.Find("Canvas") is not { } canvas) return;
        Host.Ui.Layout();
        var shown = canvas.GetComponentsInChildren<Button>();
        foreach (var name in EscapeButtons)
        {
            for (int i = shown.Count - 1; i >= 0; i--)
            {
                var b = shown[i];
                if (b.Object.Name != name || !b.IsActiveAndEnabled || !b.Interactable) continue;
                if (b.Object.GetComponent<RectTransform>() is not { } rect || !ReferenceEquals(Host.Ui.Raycast(rect.ScreenRect.Center), b.Object)) continue;
                b.Click();
                return;
            }
        }
    }

    /// <summary>The day of the daily challenge being played, or null when the Endless run (if any) is an ordinary one.</summary>
    public DateOnly? DailyDay => Run is DailyRun daily ? daily.Day : null;

    /// <summary>A run starts: its score and distance begin at 0.</summary>
    internal void ClearScore()
    {
        MaxDis = 0f;
        CurrGrade = 0;
        lastGrade = 0;
        RotateGrade = 0;
    }

    /// <summary>A revive: the Endless score reached so far becomes the new base; the distance counts again from the new start.</summary>
    internal void KeepScoreAsBase()
    {
        lastGrade = CurrGrade;
        RotateGrade = 0;
        MaxDis = 0f;
    }

    private MyLevelStore? _myLevels;

    /// <summary>The player's own levels in the data folder.</summary>
    public MyLevelStore MyLevels => _myLevels ??= new MyLevelStore(Host, GameSetting.MapColor.Count);

    /// <summary>The player's level on the track, or null for the shipped levels.</summary>
    public CustomLevel? Custom => Run is OwnLevelRun own ? own.Level : null;

    /// <summary>The network the desktop test network stands in for; the packed rule file names its ads.</summary>
    public const ADMgrType DeskNetwork = ADMgrType.ADMOB;

    /// <summary>The AD center (rule 2 the interstitial, rules 0 and 1 the rewarded video and its follow-up); made with the second frame, null before.</summary>
    public TernBasic.AD.ADCenter ADCenter = null!;

    /// <summary>The breaks in play an ad may take: the interstitial's timing and the pause of a full-screen ad.</summary>
    public AdBreaks Ads { get; private set; } = null!;

    private void CreateADCenter()
    {
        // No network SDK runs on the desktop: the test network takes the place of its adapter.
        DeskADNetwork.Register(Assets.Types, DeskNetwork);
        ADCenter = new TernBasic.AD.ADCenter(Host, GameConst.ADCfgUrl(Online.ServerAddress), (key, targets) => SendAnalyticsEvent(key, targets));
    }
}
