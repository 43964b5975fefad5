using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway;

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
    private bool isStart;
    private float t;
    private bool isPause;
    /// <summary>The run's state when the pause began (the map overview's Show, or Play); resume returns to it.</summary>
    private GameMain.GameState pausedState = GameMain.GameState.Play;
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
    private Routine? panelWait;
    /// <summary>The Endless values last shown (the labels change only when they do).</summary>
    private int shownGrade = -1, shownMetres = -1, shownDiff = -1;
    /// <summary>The race time last shown, in tenths of a second.</summary>
    private long shownTenths = -1;
    /// <summary>The level's stored racing time when the race began.</summary>
    private long raceBestBefore;
    /// <summary>The unit-0 levels whose hint was shown on this screen (a retry does not stop for it again).</summary>
    private readonly HashSet<int> hintsShown = new();
    private SceneObject? teaching;

    int ISettleSource.Gold => Gold;
    int ISettleSource.Grade => Grade;

    /// <summary>Rotations summed in this run.</summary>
    public int Roll => roll;
    /// <summary>The winning streak shown by the screen.</summary>
    public int Streak => ContinuePass;
    /// <summary>Seconds of game time the run has lasted.</summary>
    public float RunTime => t;
    public bool IsPaused => isPause;

    private Action<EventMessageArgs?> onPass = null!, onTip = null!, onOver = null!, onStart = null!, onRotate = null!, onRotateAdd = null!,
        onTeaching = null!, onGradeBack = null!;
    private Action? onLanguage;

    private GameMain.GameMode Mode => gameMain.CurrMode;

    protected override void OnCreate()
    {
        base.OnCreate();
        onPass = Pass;
        onTip = ShowTip;
        onOver = GameOver;
        onStart = GameStart;
        onRotate = RotateTip;
        onRotateAdd = AddRotateGrade;
        EventManager.RegisterEvent(EventKey.SUCCESS, onPass);
        EventManager.RegisterEvent(EventKey.SHOW_TIP, onTip);
        EventManager.RegisterEvent(EventKey.GAMEOVER, onOver);
        EventManager.RegisterEvent(EventKey.GAMESTAR, onStart);
        EventManager.RegisterEvent(EventKey.ROTATE, onRotate);
        EventManager.RegisterEvent(EventKey.ROTATE_ADD, onRotateAdd);
        onTeaching = ShowHint;
        onGradeBack = GradeBack;
        EventManager.RegisterEvent(EventKey.TEACHING, onTeaching);
        EventManager.RegisterEvent(EventKey.GRADEBACK, onGradeBack);
        onLanguage = RefreshLines;
        LanguageCtrl.Switched += onLanguage;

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
        EventManager.UnRegisterEvent(EventKey.SUCCESS, onPass);
        EventManager.UnRegisterEvent(EventKey.SHOW_TIP, onTip);
        EventManager.UnRegisterEvent(EventKey.GAMEOVER, onOver);
        EventManager.UnRegisterEvent(EventKey.GAMESTAR, onStart);
        EventManager.UnRegisterEvent(EventKey.ROTATE, onRotate);
        EventManager.UnRegisterEvent(EventKey.ROTATE_ADD, onRotateAdd);
        EventManager.UnRegisterEvent(EventKey.TEACHING, onTeaching);
        EventManager.UnRegisterEvent(EventKey.GRADEBACK, onGradeBack);
        if (onLanguage is not null) LanguageCtrl.Switched -= onLanguage;
    }

    /// <summary>The start of every run shown on this screen: timers and counts cleared, only the in-run panel shown.</summary>
    public void InitPlay()
    {
        tipT = showT = t = 0f;
        isShow = false;
        Grade = roll = Gold = 0;
        isStart = true;
        isPause = false;
        StopRoutine(panelWait);
        panelWait = null;
        RollSprite.SetActive(false);
        MaxObj.SetActive(false);
        Victory.SetActive(false);
        Failde.SetActive(false);
        PausePanel.SetActive(false);
        RaceResult.SetActive(false);
        Play.SetActive(true);
        if (Mode == GameMain.GameMode.Racing) raceBestBefore = StoredRaceTime();
        Prompt.SetActive(IsFirstStart());
        RefreshLines();
        PrepareHint();
    }

    // A unit-0 level that will show its hint has the overlay built when the run starts, hidden, so the
    // frame its Teaching prop is reached only shows it.
    private SceneObject? teachingReady;

    private void PrepareHint()
    {
        bool wanted = Mode == GameMain.GameMode.Level && gameMain.CurrUnits == 0
            && !hintsShown.Contains(gameMain.CurrLevel) && !LevelPassed(0, gameMain.CurrLevel);
        if (!wanted)
        {
            if (teachingReady is { IsDestroyed: false } unused) Object.Scene.Destroy(unused);
            teachingReady = null;
            return;
        }
        if (teachingReady is { IsDestroyed: false }) return;
        teachingReady = Host.Assets.Instantiate(TeachingOverlay.Path, Transform);
        teachingReady?.SetActive(false);
    }

    /// <summary>The texts that depend on the run and the language: the score line and where the player is.</summary>
    private void RefreshLines()
    {
        shownGrade = shownMetres = shownDiff = -1;
        shownTenths = -1;
        switch (Mode)
        {
            case GameMain.GameMode.Endless:
                UpdateEndless();
                break;
            case GameMain.GameMode.Racing:
                Score.Content = "";
                shownGhost = gameMain.CurrGhostSource;
                LevelLine.Content = RaceName() + " · " + GhostName();
                UpdateRaceTime();
                break;
            default:
                UiText.Score.Show(Score, LevelUnit is { } unit ? unit.BasicScore * roll : 0);
                LevelLine.Content = WhereText();
                RunInfo.Content = "";
                break;
        }
    }

    /// <summary>"UNIT 1 · LEVEL 3/6" for the current Level run.</summary>
    public string WhereText()
    {
        int count = LevelUnit?.Levels.Count ?? 0;
        return UiText.UnitLevel.Format(gameMain.CurrUnits + 1, gameMain.CurrLevel + 1, count);
    }

    private GameMain.GhostSource shownGhost;

    private string RaceName() => UiText.RacingLevel.Format(gameMain.CurrUnits + 1, gameMain.CurrLevel + 1);

    private string GhostName() => gameMain.CurrGhostSource switch
    {
        GameMain.GhostSource.Rival => UiText.RivalGhost.Now,
        GameMain.GhostSource.Own => UiText.OwnGhost.Now,
        _ => UiText.NoGhost.Now,
    };

    /// <summary>A first start: nothing passed yet and the first level of the first unit.</summary>
    private bool IsFirstStart() =>
        Mode == GameMain.GameMode.Level && gameMain.CurrUnits == 0 && gameMain.CurrLevel == 0
        && SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass] == "0_0";

    private void UpdateEndless()
    {
        // Each line is made again only when its own number changes: the distance moves every few frames, the others seldom.
        int grade = gameMain.CurrGrade, metres = (int)gameMain.RunDistance, diff = MapCtrl.CurrDiff;
        if (grade != shownGrade)
        {
            shownGrade = grade;
            UiText.EndlessScore.Show(Score, grade);
        }
        if (diff != shownDiff)
        {
            shownDiff = diff;
            int all = gameMain.EndlessSetting.Endless.Count;
            UiText.Difficulty.Show(LevelLine, Math.Min(diff + 1, all), all);
        }
        if (metres != shownMetres)
        {
            shownMetres = metres;
            UiText.Distance.Show(RunInfo, metres);
        }
    }

    private void UpdateRaceTime()
    {
        // The ghost's record is read off the main thread: its name shows once it has joined.
        if (shownGhost != gameMain.CurrGhostSource)
        {
            shownGhost = gameMain.CurrGhostSource;
            LevelLine.Content = RaceName() + " · " + GhostName();
        }
        long time = RaceTimeNow();
        long tenths = time / 10;
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        // The race time changes ten times a second: written into a buffer, no string per change.
        Span<char> shown = stackalloc char[32];
        if (GameMain.TryFormatTime(time, shown, out int n)) UiText.RaceTime.Show(RunInfo, shown[..n]);
        else RunInfo.Content = UiText.RaceTime.Format(GameMain.ChangeTime(time));
    }

    /// <summary>The race time so far in hundredths of a second: the steps the car has played (an overview or a pause does not count).</summary>
    public long RaceTimeNow()
    {
        int steps = gameMain.CurrPlayer?.GetComponent<PlayerCtrl>()?.fram ?? 0;
        return BestRun.RunTime(steps, Host.Time.FixedDeltaTime);
    }

    private long StoredRaceTime()
    {
        var records = SeveCtrl.RacingRecord;
        int u = gameMain.CurrUnits, l = gameMain.CurrLevel;
        return (uint)u < (uint)records.Count && (uint)l < (uint)records[u].Count ? records[u][l].Time : BestRun.NoTime;
    }

    /// <summary>Every frame, on scaled game time: the run timer, the counter's and the tip's lives.</summary>
    protected override void OnFrame()
    {
        float dt = Host.Time.DeltaTime;
        if (isStart) t += dt;
        if (isStart && Mode == GameMain.GameMode.Endless) UpdateEndless();
        else if (isStart && Mode == GameMain.GameMode.Racing) UpdateRaceTime();
        PlaceGhostNick();
        // Gone once its button hid the hint (the button also let the run play on).
        if (teaching is { IsDestroyed: false } hint && (hint.GetComponent<Teaching>() is not { } steps || !AnyShown(steps.Teachs)))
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

    private void RotateTip(EventMessageArgs? args)
    {
        RollSprite.SetActive(false);
        ShowRoll(ReadNum(args));
    }

    /// <summary>The three-digit flip counter: 1..9 one digit, 10..99 two, 100..999 three, 1000 and more read 999.</summary>
    public void ShowRoll(int value)
    {
        if (value <= 0) return;
        if (value >= 1000) value = 999;
        if (value < 10)
        {
            SetDigit(Bai, value);
            Shi.Object.SetActive(false);
            Ge.Object.SetActive(false);
        }
        else if (value < 100)
        {
            SetDigit(Bai, value / 10);
            SetDigit(Shi, value % 10);
            Shi.Object.SetActive(true);
            Ge.Object.SetActive(false);
        }
        else
        {
            SetDigit(Bai, value / 100);
            SetDigit(Shi, value / 10 % 10);
            SetDigit(Ge, value % 10);
            Shi.Object.SetActive(true);
            Ge.Object.SetActive(true);
        }
        Bai.Object.SetActive(true);
        CentreDigits(value < 10 ? 1 : value < 100 ? 2 : 3);
        isShow = true;
        showT = 0f;
        RollSprite.SetActive(true);
    }

    private void AddRotateGrade(EventMessageArgs? args)
    {
        roll += ReadNum(args);
        if (Mode == GameMain.GameMode.Level && LevelUnit is { } unit) UiText.Score.Show(Score, unit.BasicScore * roll);
    }

    private void ShowTip(EventMessageArgs? args)
    {
        var type = args?.GetMessage("type")?.ToString();
        var lang = CurrentLanguage;
        switch (type)
        {
            case "r&f": Tip.Content = Pick(lang.FAndR); break;
            case "r": Tip.Content = Pick(lang.RotateTips); break;
            case "f": Tip.Content = Pick(lang.FlyTips); break;
            case "prop": Tip.Content = UiText.SignTip(Convert.ToString(args!.GetMessage("num"), CultureInfo.InvariantCulture) ?? ""); break;
            default: Host.Log.Error("没有该类型"); break;
        }
        if (Ani.Length > 0) TextAni.Controller = Ani[RandomIndex(Ani.Length)];
        TextAni.Object.SetActive(true);
        isTip = true;
    }

    private void Pass(EventMessageArgs? args)
    {
        if (Victory.ActiveSelf || Failde.ActiveSelf || RaceResult.ActiveSelf) return;
        if (Mode == GameMain.GameMode.Racing)
        {
            RacePass();
            return;
        }
        if (Mode != GameMain.GameMode.Level) return;
        var unit = Unit;
        int units = gameMain.CurrUnits, level = gameMain.CurrLevel;
        // Sums in 64 bits, kept under the save ceiling: a long streak or a huge roll never wraps negative.
        Gold = SeveCtrl.Count(unit.BasicGold + (long)unit.RotateGold * roll);
        int streak = SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel];
        long priorBest = SeveCtrl.LevelStarInfo[units][level];
        // The streak before this pass pays WinScore a step.
        long grade = (long)roll * unit.BasicScore + (long)unit.WinScore * streak;
        if (grade + unit.NewScore > priorBest) grade += unit.NewScore;
        Grade = SeveCtrl.Count(grade);
        Play.SetActive(false);
        gameMain.PlaySoundByName("a6CGCG");
        isStart = false;
        WinRoll.Content = UiText.RollCount.Format(roll);
        // Everything a pass changes is committed together: a crash keeps the whole pass or none of it.
        using var batch = SeveCtrl.Batch();
        // The run's inputs wait in the outbox beside the best score they back.
        gameMain.ReportRun(RunReport.LevelPass(gameMain, Grade, streak, priorBest, gameMain.GetStarNum(), roll));
        ContinuePass = SeveCtrl.Count(ContinuePass + 1L);
        SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, ContinuePass);
        WinStreak.Content = UiText.WinStreak.Format(ContinuePass);
        WinTitle.Content = UiText.LevelClear.Now;
        WinLevel.Content = WhereText();
        Host.Time.TimeScale = gameMain.PlayerSetting.PassNum;

        gameMain.SendAnalyticsEvent(Chapter("complete_{0}_{1}"), GameMain.IcAppsFlyer | GameMain.IcFacebookAnalytics);
        gameMain.SendAnalyticsEvent("challengegameover", GameMain.IcZUV, new Dictionary<string, string>
        {
            ["challengeduration"] = Decimal((int)t),
            ["challengestar"] = Decimal(gameMain.GetStarNum()),
            ["challengestarchapter"] = Decimal(units + 1),
            ["challengelevel"] = Decimal(level + 1),
        });
        RecordLevel();
        gameMain.ForgetTeachGhost(units, level);
        ShowPanelAfter(Victory, PassPanelDelay);
    }

    /// <summary>
    /// Progress and records after a pass: furthest level, next level, gold, the level's best and the
    /// all-time best. After a unit's last level the next level is the next unit's first when that unit
    /// is open (the pass panel says so), else the unit's first again.
    /// </summary>
    private void RecordLevel()
    {
        int units = gameMain.CurrUnits, level = gameMain.CurrLevel;
        int levelCount = Unit.Levels.Count;
        if (SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int u, out int l) && u == units && l == level)
        {
            SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, l + 1 < levelCount ? Pointer(u, l + 1) : Pointer(u + 1, 0));
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, 0);
        }
        WinNote.Content = "";
        string next;
        if (level + 1 < levelCount)
        {
            next = Pointer(units, level + 1);
        }
        else
        {
            bool nextOpen = units + 1 < gameMain.LevelSetting.Units.Count
                && SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int furthest, out _) && furthest >= units + 1;
            next = nextOpen ? Pointer(units + 1, 0) : Pointer(units, 0);
            if (nextOpen) WinNote.Content = UiText.UnitDone.Format(units + 1, units + 2);
            else if (units + 1 >= gameMain.LevelSetting.Units.Count) WinNote.Content = UiText.AllDone.Now;
        }
        SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, next);
        SeveCtrl.AddGold(Gold);
        if (SeveCtrl.LevelStarInfo[units][level] < Grade)
        {
            SeveCtrl.SeveLevel(units, level, Grade);
            MaxObj.SetActive(true);
        }
        if (SeveCtrl.PlayerInfo[GameInfo.MaxGrade] < Grade)
        {
            SeveCtrl.SeveInfo(GameInfo.MaxGrade, Grade);
            gameMain.ReportBestScore(Grade);
        }
    }

    private void GameOver(EventMessageArgs? args)
    {
        if (Victory.ActiveSelf || Failde.ActiveSelf || RaceResult.ActiveSelf) return;
        Prompt.SetActive(false);
        if (Mode != GameMain.GameMode.Level)
        {
            RunOver();
            return;
        }
        Grade = SeveCtrl.Count((long)Unit.BasicScore * roll);
        Play.SetActive(false);
        isStart = false;
        Level.Content = (gameMain.CurrUnits + 1).ToString(CultureInfo.InvariantCulture);
        FailRoll.Content = roll.ToString(CultureInfo.InvariantCulture);
        FailTitle.Content = UiText.Crashed.Now;
        FailLevel.Content = WhereText();
        FailNote.Content = "";
        FailStats.SetActive(true);
        PlaceFailNote(inStatsPlace: false);
        ShowRaceTimeReached(false);
        VideoButton.SetActive(RecordCtrl.HasTeachVideo(Host, gameMain.CurrUnits, gameMain.CurrLevel));
        ContinuePass = 1;
        SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, 1);
        gameMain.SendAnalyticsEvent("challengeFailgameover", GameMain.IcZUV, new Dictionary<string, string>
        {
            ["challengeduration"] = Decimal((int)t),
            ["challengestarchapter"] = Decimal(gameMain.CurrUnits + 1),
            ["challengelevel"] = Decimal(gameMain.CurrLevel + 1),
        });
        ShowPanelAfter(Failde, FailPanelDelay);
    }

    /// <summary>An Endless or Racing run crashed: the fail panel with the run's score, distance and difficulty, or the race; no streak or level progress changes.</summary>
    private void RunOver()
    {
        Play.SetActive(false);
        isStart = false;
        FailStats.SetActive(false);
        VideoButton.SetActive(false);
        PlaceFailNote(inStatsPlace: true);
        if (Mode == GameMain.GameMode.Endless)
        {
            Grade = gameMain.CurrGrade;
            PlayerChoices.KeepEndlessScore(Host, Grade);
            int all = gameMain.EndlessSetting.Endless.Count;
            FailLevel.Content = UiText.EndlessStats.Format((int)gameMain.RunDistance, Math.Min(MapCtrl.CurrDiff + 1, all), all);
            if (gameMain.DailyDay is { } day)
            {
                // The day it was started on: a run that crosses midnight counts for the day it was laid for.
                // The day's best and the run's inputs (the day's board lists it once the service played it again) go together.
                using (SeveCtrl.Batch())
                {
                    DailyChallenge.Keep(Host, day, Grade);
                    gameMain.ReportRun(RunReport.DailyRun(gameMain, day));
                }
                FailTitle.Content = UiText.DailyOver.Now;
                FailNote.Content = UiText.DailyBest.Format(DailyChallenge.Best(Host, day));
            }
            else
            {
                FailTitle.Content = UiText.EndlessOver.Now;
                FailNote.Content = UiText.EndlessBest.Format(PlayerChoices.EndlessBest(Host));
            }
        }
        else
        {
            Grade = 0;
            FailTitle.Content = UiText.Crashed.Now;
            FailLevel.Content = RaceName();
            FailRaceTime.Content = GameMain.ChangeTime(RaceTimeNow());
            FailNote.Content = UiText.BestTime.Format(raceBestBefore >= BestRun.NoTime ? UiText.NoTime.Now : GameMain.ChangeTime(raceBestBefore));
        }
        ShowRaceTimeReached(Mode == GameMain.GameMode.Racing);
        ShowPanelAfter(Failde, FailPanelDelay);
    }

    private void ShowRaceTimeReached(bool race)
    {
        FailRaceTimeRow.SetActive(race);
        FailScoreCaption.SetActive(!race);
        FailScore.Object.SetActive(!race);
    }

    /// <summary>The fail panel's note takes the flips-and-unit row's place when that row is hidden.</summary>
    private void PlaceFailNote(bool inStatsPlace)
    {
        if (FailNote.RectTransform is { } r) r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, inStatsPlace ? FailStatsY : FailNoteY);
    }

    /// <summary>Heights of the fail panel's flips-and-unit row and of its note under it.</summary>
    public const float FailStatsY = 100f, FailNoteY = -30f;

    /// <summary>A Racing run reached the finish: its time against the best time, the world rank when the racing service answers.</summary>
    private void RacePass()
    {
        Play.SetActive(false);
        Prompt.SetActive(false);
        gameMain.PlaySoundByName("a6CGCG");
        isStart = false;
        long time = RaceTimeNow();
        bool newBest = time < raceBestBefore;
        long best = Math.Min(time, raceBestBefore);
        RaceLevel.Content = RaceName();
        RaceTime.Content = GameMain.ChangeTime(time);
        RaceBest.Content = UiText.BestTime.Format(best >= BestRun.NoTime ? UiText.NoTime.Now : GameMain.ChangeTime(best));
        RaceNewBest.SetActive(newBest);
        var records = SeveCtrl.RacingRecord;
        int rank = records[gameMain.CurrUnits][gameMain.CurrLevel].Rank;
        // Online the run is uploaded and its new rank comes back as "GRADEBACK"; until then the last one known.
        // An upload already lost (the service refused at once) says so at once.
        bool lost = gameMain.RacingUploadFailed == (gameMain.CurrUnits + 1, gameMain.CurrLevel + 1);
        RaceRank.Content = gameMain.IsOnline ? (lost ? UiText.RankKept.Now : rank > 0 ? UiText.WorldRank.Format(rank) : UiText.RankWaiting.Now)
            : rank > 0 ? UiText.WorldRank.Format(rank) : UiText.RankOffline.Now;
        Host.Time.TimeScale = gameMain.PlayerSetting.PassNum;
        ShowPanelAfter(RaceResult, PassPanelDelay);
    }

    /// <summary>"GRADEBACK": the racing service ranked the run just uploaded, or the upload got no rank back ("offline").</summary>
    private void GradeBack(EventMessageArgs? args)
    {
        if (Mode != GameMain.GameMode.Racing) return;
        if (args?.GetMessage("offline") is true)
        {
            RaceRank.Content = UiText.RankKept.Now;
            return;
        }
        if (args?.GetMessage("rank") is not int rank) return;
        RaceRank.Content = UiText.WorldRank.Format(rank);
        // The better of this device's best and the service's.
        if (args.GetMessage("time") is long best && best < BestRun.NoTime) RaceBest.Content = UiText.BestTime.Format(GameMain.ChangeTime(best));
    }

    /// <summary>
    /// "TEACHING" in a unit-0 Level run: the hint of this level, once per level on this screen and only
    /// until the level was first passed. As a teaching step does, it pauses the run (state Pause, time
    /// scale 0) until the hint's button lets it play on.
    /// </summary>
    private void ShowHint(EventMessageArgs? args)
    {
        if (Mode != GameMain.GameMode.Level || gameMain.CurrUnits != 0) return;
        int level = gameMain.CurrLevel;
        if (!hintsShown.Add(level) || LevelPassed(0, level)) return;
        if (teaching is { IsDestroyed: false }) Object.Scene.Destroy(teaching);
        if (teachingReady is { IsDestroyed: false } ready)
        {
            teaching = ready;
            teachingReady = null;
            // Over everything the screen made since the run started, as a new overlay would be.
            ready.Transform.SetAsLastSibling();
            ready.SetActive(true);
        }
        else
        {
            teaching = Host.Assets.Instantiate(TeachingOverlay.Path, Transform);
        }
        if (teaching is null) return;
        gameMain.CurrState = GameMain.GameState.Pause;
        Host.Time.TimeScale = 0f;
    }

    private static bool AnyShown(SceneObject[] hints)
    {
        foreach (var h in hints)
        {
            if (h.ActiveSelf) return true;
        }
        return false;
    }

    /// <summary>The teaching overlay on the screen, while it shows.</summary>
    public SceneObject? TeachingOverlayShown => teaching is { IsDestroyed: false } t ? t : null;

    /// <summary>Keeps the rival's nickname over the rival ghost car; hidden when there is none or it is off the screen.</summary>
    private void PlaceGhostNick()
    {
        var ghost = gameMain.CurrGhostPlayer;
        var cam = gameMain.MainCamera?.Camera;
        bool show = Mode == GameMain.GameMode.Racing && gameMain.CurrGhostSource == GameMain.GhostSource.Rival
            && ghost is { IsDestroyed: false } && cam is not null && Host.Screen.Height > 0;
        Vector3 at = default;
        if (show)
        {
            at = cam!.WorldToScreenPoint(ghost!.Transform.Position + new Vector3(0f, GhostNickHeight, 0f));
            show = at.Z > 0f;
        }
        if (GhostNick.Object.ActiveSelf != show) GhostNick.Object.SetActive(show);
        if (!show) return;
        string nick = gameMain.CurrRivalNick.Length > 0 ? gameMain.CurrRivalNick : UiText.RivalGhost.Now;
        if (!ReferenceEquals(GhostNick.Content, nick)) GhostNick.Content = nick;
        float scale = Host.Screen.Height / 1920f;
        GhostNick.RectTransform!.AnchoredPosition = new Vector2(at.X / scale, at.Y / scale);
    }

    /// <summary>The button of the teaching hint that holds the run paused, while one does; null otherwise.</summary>
    public Button? HintButton
    {
        get
        {
            if (TeachingOverlayShown?.GetComponent<Teaching>() is not { } steps || gameMain.CurrState != GameMain.GameState.Pause) return null;
            foreach (var h in steps.Teachs)
            {
                if (h.ActiveInHierarchy && h.Transform.Find("btn_Ok")?.Object.GetComponent<Button>() is { IsActiveAndEnabled: true } ok) return ok;
            }
            return null;
        }
    }

    private static bool LevelPassed(int units, int level) =>
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int u, out int l) && (u > units || (u == units && l > level));

    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_Keep":
                EventManager.PostEvent(EventKey.REVIVE, null);
                InitPlay();
                break;
            case "btn_GoTo":
                GoTo();
                break;
            case "btn_Replay":
                gameMain.SendAnalyticsEvent("review_challenge", GameMain.IcZUV);
                Again();
                break;
            case "btn_Reset":
                gameMain.SendAnalyticsEvent(Chapter("button_challengeagain_{0}_{1}"), GameMain.IcZUV);
                GameReset();
                break;
            case "btn_GoBack":
                gameMain.SendAnalyticsEvent(Chapter("button_challengereturn_{0}_{1}"), GameMain.IcZUV);
                GoBack();
                break;
            case "btn_Pause":
                TogglePause();
                break;
            case "btn_Next":
                NextPass();
                break;
            case "btn_NextRace":
                NextRace();
                break;
            case "btn_Video":
                OpenVideo();
                break;
            default:
                Host.Log.Error("没有这个按钮逻辑:  " + btn.Object.Name);
                break;
        }
    }

    /// <summary>The level again from its start: after a result through "REVIVE", during a run in place.</summary>
    private void Again()
    {
        if (Mode == GameMain.GameMode.Endless)
        {
            // A new Endless run from the first piece; "KEEP GOING" is the revive that keeps the score.
            // No "GAMEOVER" first: a restart is no crash (its sound and flash would say so).
            Host.Time.TimeScale = 1f;
            gameMain.DestroyRunMaps();
            // The day's challenge again (today's, should the day have turned meanwhile).
            if (gameMain.DailyDay is not null) gameMain.PostDailyStart();
            else gameMain.PostRunStart(GameMain.GameMode.Endless, 0, 0);
            return;
        }
        if (Mode == GameMain.GameMode.Racing)
        {
            // The race again from its start: the maps, the car and the ghost are made anew.
            Host.Time.TimeScale = 1f;
            EventManager.PostEvent(EventKey.REVIVE, GameMain.RunArgs(GameMain.GameMode.Racing, gameMain.CurrUnits, gameMain.CurrLevel));
            InitPlay();
            return;
        }
        if (gameMain.CurrState != GameMain.GameState.Stop)
        {
            GameReset();
            return;
        }
        EventManager.PostEvent(EventKey.REVIVE, LevelPayload(gameMain.CurrUnits, gameMain.CurrLevel));
        InitPlay();
    }

    /// <summary>During a run the level restarts in place (no event); after a result it goes through <see cref="Again"/>.</summary>
    private void GameReset()
    {
        if (Mode != GameMain.GameMode.Level)
        {
            Again();
            return;
        }
        if (gameMain.CurrState == GameMain.GameState.Stop)
        {
            Again();
            return;
        }
        gameMain.RestartLevelInPlace();
        isPause = false;
        InitPlay();
    }

    /// <summary>The next racing level (the next unit's first after a unit's last); past the last race, the racing level choice.</summary>
    private void NextRace()
    {
        var racing = gameMain.RacingSetting.Racing;
        int u = gameMain.CurrUnits, l = gameMain.CurrLevel + 1;
        if (l >= racing[u].Levels.Count)
        {
            u++;
            l = 0;
        }
        Host.Time.TimeScale = 1f;
        gameMain.DestroyRunMaps();
        if (u >= racing.Count)
        {
            EventManager.PostEvent(EventKey.GAMEOVER, null);
            if (gameMain.UIMgr.CreateUIByPath(UI_RacingLevel.Path, true) is not null) Close();
            return;
        }
        gameMain.PostRunStart(GameMain.GameMode.Racing, u, (byte)l);
    }

    /// <summary>"btn_Video": the rewarded video offering this level's teaching run, which then drives beside the player.</summary>
    private void OpenVideo()
    {
        var video = gameMain.UIMgr.CreateUIByPath<UI_ADVideo>(UI_ADVideo.Path, true);
        video?.Target(gameMain.CurrUnits, gameMain.CurrLevel);
    }

    private void NextPass()
    {
        gameMain.DestroyLevelMaps();
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int u, out int l);
        EventManager.PostEvent(EventKey.GAMESTAR, LevelPayload(u, (byte)l));
    }

    /// <summary>Back to the hall: the run is ended with "GAMEOVER", the hall opens and this screen closes.</summary>
    private void GoBack()
    {
        Host.Time.TimeScale = 1f;
        gameMain.DestroyRunMaps();
        gameMain.StopBackMusic();
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        gameMain.OpenHall(null);
        Close();
    }

    /// <summary>The test panel: jump to the typed unit and level; out of range (or not a number from 0 up) shows a tip and does nothing else.</summary>
    private void GoTo()
    {
        var units = gameMain.LevelSetting.Units;
        if (!int.TryParse(TestUnit.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int u) || u >= units.Count)
        {
            ShowTipBox("章节超出");
            return;
        }
        if (!int.TryParse(TestLevel.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int l) || l >= units[u].Levels.Count)
        {
            ShowTipBox("关卡超出");
            return;
        }
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        gameMain.DestroyLevelMaps();
        EventManager.PostEvent(EventKey.GAMESTAR, LevelPayload(u, (byte)l));
        InitPlay();
    }

    /// <summary>
    /// The pause is the time scale: 0 while paused, 1 again on resume (which is reported). Resume returns
    /// to the state that was paused, so a pause during the map overview lets the overview fly on.
    /// </summary>
    private void TogglePause()
    {
        if (isPause)
        {
            gameMain.SendAnalyticsEvent(Chapter("button_challengecontinue_{0}_{1}"), GameMain.IcZUV);
            gameMain.CurrState = pausedState;
            Host.Time.TimeScale = 1f;
            isPause = false;
        }
        else
        {
            pausedState = gameMain.CurrState;
            gameMain.CurrState = GameMain.GameState.Pause;
            Host.Time.TimeScale = 0f;
            isPause = true;
        }
        PausePanel.SetActive(isPause);
    }

    private void ShowPanelAfter(SceneObject panel, float seconds)
    {
        StopRoutine(panelWait);
        panelWait = StartRoutine(ShowAfter(panel, seconds));
    }

    /// <summary>Real seconds a result panel stands before the timed interstitial may cover it.</summary>
    public const float ResultSeenSeconds = 2f;

    /// <summary>A run has ended and its result panel is not shown yet.</summary>
    public bool ResultPending => panelWait is not null;

    private IEnumerator<Wait?> ShowAfter(SceneObject panel, float seconds)
    {
        yield return Wait.Seconds(seconds);
        panelWait = null;
        panel.SetActive(true); // its entrance animation shows the gold and counts the score up
        // A result is a break in play: the timed interstitial may come (at most every few minutes),
        // once the player has seen the panel.
        yield return Wait.RealSeconds(ResultSeenSeconds);
        if (panel.ActiveInHierarchy) gameMain.ADLoad();
    }

    private AUnits Unit => gameMain.LevelSetting.Units[gameMain.CurrUnits];

    /// <summary>The current Level unit, or null when the index names none (an Endless or Racing run).</summary>
    private AUnits? LevelUnit => (uint)gameMain.CurrUnits < (uint)gameMain.LevelSetting.Units.Count ? Unit : null;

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

    private static int ReadNum(EventMessageArgs? args) => args?.GetMessage("num") is { } n ? Convert.ToInt32(n, CultureInfo.InvariantCulture) : 0;

    private void SetDigit(Image image, int digit)
    {
        if ((uint)digit < (uint)RollNum.Length) image.Picture = RollNum[digit];
    }

    private string Chapter(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, gameMain.CurrUnits + 1, gameMain.CurrLevel + 1);

    private static string Pointer(int u, int l) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", u, l);

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static EventMessageArgs LevelPayload(int units, byte level) => GameMain.RunArgs(GameMain.GameMode.Level, units, level);
}
