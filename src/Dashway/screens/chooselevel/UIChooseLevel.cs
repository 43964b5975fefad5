using System.Globalization;
using System.Numerics;
using Dashway.Core.Settings;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.RewardVideo;
using Dashway.Screens.Shop;
using Dashway.World.Maps;

namespace Dashway.Screens.ChooseLevel;

/// <summary>
/// The level choice: one <see cref="aLevel"/> tile per unit of the Level mode. Units open as the player
/// progresses; the unit right after the furthest one can be bought with gold. Choosing a unit makes its
/// first level the current one; the back button rebuilds the hall on it. Main thread only.
/// </summary>
public sealed partial class UIChooseLevel : UIMain
{
    // ---- set by the screen's template ----
    /// <summary>The tile template.</summary>
    public Template copyObj = null!;
    /// <summary>The container the tiles go in (the scroll list's content).</summary>
    public RectTransform dataView = null!;
    /// <summary>The back button.</summary>
    public Button cancle = null!;
    /// <summary>"btn_Video": the rewarded video of the stored next level (shown when the package holds its teaching run).</summary>
    public Button Video = null!;
    /// <summary>The gold balance, shown so the player sees what a closed unit costs against it.</summary>
    public Text texGold = null!;

    /// <summary>The units of the level setting.</summary>
    public List<AUnits> data = new();

    /// <summary>The tiles, index = unit.</summary>
    public readonly List<aLevel> Tiles = new();

    private Action? _refresh;

    protected override void OnCreate()
    {
        base.OnCreate();
        cancle.Object.Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnStart()
    {
        data = gameMain.LevelSetting.Units;
        _refresh = RefreshView;
        int now = CurrentUnit();
        for (int i = 0; i < data.Count; i++)
        {
            var o = Host.Assets.Instantiate(copyObj, dataView.Transform)!;
            var rt = o.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(0f, -TileTop - i * TileStep);
            var tile = o.GetComponent<aLevel>()!;
            tile.Init(i, getMaxScore(i), Cover(i), now, _refresh, data[i].shouldScore);
            o.SetActive(true);
            Tiles.Add(tile);
        }
        dataView.SizeDelta = new Vector2(dataView.SizeDelta.X, TileTop + data.Count * TileStep);
        cancle.AddListener(_ => Back());
        Video.AddListener(_ => OpenVideo());
        ShowGold();
        ShowVideo();
        // Real time: the rank screen leaves game time frozen until a run starts, and the way back must still appear.
        Host.Tweens.Scale(cancle.Object.Transform, 1f, 0.1f).SetDelay(0.5f).SetIgnoreTimeScale();
    }

    /// <summary>Every tile again from the stored values (after a choice or a purchase).</summary>
    public void RefreshView()
    {
        int now = CurrentUnit();
        for (int i = 0; i < dataView.Transform.ChildCount; i++)
        {
            if (dataView.Transform.GetChild(i).Object.GetComponent<aLevel>() is not { } tile) continue;
            tile.Init(i, getMaxScore(i), Cover(i), now, _refresh, -1);
        }
        ShowGold();
        ShowVideo();
    }

    private void ShowVideo()
    {
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int u, out int l);
        bool has = RecordCtrl.HasTeachVideo(Host, u, l);
        Video.Object.SetActive(has);
        if (has && UiBuild.LabelOf(Video) is { } label) label.Content = UiText.WatchNext.Format(u + 1, l + 1);
    }

    private void OpenVideo()
    {
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int u, out int l);
        gameMain.UIMgr.CreateUIByPath<UI_ADVideo>(UI_ADVideo.Path, true)?.Target(u, (byte)l);
    }

    /// <summary>The best of the stored level scores of unit <paramref name="units"/> (0 when none).</summary>
    public static int getMaxScore(int units)
    {
        var all = SeveCtrl.LevelStarInfo;
        if ((uint)units >= (uint)all.Count) return 0;
        int best = 0;
        foreach (int s in all[units]) best = Math.Max(best, s);
        return best;
    }

    /// <summary>Every button of the screen clicks.</summary>
    protected override void OnButtonClick(Button btn) => gameMain.PlaySoundByName("a10Button");

    /// <summary>Back to the hall, which loads the preview of the (new) current level.</summary>
    private void Back()
    {
        LevelMapCtrl.DestoryMaps();
        gameMain.OpenHall(null);
        Close();
    }

    private void ShowGold() => texGold.Content = SeveCtrl.PlayerInfo[GameInfo.Gold].ToString(CultureInfo.InvariantCulture);

    private static int CurrentUnit()
    {
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int u, out _);
        return u;
    }

    private Picture? Cover(int i) => MenuPictures.Load(Host, data[i].jieMian);
}
