using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.Input;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.PlayerInfo;
using Dashway.World.Endless;
using Dashway.World.Ghost;

namespace Dashway.Screens.Hall;

/// <summary>
/// The main menu in front of a live preview of the level the player will play next: it loads that
/// level's map, a fresh car and the hall camera when created, shows the player, gold, best score and
/// streak, offers the three modes (Level, Endless, Racing) each with its own record, holds the
/// settings (sound, vibration, glow, language) and opens the playing screen, the racing level choice,
/// the level choice, the skin shop, the rank screen and the player info panel. Destroyed by each of
/// its navigation buttons. Main thread.
/// </summary>
public sealed partial class UI_Hall : UIMain
{
    /// <summary>Size of the gold label per character and its height (in the gold group's own units).</summary>
    public const float GoldCharWidth = 30f, GoldHeight = 45f;

    // ---- set by the screen's template ----
    public Text level = null!, gold = null!, maxScore = null!, gamePlayer = null!;
    /// <summary>The player button's label (the nickname), the line under the title, the Endless and Racing records.</summary>
    public Text Nickname = null!, ModeLine = null!, EndlessBest = null!, RacingDone = null!;
    /// <summary>The DAILY entry's label: today's best and the time left.</summary>
    public Text DailyLine = null!;
    /// <summary>The pictures of the sound, vibration and glow switches.</summary>
    public Image music = null!, Shake = null!, Glow = null!;
    /// <summary>Switch pictures, index = stored value (0 off, 1 on); the glow's index is 1 when the glow is on.</summary>
    public Picture[] sySprite = [], zdSprite = [], GlowSprite = [];
    /// <summary>The backgrounds of the three mode tabs.</summary>
    public Image LevelTab = null!, EndlessTab = null!, RacingTab = null!;
    /// <summary>The settings panel, shown over the hall by "btn_Settings".</summary>
    public SceneObject SettingsPanel = null!;
    /// <summary>The line under the records while results wait to go online.</summary>
    public Text Waiting = null!;
    /// <summary>The question shown when the data service refused the nickname, its text and the offered name's button label.</summary>
    public SceneObject NamePanel = null!;
    public Text NameLine = null!, NameUse = null!;

    private WaitingMark? _waitingMark;
    private string _offeredName = "";
    private bool _nameAsked;
    /// <summary>The reduced-motion switch's picture; the volume bars' fills and numbers; the touch key's and pad button's names.</summary>
    public Image ReducedMotion = null!, MusicFill = null!, SoundFill = null!;
    public Text MusicValue = null!, SoundValue = null!, TouchKeyValue = null!, TouchPadValue = null!;

    /// <summary>What the settings wait for after "btn_TouchKey" or "btn_TouchPad": the next key or pad button becomes the touch.</summary>
    public enum Capture
    {
        None,
        Key,
        Pad,
    }

    /// <summary>The settings wait for a key or pad button to bind.</summary>
    public Capture Capturing { get; private set; }

    /// <summary>The frame in which Escape gave up a binding wait (so it closes nothing else); -1 before any.</summary>
    public long EscapeTakenAt { get; private set; } = -1;

    private long _captureFrame;

    // ---- state: the unit and level the start button plays ----
    private int u;
    private byte l;

    /// <summary>The unit the start button will play.</summary>
    public int Units => u;
    /// <summary>The level the start button will play.</summary>
    public byte LevelIndex => l;

    /// <summary>The mode the start button plays.</summary>
    public GameMain.GameMode Mode => Tab.Mode;

    /// <summary>The kind of run the chosen tab starts.</summary>
    public RunMode Tab { get; private set; } = RunModes.Level;

    /// <summary>The game controller (for the tabs' modes).</summary>
    internal GameMain Game => gameMain;

    private Action? _onLanguage;

    protected override void OnCreate()
    {
        base.OnCreate();
        Tab = RunModes.For(PlayerChoices.HallMode(Host));
        _onLanguage = Init;
        LanguageCtrl.Switched += _onLanguage;
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out u, out int lv);
        l = (byte)lv;
        var units = gameMain.LevelSetting.Units;
        if (u < 0 || u >= units.Count)
        {
            u = 0;
            l = 0;
        }
        else if (lv < 0 || lv >= units[u].Levels.Count)
        {
            l = 0;
        }
        if (!gameMain.PostClosed) gameMain.SwitchBloom(true);
        // A setting with no unit has no level to preview (already reported when the settings were read).
        if (units.Count > 0 && units[u].Levels.Count > 0) gameMain.Runs.ShowHallPreview(u, l);
        _waitingMark = new WaitingMark(Waiting);
        gameMain.Rank.AskDailyBoards(yesterday: false); // the DAILY entry shows the day's best of the board
        Init();
    }

    /// <summary>Every frame: the waiting mark follows the outbox; a refused nickname is asked about once per opening.</summary>
    private void FollowOutbox()
    {
        _waitingMark?.Update(gameMain.Online.Outbox?.ShownCount ?? 0);
        if (!_nameAsked && gameMain.Online.Outbox is not null && gameMain.Online.RefusedNickname is { Length: > 0 } refused) AskForName(refused);
    }

    /// <summary>Shows the question about the refused <paramref name="refused"/> name, offering it with two digits added.</summary>
    private void AskForName(string refused)
    {
        _nameAsked = true;
        _offeredName = OfferName(refused, 10 + (int)(Host.Time.FrameCount % 90));
        NameLine.Content = UiText.NameRefused.Format(refused);
        NameUse.Content = UiText.NameUse.Format(_offeredName);
        NamePanel.SetActive(true);
    }

    /// <summary>A name like <paramref name="refused"/> that the nickname rules still take: at most 20 of its characters and two digits.</summary>
    public static string OfferName(string refused, int digits) =>
        (refused.Length > 20 ? refused[..20] : refused) + digits.ToString("00", CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
    }

    /// <summary>Fills the labels and switches from the stored values.</summary>
    public void Init()
    {
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int storedUnit, out _);
        level.Content = (storedUnit + 1).ToString(CultureInfo.InvariantCulture);
        var nick = SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName];
        Nickname.Content = string.IsNullOrEmpty(nick) ? UiText.NoNickname.Now : nick;
        EndlessBest.Content = PlayerChoices.EndlessBest(Host).ToString(CultureInfo.InvariantCulture);
        var (done, all) = RacingProgress();
        RacingDone.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, all);
        ShowMode();
        ShowDaily();
        var goldText = SeveCtrl.PlayerInfo[GameInfo.Gold].ToString(CultureInfo.InvariantCulture);
        float width = GoldCharWidth * goldText.Length;
        gold.RectTransform!.SizeDelta = new Vector2(width, GoldHeight);
        gold.Content = goldText;
        float scale = MathF.Min(GoldGroupScale, GoldSpace / width);
        gold.Transform.Parent!.LocalScale = new Vector3(scale, scale, 1f);
        ShowSwitch(music, sySprite, SeveCtrl.PlayerInfo[GameInfo.Music]);
        ShowSwitch(Shake, zdSprite, SeveCtrl.PlayerInfo[GameInfo.Shake]);
        ShowSwitch(Glow, GlowSprite, gameMain.PostClosed ? 0 : 1);
        ShowPlayerSettings();
    }

    /// <summary>The reduced-motion switch, the sliders and the bindings as stored (and the prompt while one is waited for).</summary>
    private void ShowPlayerSettings()
    {
        ShowSwitch(ReducedMotion, sySprite, PlayerChoices.ReducedMotion(Host) ? 1 : 0);
        ShowLevel(MusicFill, MusicValue, PlayerChoices.MusicLevel(Host));
        ShowLevel(SoundFill, SoundValue, PlayerChoices.SoundLevel(Host));
        TouchKeyValue.Content = Capturing == Capture.Key ? UiText.PressAKey.Now : KeyName(PlayerChoices.TouchKey(Host));
        TouchPadValue.Content = Capturing == Capture.Pad ? UiText.PressAButton.Now : PadName(PlayerChoices.TouchPad(Host));
    }

    private static void ShowLevel(Image fill, Text value, int level)
    {
        var rt = fill.RectTransform!;
        rt.SizeDelta = new Vector2(SliderWidth * level / PlayerChoices.LevelSteps, rt.SizeDelta.Y);
        fill.Enabled = level > 0;
        value.Content = (level * 100 / PlayerChoices.LevelSteps).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>A key's name as the settings show it ("SPACE", "A", "7", "LEFT SHIFT").</summary>
    public static string KeyName(Key key)
    {
        if (key == Key.Space) return UiText.SpaceKey.Now;
        if (key is >= Key.Digit0 and <= Key.Digit9) return ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture);
        var name = key.ToString();
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) b.Append(' ');
            b.Append(char.ToUpperInvariant(name[i]));
        }
        return b.ToString();
    }

    /// <summary>A pad button's name as the settings show it.</summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.AnyFace => UiText.AnyFaceButton.Now,
        PadButton.FaceDown => "A",
        PadButton.FaceRight => "B",
        PadButton.FaceLeft => "X",
        PadButton.FaceUp => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        _ => "",
    };

    /// <summary>While a binding is waited for: the next key (or pad button) pressed after the frame the wait began becomes the touch; Escape, or closing the panel, gives up.</summary>
    protected override void OnFrame()
    {
        // The time left counts down while the hall stands (the text is made once a minute, not every frame).
        if (Host.Options.Clock.GetUtcNow().ToUnixTimeSeconds() / 60 != _shownDailyMinute || gameMain.Rank.DailyBoardsVersion != _shownDailyVersion) ShowDaily();
        FollowOutbox();
        if (Capturing == Capture.None || Host.Time.FrameCount <= _captureFrame) return;
        if (!SettingsPanel.ActiveSelf)
        {
            EndCapture();
            return;
        }
        var keys = Host.Keyboard;
        if (keys.WasPressed(Key.Escape))
        {
            EscapeTakenAt = Host.Time.FrameCount;
            EndCapture();
            return;
        }
        if (Capturing == Capture.Key && PlayerChoices.CanBeTouchKey(keys.LastPressed))
        {
            PlayerChoices.SaveTouchKey(Host, keys.LastPressed);
            EndCapture();
        }
        else if (Capturing == Capture.Pad && keys.PadPressed != PadButton.None)
        {
            PlayerChoices.SaveTouchPad(Host, keys.PadPressed);
            EndCapture();
        }
    }

    private void StartCapture(Capture what)
    {
        Capturing = what;
        _captureFrame = Host.Time.FrameCount;
        ShowPlayerSettings();
    }

    private void EndCapture()
    {
        Capturing = Capture.None;
        gameMain.ApplyPlayerSettings();
        ShowPlayerSettings();
    }

    private void StepLevel(bool music, int by)
    {
        if (music) PlayerChoices.SaveMusicLevel(Host, PlayerChoices.MusicLevel(Host) + by);
        else PlayerChoices.SaveSoundLevel(Host, PlayerChoices.SoundLevel(Host) + by);
        gameMain.ApplyPlayerSettings();
        ShowPlayerSettings();
    }

    /// <summary>
    /// "DAILY · TODAY'S BEST n · 5h 07m LEFT" from this host's clock: the day's best is the top of today's board
    /// when the service answered (this install's own best of the day when it is higher, or offline).
    /// </summary>
    private void ShowDaily()
    {
        var now = Host.Options.Clock.GetUtcNow();
        _shownDailyMinute = (long)(now.ToUnixTimeSeconds() / 60);
        _shownDailyVersion = gameMain.Rank.DailyBoardsVersion;
        DailyLine.Content = UiText.Daily.Now + " · " + UiText.DailyLine.Format(gameMain.Rank.DailyBestOf(DailyChallenge.Day(now)), DailyChallenge.Left(DailyChallenge.TimeLeft(now)));
    }

    private long _shownDailyMinute;
    private int _shownDailyVersion;

    /// <summary>Racing levels passed and racing levels in all, from the racing setting.</summary>
    public static (int Done, int All) RacingProgress()
    {
        int done = 0, all = 0;
        var records = SeveCtrl.RacingRecord;
        foreach (var unit in records)
        {
            foreach (var r in unit)
            {
                all++;
                if (r.Pass) done++;
            }
        }
        return (done, all);
    }

    /// <summary>The chosen tab lit, the others plain; the line under the title says what START plays.</summary>
    private void ShowMode()
    {
        UiBuild.Select(LevelTab, Tab == RunModes.HallTabs[0]);
        UiBuild.Select(EndlessTab, Tab == RunModes.HallTabs[1]);
        UiBuild.Select(RacingTab, Tab == RunModes.HallTabs[2]);
        ModeLine.Content = Tab.HallLine(this);
        ShowModeStats();
    }

    /// <summary>The two record lines under the title, the chosen mode's own: Level its best score and winning streak, Endless its best score, Racing the races done and the best time of the furthest race passed.</summary>
    private void ShowModeStats() => (maxScore.Content, gamePlayer.Content) = Tab.HallStats(gameMain);

    /// <summary>"RACE u-l · BEST time" of the furthest race passed, or the best time unset when none is.</summary>
    internal static string FurthestRaceBest()
    {
        var records = SeveCtrl.RacingRecord;
        for (int u = records.Count - 1; u >= 0; u--)
        {
            for (int l = records[u].Count - 1; l >= 0; l--)
            {
                var r = records[u][l];
                if (r.Pass && r.Time < BestRun.NoTime) return UiText.RacingLevel.Format(u + 1, l + 1) + " · " + UiText.BestTime.Format(GameMain.ChangeTime(r.Time));
            }
        }
        return UiText.BestTime.Format(UiText.NoTime.Now);
    }

    /// <summary>Makes <paramref name="tab"/> the run START plays (a house ad's card does this too).</summary>
    public void ChooseTab(RunMode tab)
    {
        Tab = tab;
        PlayerChoices.SaveHallMode(Host, tab.Mode);
        ShowMode();
    }

    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_Start":
                StartMode();
                break;
            case "btn_ModeLevel":
                ChooseTab(RunModes.HallTabs[0]);
                break;
            case "btn_ModeEndless":
                ChooseTab(RunModes.HallTabs[1]);
                break;
            case "btn_ModeRacing":
                ChooseTab(RunModes.HallTabs[2]);
                break;
            case "btn_Daily":
                OpenScreen("Daily");
                break;
            case "btn_Player":
                OpenScreen("MyInfo");
                break;
            case "btn_Settings":
                SettingsPanel.SetActive(true);
                break;
            case "btn_SettingsDone":
                SettingsPanel.SetActive(false);
                break;
            case "btn_NameChoose":
                NamePanel.SetActive(false);
                gameMain.UIMgr.CreateUIByPath(UI_ChangeName.Path, true);
                break;
            case "btn_NameUse":
                NamePanel.SetActive(false);
                gameMain.Rank.SendNicknameToRank(_offeredName);
                Init();
                break;
            case "btn_NameLater":
                NamePanel.SetActive(false);
                break;
            case "btn_Glow":
                gameMain.SetGlowChoice(gameMain.PostClosed);
                ShowSwitch(Glow, GlowSprite, gameMain.PostClosed ? 0 : 1);
                break;
            case "btn_Language":
                gameMain.SwitchLanguage(LanguageCtrl.CurrLanguage == (int)Dashway.Core.Settings.Language.Chinese ? Dashway.Core.Settings.Language.English : Dashway.Core.Settings.Language.Chinese);
                break;
            case "btn_Voice":
                ShowSwitch(music, sySprite, Toggle(GameInfo.Music));
                break;
            case "btn_ZhenDong":
                ShowSwitch(Shake, zdSprite, Toggle(GameInfo.Shake));
                break;
            case "btn_ReducedMotion":
                PlayerChoices.SaveReducedMotion(Host, !PlayerChoices.ReducedMotion(Host));
                ShowPlayerSettings();
                break;
            case "btn_MusicDown":
            case "btn_MusicUp":
            case "btn_SoundDown":
            case "btn_SoundUp":
                StepLevel(btn.Object.Name.StartsWith("btn_Music", StringComparison.Ordinal), btn.Object.Name.EndsWith("Up", StringComparison.Ordinal) ? 1 : -1);
                break;
            case "btn_TouchKey":
                StartCapture(Capture.Key);
                break;
            case "btn_TouchPad":
                StartCapture(Capture.Pad);
                break;
            case "btn_Shop":
                OpenScreen("Shop");
                break;
            case "btn_Rank":
                OpenScreen("Rank");
                break;
            case "btn_Level":
                OpenScreen("ChooseLevel");
                break;
            case "btn_MyLevels":
                OpenScreen("MyLevels");
                break;
            case "btn_WorldLevels":
                OpenScreen("WorldLevels");
                break;
            default:
                Host.Log.Error("没有这个按钮:  " + btn.Object.Name);
                break;
        }
    }

    /// <summary>START: the chosen mode. Level plays the previewed level; Endless starts a chain at once; Racing opens its level choice.</summary>
    private void StartMode() => Tab.StartFromHall(this);

    /// <summary>
    /// Opens "UI/UI_" + <paramref name="screen"/> in place of the hall, as its own buttons do (a house ad's
    /// card does this too); the hall stays when that screen does not exist, so the player is never left without one.
    /// </summary>
    public void OpenScreen(string screen)
    {
        if (gameMain.UIMgr.CreateUIByPath(ScreenPath(screen), true) is null) return;
        Close();
    }

    /// <summary>0 becomes 1, anything else 0; stored at once.</summary>
    private static int Toggle(GameInfo key)
    {
        int v = SeveCtrl.PlayerInfo[key] == 0 ? 1 : 0;
        SeveCtrl.SeveInfo(key, v);
        return v;
    }

    private static void ShowSwitch(Image image, Picture[] pictures, int value)
    {
        if ((uint)value < (uint)pictures.Length) image.Picture = pictures[value];
    }

    private static string ScreenPath(string name) => string.Format(CultureInfo.InvariantCulture, GameMain.UIPath, name);
}
