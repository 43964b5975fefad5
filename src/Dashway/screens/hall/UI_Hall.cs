using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway;

/// <summary>
/// The main menu in front of a live preview of the level the player will play next: it loads that
/// level's map, a fresh car and the hall camera when created, shows unit, gold, best score and
/// streak, holds the sound and vibration switches and opens the playing screen, the level choice, the
/// skin shop and the rank screen. Destroyed by each of its navigation buttons. Main thread.
/// </summary>
public sealed partial class UI_Hall : UIMain
{
    /// <summary>Size of the gold label per character and its height (in the gold group's own units).</summary>
    public const float GoldCharWidth = 30f, GoldHeight = 45f;

    // ---- set by the screen's template ----
    public Text level = null!, gold = null!, maxScore = null!, gamePlayer = null!;
    /// <summary>The pictures of the sound and vibration switches.</summary>
    public Image music = null!, Shake = null!;
    /// <summary>Switch pictures, index = stored value (0 off, 1 on).</summary>
    public Picture[] sySprite = [], zdSprite = [];

    // ---- state: the unit and level the start button plays ----
    private int u;
    private byte l;

    /// <summary>The unit the start button will play.</summary>
    public int Units => u;
    /// <summary>The level the start button will play.</summary>
    public byte LevelIndex => l;

    protected override void OnCreate()
    {
        base.OnCreate();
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
        if (SeveCtrl.PlayerInfo[GameInfo.IsClosePost] == 0) gameMain.SwitchBloom(true);
        // A setting with no unit has no level to preview (already reported when the settings were read).
        if (units.Count > 0 && units[u].Levels.Count > 0) gameMain.ShowHallPreview(u, l);
        Init();
    }

    /// <summary>Fills the labels and switches from the stored values.</summary>
    public void Init()
    {
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int storedUnit, out _);
        level.Content = (storedUnit + 1).ToString(CultureInfo.InvariantCulture);
        var goldText = SeveCtrl.PlayerInfo[GameInfo.Gold].ToString(CultureInfo.InvariantCulture);
        float width = GoldCharWidth * goldText.Length;
        gold.RectTransform!.SizeDelta = new Vector2(width, GoldHeight);
        gold.Content = goldText;
        float scale = MathF.Min(GoldGroupScale, GoldSpace / width);
        gold.Transform.Parent!.LocalScale = new Vector3(scale, scale, 1f);
        maxScore.Content = "BEST SCORE:" + SeveCtrl.PlayerInfo[GameInfo.MaxGrade].ToString(CultureInfo.InvariantCulture);
        gamePlayer.Content = "WINNING STREAK:" + SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel].ToString(CultureInfo.InvariantCulture);
        ShowSwitch(music, sySprite, SeveCtrl.PlayerInfo[GameInfo.Music]);
        ShowSwitch(Shake, zdSprite, SeveCtrl.PlayerInfo[GameInfo.Shake]);
    }

    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_Start":
                gameMain.UIMgr.CreateUIByPath(ScreenPath("Playing"), true);
                Host.Time.TimeScale = 1f;
                gameMain.StartGame(u, l);
                Close();
                break;
            case "btn_Voice":
                ShowSwitch(music, sySprite, Toggle(GameInfo.Music));
                break;
            case "btn_ZhenDong":
                ShowSwitch(Shake, zdSprite, Toggle(GameInfo.Shake));
                break;
            case "btn_Shop":
                Open("Shop");
                break;
            case "btn_Rank":
                Open("Rank");
                break;
            case "btn_Level":
                Open("ChooseLevel");
                break;
            case "btn_MyLevels":
                Open("MyLevels");
                break;
            default:
                Host.Log.Error("没有这个按钮:  " + btn.Object.Name);
                break;
        }
    }

    /// <summary>Opens another screen in place of the hall; the hall stays when that screen does not exist, so the player is never left without one.</summary>
    private void Open(string screen)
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
