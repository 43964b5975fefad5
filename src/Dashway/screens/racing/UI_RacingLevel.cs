using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Screens.Shop;
using Dashway.Screens.Small;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Racing;

/// <summary>
/// The racing level choice: one tile per level of every unit of the racing setting, in order. The
/// first race is open; every other opens when the race before it was passed. A tile shows the race,
/// its best time and its world rank; a tap on an open one starts that race (playing screen, "GAMESTAR"
/// with the Racing mode), on a closed one says it is locked. "btn_Back" returns to the hall. Opened by
/// the hall's START when the Racing mode is chosen. Main thread.
/// </summary>
public sealed class UI_RacingLevel : UIMain
{
    public const string Path = "UI/UI_RacingLevel";

    public const float TileWidth = 184f, TileHeight = 210f, TileStep = 194f, HeaderHeight = 90f;
    private const float ListTop = 220f, ListBottom = 280f;
    private const int PerRow = 5;

    /// <summary>The list's content, the tiles go in (set by the template).</summary>
    public RectTransform dataView = null!;

    /// <summary>The tile of each race, by unit and level.</summary>
    public readonly List<List<Button>> Tiles = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        BuildTiles();
    }

    /// <summary>Race (<paramref name="units"/>, <paramref name="level"/>) may be raced: the first, or the one after a passed race.</summary>
    public static bool IsOpen(int units, int level)
    {
        if (units == 0 && level == 0) return true;
        var records = SeveCtrl.RacingRecord;
        int pu = units, pl = level - 1;
        if (pl < 0)
        {
            pu = units - 1;
            if ((uint)pu >= (uint)records.Count) return false;
            pl = records[pu].Count - 1;
        }
        return (uint)pu < (uint)records.Count && (uint)pl < (uint)records[pu].Count && records[pu][pl].Pass;
    }

    private void BuildTiles()
    {
        var racing = gameMain.RacingSetting.Racing;
        var records = SeveCtrl.RacingRecord;
        float y = 0f;
        for (int u = 0; u < racing.Count; u++)
        {
            var header = Label(dataView.Object, "Unit" + u.ToString(CultureInfo.InvariantCulture), UiText.RacingUnit.Format(u + 1), Top,
                new Vector2(0f, y - HeaderHeight * 0.5f), new Vector2(960f, HeaderHeight - 10f), UiStyle.LabelSize, color: UiStyle.PanelEdge);
            header.Object.GetComponent<RectTransform>()!.Pivot = Center;
            y -= HeaderHeight;
            var row = new List<Button>();
            int count = racing[u].Levels.Count;
            for (int l = 0; l < count; l++)
            {
                int col = l % PerRow;
                if (col == 0 && l > 0) y -= TileHeight + 16f;
                var pos = new Vector2(RowX(col, PerRow, TileStep), y - TileHeight * 0.5f);
                row.Add(Tile(u, l, pos, l < records.ElementAtOrDefault(u)?.Count ? records[u][l] : null));
            }
            y -= TileHeight + 30f;
            Tiles.Add(row);
        }
        dataView.SizeDelta = new Vector2(dataView.SizeDelta.X, -y);
    }

    private Button Tile(int u, int l, Vector2 pos, MyRacingData? record)
    {
        bool open = IsOpen(u, l);
        var name = string.Format(CultureInfo.InvariantCulture, "Race{0}_{1}", u, l);
        var tile = SecondaryButton(dataView.Object, name, "", Top, pos, new Vector2(TileWidth, TileHeight));
        tile.Object.GetComponent<RectTransform>()!.Pivot = Center;
        if (LabelOf(tile) is { } empty) empty.Object.SetActive(false);
        var img = tile.Object.GetComponent<Image>()!;
        img.Color = open ? UiStyle.Secondary : new Color4(0.05f, 0.06f, 0.12f, 1f);
        Number(tile.Object, "Race", string.Format(CultureInfo.InvariantCulture, "{0}-{1}", u + 1, l + 1), new Vector2(0f, 50f), new Vector2(170f, 90f), 64f,
            color: open ? UiStyle.Number : UiStyle.TextDim);
        string line = !open ? UiText.Locked.Now
            : record is { Pass: true } r ? GameMain.ChangeTime(r.Time) : UiText.NoTime.Now;
        Label(tile.Object, "Best", line, new Vector2(0f, -25f), new Vector2(176f, 50f), UiStyle.SmallSize, color: open ? UiStyle.Text : UiStyle.TextDim);
        if (record is { Rank: > 0 } ranked)
            Label(tile.Object, "Rank", "#" + ranked.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(0f, -72f), new Vector2(176f, 44f), UiStyle.SmallSize, color: UiStyle.Good);
        tile.AddListener(_ => Choose(u, l));
        return tile;
    }

    /// <summary>A tap on race (<paramref name="u"/>, <paramref name="l"/>): an open one starts, a closed one says so.</summary>
    public void Choose(int u, int l)
    {
        gameMain.PlaySoundByName("a10Button");
        if (!IsOpen(u, l))
        {
            UI_Tip.Create(UiText.Locked.Now);
            return;
        }
        gameMain.Runs.DestroyLevelMaps();
        gameMain.UIMgr.CreateUIByPath(UI_Playing.Path, true);
        Host.Time.TimeScale = 1f;
        gameMain.Runs.PostRunStart(RunModes.Racing, u, (byte)l);
        Close();
    }

    protected override void OnButtonClick(Button btn)
    {
        if (btn.Object.Name != "btn_Back") return;
        gameMain.PlaySoundByName("a10Button");
        gameMain.Runs.DestroyLevelMaps();
        gameMain.OpenHall(null);
        Close();
    }

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_RacingLevel", root =>
    {
        ScreenRoot(root);
        var screen = new UI_RacingLevel();
        root.AddComponent(screen);
        MenuText.Backdrop(root);
        Say(Label(root, "Title", UiText.RacingTitle.En, Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(900f, 110f), UiStyle.TitleSize), UiText.RacingTitle);

        screen.dataView = ScrollList(root, ListTop, ListBottom, 1000f, "dataView", 1000f);

        var back = Say(PrimaryButton(root, "Back", UiText.Back.En, Vector2.Zero), UiText.Back);
        MenuText.Place(back.Object.GetComponent<RectTransform>()!, Bottom, new Vector2(0f, UiStyle.SafeInset));
    });
}
