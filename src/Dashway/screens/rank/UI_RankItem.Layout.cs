using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Rank;

// The row's template: a background panel and two parts over it, the rank and car on the left and
// the nickname and score on the right.
public sealed partial class UI_RankItem
{
    public const float Width = 960f, Height = 130f;

    /// <summary>A row, built inactive: the rank screen shows rows one by one.</summary>
    public static readonly Template Template = new("UI_RankItem", root => Build(root, UiStyle.PanelEdge), active: false);

    /// <summary>The player's own row: the same row with a pink edge.</summary>
    public static readonly Template MineTemplate = new("MineRankItem", root => Build(root, UiStyle.Primary), active: false);

    private static void Build(SceneObject root, Color4 edge)
    {
        root.Layer = TernBasic.UI.UIMgr.UILayer;
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Top;
        rt.SizeDelta = new Vector2(Width, Height);
        var item = root.AddComponent<UI_RankItem>();
        item.imgBg = root.AddComponent<Image>();
        item.imgBg.Color = UiStyle.Panel;
        var outline = root.AddComponent<Outline>();
        outline.Color = edge;
        outline.Distance = new Vector2(3f, -3f);

        var left = Rect(root, "Left", Vector2.Zero, new Vector2(Width, Height)).Object;
        item.rectTransform0 = left.GetComponent<RectTransform>()!;
        item.texRank = Number(left, "texRank", "0", new Vector2(-400f, 0f), new Vector2(130f, 100f), 64f);
        item.imgCar = Picture(left, "imgCar", new Vector2(-240f, 0f), new Vector2(170f, 85f));
        item.imgCar.PreserveAspect = true;

        var right = Rect(root, "Right", Vector2.Zero, new Vector2(Width, Height)).Object;
        item.rectTransform1 = right.GetComponent<RectTransform>()!;
        item.texName = Label(right, "texName", "", new Vector2(55f, 0f), new Vector2(390f, 90f), 46f, TextAnchor.MiddleLeft);
        item.texScore = Number(right, "texScore", "0", new Vector2(355f, 0f), new Vector2(210f, 90f), 60f, TextAnchor.MiddleRight);
    }
}
