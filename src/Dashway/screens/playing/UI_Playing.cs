using System.Globalization;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway;

/// <summary>
/// The screen of a Level run: the in-run panel (score, pause), the flip counter, tips, and the pass
/// and fail panels that turn the run's events into gold, score, streak, progress and best scores.
/// Opened by the hall just before the run starts; destroyed when it closes. Every hook and handler
/// runs on the main thread; handlers are live from creation to destruction.
/// </summary>
public sealed partial class UI_Playing : UIMain, ISettleSource
{
    /// <summary>Life of the flip counter after its last update, and of a tip, in seconds of game time.</summary>
    public const float CounterLife = 2f, TipLife = 2f;

    /// <summary>Waits before the result panels show, in seconds of game time.</summary>
    public const float PassPanelDelay = 0.2f, FailPanelDelay = 1f;

    private const string ScoreFormat = "<color=#96B1FE>SCORE:</color> {0}";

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

    int ISettleSource.Gold => Gold;
    int ISettleSource.Grade => Grade;

    /// <summary>Rotations summed in this run.</summary>
    public int Roll => roll;
    /// <summary>The winning streak shown by the screen.</summary>
    public int Streak => ContinuePass;
    /// <summary>Seconds of game time the run has lasted.</summary>
    public float RunTime => t;
    public bool IsPaused => isPause;

    private Action<EventMessageArgs?> onPass = null!, onTip = null!, onOver = null!, onStart = null!, onRotate = null!, onRotateAdd = null!;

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

        TipAnimations.RegisterAll(Host.Ui.Animations);
        TestPanel.SetActive(Host.Options.Dev);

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
        Play.SetActive(true);
        Score.Content = string.Format(CultureInfo.InvariantCulture, ScoreFormat, 0);
    }

    /// <summary>Every frame, on scaled game time: the run timer, the counter's and the tip's lives.</summary>
    protected override void OnFrame()
    {
        float dt = Host.Time.DeltaTime;
        if (isStart) t += dt;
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
        Score.Content = string.Format(CultureInfo.InvariantCulture, ScoreFormat, Unit.BasicScore * roll);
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
            case "prop": Tip.Content = Convert.ToString(args!.GetMessage("num"), CultureInfo.InvariantCulture) ?? ""; break;
            default: Host.Log.Error("没有该类型"); break;
        }
        if (Ani.Length > 0) TextAni.Controller = Ani[RandomIndex(Ani.Length)];
        TextAni.Object.SetActive(true);
        isTip = true;
    }

    private void Pass(EventMessageArgs? args)
    {
        if (Victory.ActiveSelf || Failde.ActiveSelf) return;
        var unit = Unit;
        int units = gameMain.CurrUnits, level = gameMain.CurrLevel;
        Gold = unit.BasicGold + unit.RotateGold * roll;
        Grade = roll * unit.BasicScore + unit.WinScore * SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel];
        if (Grade + unit.NewScore > SeveCtrl.LevelStarInfo[units][level]) Grade += unit.NewScore;
        Play.SetActive(false);
        gameMain.PlaySoundByName("a6CGCG");
        isStart = false;
        WinRoll.Content = string.Format(CultureInfo.InvariantCulture, "ROLL COUNT:{0}", roll);
        ContinuePass += 1;
        SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, ContinuePass);
        WinStreak.Content = string.Format(CultureInfo.InvariantCulture, "WINNING STREAK: {0}", ContinuePass);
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
        ShowPanelAfter(Victory, PassPanelDelay);
    }

    /// <summary>Progress and records after a pass: furthest level, next level, gold, the level's best and the all-time best.</summary>
    private void RecordLevel()
    {
        int units = gameMain.CurrUnits, level = gameMain.CurrLevel;
        int levelCount = Unit.Levels.Count;
        if (SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int u, out int l) && u == units && l == level)
        {
            SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, l + 1 < levelCount ? Pointer(u, l + 1) : Pointer(u + 1, 0));
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, 0);
        }
        SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, level + 1 < levelCount ? Pointer(units, level + 1) : Pointer(units, 0));
        SeveCtrl.SeveInfo(GameInfo.Gold, SeveCtrl.PlayerInfo[GameInfo.Gold] + Gold);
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
        if (Victory.ActiveSelf || Failde.ActiveSelf) return;
        Grade = Unit.BasicScore * roll;
        Play.SetActive(false);
        isStart = false;
        Level.Content = (gameMain.CurrUnits + 1).ToString(CultureInfo.InvariantCulture);
        FailRoll.Content = roll.ToString(CultureInfo.InvariantCulture);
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
            default:
                Host.Log.Error("没有这个按钮逻辑:  " + btn.Object.Name);
                break;
        }
    }

    /// <summary>The level again from its start: after a result through "REVIVE", during a run in place.</summary>
    private void Again()
    {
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
        if (gameMain.CurrState == GameMain.GameState.Stop)
        {
            Again();
            return;
        }
        gameMain.RestartLevelInPlace();
        isPause = false;
        InitPlay();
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
        gameMain.DestroyLevelMaps();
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

    private IEnumerator<Wait?> ShowAfter(SceneObject panel, float seconds)
    {
        yield return Wait.Seconds(seconds);
        panelWait = null;
        panel.SetActive(true); // its entrance animation shows the gold and counts the score up
    }

    private AUnits Unit => gameMain.LevelSetting.Units[gameMain.CurrUnits];

    private LanguageSetting.AllLanguage CurrentLanguage
    {
        get
        {
            var all = gameMain.LanguageSetting.Setting;
            int k = (int)gameMain.SelectLanguage;
            return (uint)k < (uint)all.Count ? all[k] : new LanguageSetting.AllLanguage();
        }
    }

    /// <summary>An index in [0, count), the generator reseeded with the whole seconds of the game clock.</summary>
    private int RandomIndex(int count) => GameMain.RangeInt(0, count, (int)Host.Time.GameTime);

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

    private static EventMessageArgs LevelPayload(int units, byte level)
    {
        var args = new EventMessageArgs();
        args.AddOrReplaceMessage("mode", GameMain.GameMode.Level);
        args.AddOrReplaceMessage("units", units);
        args.AddOrReplaceMessage("level", level);
        return args;
    }
}
