using System.Globalization;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.Time;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using Dashway.World.Extras;

namespace Dashway.Screens.Playing;

/// <summary>
/// The screen of a run: the in-run panel (score, pause, where the player is), the flip counter, tips,
/// the pass and fail panels that turn a Level run's events into gold, score, streak, progress and
/// best scores, the Endless run's score, distance and difficulty, and the Racing run's live time and
/// result panel. Unit 0 gets its teaching hints here and a first start its prompt. Opened by the hall
/// (or the racing level choice) just before the run starts; destroyed when it closes. Every hook and
/// handler runs on the main thread; handlers are live from creation to destruction.
/// </summary>
public sealed partial class UI_Playing : UIMain, ISettleSource
{
    /// <summary>Life of the flip counter after its last update, and of a tip, in seconds of game time.</summary>
    public const float CounterLife = 2f, TipLife = 2f;

    /// <summary>Waits before the result panels show, in seconds of game time.</summary>
    public const float PassPanelDelay = 0.2f, FailPanelDelay = 1f;

    // ---- set by the screen's template ----
    /// <summary>The pass panel.</summary>
    public SceneObject Victory = null!;
    /// <summary>The fail panel.</summary>
    public SceneObject Failde = null!;
    /// <summary>The in-run panel.</summary>
    public SceneObject Play = null!;
    /// <summary>The flip counter group and its three digit images (<see cref="Bai"/> shows the leading digit).</summary>
    public SceneObject RollSprite = null!;
    public Image Ge = null!, Shi = null!, Bai = null!;
    /// <summary>Digit pictures, index = digit.</summary>
    public Picture[] RollNum = [];
    /// <summary>The mark on the pass panel when the level's best score is beaten.</summary>
    public SceneObject MaxObj = null!;
    public Text WinRoll = null!, Level = null!, FailRoll = null!, Score = null!, Tip = null!;
    /// <summary>Streak and gold lines of the pass panel and the score line of each panel (filled by the panels' entrance).</summary>
    public Text WinStreak = null!, WinGold = null!, WinScore = null!, FailScore = null!;
    /// <summary>The animator that plays the tip; one of <see cref="Ani"/> is put on it per tip.</summary>
    public UiAnimator TextAni = null!;
    public string[] Ani = [];
    /// <summary>The test panel's fields (the panel itself shows only in developer builds).</summary>
    public InputField TestUnit = null!, TestLevel = null!;
    public SceneObject TestPanel = null!;
    /// <summary>The overlay shown while paused.</summary>
    public SceneObject PausePanel = null!;
    /// <summary>Where the player is (unit and level, difficulty, race) and the run's live line (distance or race time).</summary>
    public Text LevelLine = null!, RunInfo = null!;

    /// <summary>The rival's nickname over the ghost car of a race (or "RIVAL" while it is not known); hidden without a rival ghost.</summary>
    public Text GhostNick = null!;

    /// <summary>World units over the ghost car's centre where its nickname sits.</summary>
    public const float GhostNickHeight = 1.9f;
    /// <summary>The first start's "hold to drive / hold in the air to spin", shown until the first touch.</summary>
    public SceneObject Prompt = null!;
    /// <summary>The result panels' titles, their "where" lines and their notes (unit complete, Endless best).</summary>
    public Text WinTitle = null!, WinLevel = null!, WinNote = null!, FailTitle = null!, FailLevel = null!, FailNote = null!;
    /// <summary>The fail panel's flips and unit numbers (hidden in Endless runs, whose note says more).</summary>
    public SceneObject FailStats = null!;
    /// <summary>The fail panel's score caption and number, and the crashed race's time reached that replaces them.</summary>
    public SceneObject FailScoreCaption = null!, FailRaceTimeRow = null!;
    public Text FailRaceTime = null!;
    /// <summary>"btn_Video" on the fail panel: the rewarded video of the level's teaching run.</summary>
    public SceneObject VideoButton = null!;
    /// <summary>The Racing result panel: the race, the time, the best time, the world rank.</summary>
    public SceneObject RaceResult = null!, RaceNewBest = null!;
    public Text RaceLevel = null!, RaceTime = null!, RaceBest = null!, RaceRank = null!;

    // ---- state ----
    /// <summary>A run is being played on this screen (its result not reached yet).</summary>
    private bool isStart;
    private float t;
    private bool isPause;
    /// <summary>The run's state when the pause began (the map overview's Show, or Play); resume returns to it.</summary>
    private GameMain.GameState _pausedState = GameMain.GameState.Play;
    /// <summary>Gold earned by the last pass.</summary>
    public int Gold;
    /// <summary>Score of the last pass or fail.</summary>
    public int Grade;
    private int roll;
    private int ContinuePass;
    private float showT, showTime;
    private bool isShow;
    private bool isTip;
    private float tipT;
    private Routine? _panelWait;
    /// <summary>The Endless values last shown (the labels change only when they do).</summary>
    private int _shownGrade = -1, _shownMetres = -1, _shownDiff = -1;
    /// <summary>The race time last shown, in tenths of a second.</summary>
    private long _shownTenths = -1;
    /// <summary>The level's stored racing time when the race began.</summary>
    internal long RaceBestBefore;
    /// <summary>The unit-0 levels whose hint was shown on this screen (a retry does not stop for it again).</summary>
    private readonly HashSet<int> _hintsShown = new();
    private SceneObject? _teaching;

    int ISettleSource.Gold => Gold;
    int ISettleSource.Grade => Grade;

    /// <summary>Rotations summed in this run.</summary>
    public int Roll => roll;
    /// <summary>The winning streak shown by the screen.</summary>
    public int Streak => ContinuePass;
    /// <summary>Seconds of game time the run has lasted.</summary>
    public float RunTime => t;
    public bool IsPaused => isPause;

    private Action<EventMessageArgs?> _onPass = null!, _onTip = null!, _onOver = null!, onStart = null!, _onRotate = null!, _onRotateAdd = null!,
        _onTeaching = null!, _onGradeBack = null!;
    private Action? _onLanguage;

    /// <summary>The kind of run on the track: it decides what this screen shows and how a result counts.</summary>
    private RunMode Run => gameMain.Run;

    /// <summary>The game controller (for the run's mode).</summary>
    internal GameMain Game => gameMain;

    /// <summary>The winning streak becomes <paramref name="streak"/>, stored at once.</summary>
    internal void SetStreak(int streak)
    {
        ContinuePass = streak;
        SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, streak);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _onPass = Pass;
        _onTip = ShowTip;
        _onOver = GameOver;
        onStart = GameStart;
        _onRotate = RotateTip;
        _onRotateAdd = AddRotateGrade;
        EventManager.Subscribe(this, EventKey.SUCCESS, _onPass);
        EventManager.Subscribe(this, EventKey.SHOW_TIP, _onTip);
        EventManager.Subscribe(this, EventKey.GAMEOVER, _onOver);
        EventManager.Subscribe(this, EventKey.GAMESTAR, onStart);
        EventManager.Subscribe(this, EventKey.ROTATE, _onRotate);
        EventManager.Subscribe(this, EventKey.ROTATE_ADD, _onRotateAdd);
        _onTeaching = ShowHint;
        _onGradeBack = GradeBack;
        EventManager.Subscribe(this, EventKey.TEACHING, _onTeaching);
        EventManager.Subscribe(this, EventKey.GRADEBACK, _onGradeBack);
        _onLanguage = RefreshLines;
        LanguageCtrl.Switched += _onLanguage;

        TipAnimations.RegisterAll(Host.Ui.Animations);
        TestPanel.SetActive(Host.Options.Dev);

        // The winning streak is 1 on a first play and after a fail, and each pass adds one.
        ContinuePass = SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel];
        if (ContinuePass == 0)
        {
            ContinuePass = 1;
            SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, 1);
        }
        showTime = CounterLife;
        InitPlay();
    }

    protected override void OnDestroy()
    {
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
    }

    /// <summary>The start of every run shown on this screen: timers and counts cleared, only the in-run panel shown.</summary>
    public void InitPlay()
    {
        tipT = showT = t = 0f;
        isShow = false;
        Grade = roll = Gold = 0;
        isStart = true;
        isPause = false;
        StopRoutine(_panelWait);
        _panelWait = null;
        RollSprite.SetActive(false);
        MaxObj.SetActive(false);
        Victory.SetActive(false);
        Failde.SetActive(false);
        PausePanel.SetActive(false);
        RaceResult.SetActive(false);
        Play.SetActive(true);
        Run.Began(this);
        Prompt.SetActive(IsFirstStart());
        RefreshLines();
        PrepareHint();
    }

    /// <summary>Every frame, on scaled game time: the run timer, the counter's and the tip's lives.</summary>
    protected override void OnFrame()
    {
        float dt = Host.Time.DeltaTime;
        if (isStart) t += dt;
        if (isStart) Run.UpdateLines(this);
        PlaceGhostNick();
        // Gone once its button hid the hint (the button also let the run play on).
        if (_teaching is { IsDestroyed: false } hint && (hint.GetComponent<Teaching>() is not { } steps || !AnyShown(steps.Teachs)))
            Object.Scene.Destroy(hint);
        if (Prompt.ActiveSelf && Host.Pointer.PressedThisFrame && gameMain.CurrState == GameMain.GameState.Play) Prompt.SetActive(false);
        if (isShow)
        {
            showT += dt;
            if (showT > showTime)
            {
                RollSprite.SetActive(false);
                isShow = false;
                showT = 0f;
            }
        }
        if (isTip)
        {
            tipT += dt;
            if (tipT > TipLife)
            {
                tipT = 0f;
                isTip = false;
                Tip.Content = "";
                TextAni.Object.SetActive(false);
            }
        }
    }

    private void GameStart(EventMessageArgs? args) => InitPlay();

    /// <summary>"SUCCESS": the run's mode scores and saves the pass and shows its panel.</summary>
    private void Pass(EventMessageArgs? args)
    {
        if (ResultShown) return;
        Run.Passed(this);
    }

    /// <summary>"GAMEOVER": the run's mode scores and saves the crash and shows the fail panel.</summary>
    private void GameOver(EventMessageArgs? args)
    {
        if (ResultShown) return;
        Prompt.SetActive(false);
        Run.Crashed(this);
    }

    /// <summary>"GRADEBACK": the service ranked the run just sent.</summary>
    private void GradeBack(EventMessageArgs? args) => Run.RankBack(this, args);

    internal AUnits Unit => gameMain.LevelSetting.Units[gameMain.CurrUnits];

    /// <summary>The current Level unit, or null when the index names none (an Endless or Racing run).</summary>
    internal AUnits? LevelUnit => (uint)gameMain.CurrUnits < (uint)gameMain.LevelSetting.Units.Count ? Unit : null;

    private LanguageSetting.AllLanguage CurrentLanguage
    {
        get
        {
            var all = gameMain.LanguageSetting.Setting;
            int k = LanguageCtrl.CurrLanguage;
            return (uint)k < (uint)all.Count ? all[k] : new LanguageSetting.AllLanguage();
        }
    }

    /// <summary>An index in [0, count), the generator reseeded with the whole seconds of the game clock.</summary>
    private int RandomIndex(int count) => GameMain.RangeInt(Host, 0, count, (int)Host.Time.GameTime);

    private string Pick(string[] list) => list.Length == 0 ? "" : list[RandomIndex(list.Length)];

    private static int ReadNum(EventMessageArgs? args) => args?.GetOr(EventPayload.Flips, (short)0) ?? 0;

    private string Chapter(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, gameMain.CurrUnits + 1, gameMain.CurrLevel + 1);
}
