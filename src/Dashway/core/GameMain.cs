using Dashway.Host;
using InformationCollection;
using TernBasic.Common;

namespace Dashway;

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
    public GameMode CurrMode;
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
    public SceneObject? CurrGhostPlayer;
    /// <summary>Each new car is a random owned car.</summary>
    public bool IsRangeCar;

    // ---- managers ----
    /// <summary>The asset loader, kept across scene loads (the host's).</summary>
    public AssetLoader Assets = null!;

    /// <summary>The config manager on <see cref="Assets"/>, made with an empty preload list.</summary>
    public ConfigMgr ConfigMgr = null!;

    // ---- ads ----
    public ADType CurrADType;
    /// <summary>An interstitial is loaded and ready.</summary>
    private bool isLoad;
    /// <summary>When the last timed interstitial played; the start time at first.</summary>
    public DateTime LastTime;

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
        EventManager.RegisterEvent(EventKey.LIGHTSTAR, LightStar);
        EventManager.RegisterEvent(EventKey.PLAYERISLOAD, ResetStarNum);

        Assets = Host.Assets;
        CreateUIMgr();
        SetUpDataService();
        CreateNetMgr(GameConst.GameDataUrl(ServerAddress));
        CreateOutbox();
        // The analytics services and the AD center start once the first frame is on screen (AfterFirstFrame);
        // analytics calls made before wait in the hub.
        ICMgr = ICMgr.CreatStartingLater(Host);
        ConfigMgr = new ConfigMgr(Assets);
        AudioMgr = AudioMgr.Create(Assets);
        ApplyPlayerSettings();
        CreateRacNetCtrl();

        LastTime = DateTime.Now;
    }

    /// <summary>Start, once all scene components were created.</summary>
    protected override void OnStart()
    {
        // First contact: the key is registered before anything else is sent.
        PlayerKey?.Register(NetMgr);
        CreateRankConnect();
        // The save controller loads on this first read, after the rank service exists.
        RankConnect.CountryID = SeveCtrl.PlayerInfo[GameInfo.Country];
        RankConnect.NickName = SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName];
        CheckStoredPointers();

        GetRank();

        EventManager.RegisterEvent(EventKey.GAMESTAR, GameStart);
        EventManager.RegisterEvent(EventKey.GAMEOVER, GameOver);
        EventManager.RegisterEvent(EventKey.SUCCESS, GameOver);
        EventManager.RegisterEvent(EventKey.REVIVE, Revive);
        EventManager.RegisterEvent(EventKey.RESETGAME, ResetGame);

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
        ADCenter.OnLoadResult += LoadBack;
        ADCenter.OnResult += PlayADBack;
        if (OpenHallAtStart && SplashAtStart && hall is null) CreateHallScreen();
        SendAnalytics("gamelogin");
        // Also the load an app resume asked for before the center was there.
        ADCenter.Load(InterstitialRule);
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
        NetMgr?.OnUpdate();
        ADCenter?.OnUpdate();
        RacNetCtrl?.OnUpdate();
        OutboxSender?.OnUpdate();
        PumpRankChain();
        PumpGhostLoad();
        EscapeBack();

        if (CurrState == GameState.Play && CurrMode == GameMode.Endless)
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
        if (paused || CurrADType != ADType.None) return;
        if (!InterstitialIntervalOver(sinceStart: true) || UIMgr?.GetUIByPath(UI_Playing.Path) is UI_Playing { ResultPending: true }) return;
        if (isLoad)
        {
            CurrADType = ADType.PauseCha;
            ADCenter?.Play(InterstitialRule);
        }
        else
        {
            ADCenter?.Load(InterstitialRule);
        }
    }

    protected override void OnDestroy()
    {
        EventManager.UnRegisterEvent(EventKey.GAMESTAR, GameStart);
        EventManager.UnRegisterEvent(EventKey.GAMEOVER, GameOver);
        EventManager.UnRegisterEvent(EventKey.SUCCESS, GameOver);
        EventManager.UnRegisterEvent(EventKey.REVIVE, Revive);
        EventManager.UnRegisterEvent(EventKey.RESETGAME, ResetGame);
        EventManager.UnRegisterEvent(EventKey.LIGHTSTAR, LightStar);
        EventManager.UnRegisterEvent(EventKey.PLAYERISLOAD, ResetStarNum);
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
}
