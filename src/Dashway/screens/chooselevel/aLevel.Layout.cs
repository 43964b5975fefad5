/*
 * Builds the inactive template that the level choice instantiates once per unit. The builder
 * attaches the tile component to the root and stores in its fields the pictures, colours and child
 * objects that Init and updateLock later change. Those methods find the captions and the price and
 * best-score groups through the parents of the number texts, so the nesting built here is part of
 * the contract.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Shop;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.ChooseLevel;

// The unit tile's template: the cover on the left; the unit number, the best score or the price in
// the middle; the lock or current-unit mark on the right. The whole tile is its button.
public sealed partial class aLevel
{
    /// <summary>
    /// The list's row step is Height plus 30, so unit 2 sits at -20 - 2 × 330 = -680.
    /// </summary>
    public const float Width = 960f, Height = 300f;

    /// <summary>The tile, built inactive: the level choice fills it before activating it.</summary>
    public static readonly Template Template = new("aLevel", Build, active: false);

    private static void Build(SceneObject root)
    {
        var host = root.Scene.Host;
        root.Layer = TernBasic.UI.UIMgr.UILayer;
        var rt = root.AddComponent<RectTransform>();
        // With anchor and pivot both at the top centre, a tile's negative Y is the distance from
        // the content's top edge to its own.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Top;
        rt.SizeDelta = new Vector2(Width, Height);

        var tile = root.AddComponent<aLevel>();
        tile.backSprite = [MenuPictures.Load(host, MenuPictures.UnitTile), MenuPictures.Load(host, MenuPictures.UnitTileCurrent)];
        tile.lockSprite = [MenuPictures.Load(host, MenuPictures.UnitLock), MenuPictures.Load(host, MenuPictures.UnitCurrent)];
        // Open, current, closed.
        tile.levelColor = [UiStyle.TextDim, UiStyle.Number, UiStyle.TextDim];
        tile.leveNumColor = [UiStyle.Text, UiStyle.Number, UiStyle.TextDim];
        tile.maxScoreColor = [UiStyle.Good, UiStyle.Good, UiStyle.TextDim];

        tile.backImage = root.AddComponent<Image>();
        tile.backImage.Color = Color4.White;
        // Labels and pictures let touches through, so this background is what catches a tap
        // anywhere on the tile.
        tile.backImage.RaycastTarget = true;
        tile.enterGame = root.AddComponent<Button>();

        tile.jieMian = Picture(root, "jieMian", new Vector2(-265f, 0f), new Vector2(360f, 240f));

        var unitCaption = Label(root, "UnitCaption", "UNIT", new Vector2(40f, 70f), new Vector2(160f, 70f), UiStyle.LabelSize, TextAnchor.MiddleLeft);
        MenuText.Lang(unitCaption, UiText.Unit);
        // Placed from the caption's centre: 40 + 170 puts it 210 right of the tile's centre.
        tile.leve = Number(unitCaption.Object, "leve", "1", new Vector2(170f, 0f), new Vector2(180f, 110f), UiStyle.NumberSize, TextAnchor.MiddleLeft);

        var best = Label(root, "BestPanel", "BEST", new Vector2(40f, -60f), new Vector2(160f, 70f), 36f, TextAnchor.MiddleLeft);
        MenuText.Lang(best, UiText.Best);
        tile.maxScore = Number(best.Object, "maxScore", "0", new Vector2(170f, 0f), new Vector2(180f, 80f), 60f, TextAnchor.MiddleLeft);

        // Shares the best score's row; updateLock shows one and hides the other.
        var price = Rect(root, "Price", new Vector2(120f, -60f), new Vector2(400f, 90f)).Object;
        Picture(price, "Coin", new Vector2(-160f, 0f), new Vector2(64f, 64f), MenuPictures.Load(host, MenuPictures.Coin));
        tile.gold = Number(price, "gold", "0", new Vector2(40f, 0f), new Vector2(300f, 80f), 64f, TextAnchor.MiddleLeft);

        tile.lockImage = Picture(root, "lockImage", new Vector2(380f, 0f), new Vector2(96f, 96f));
    }
}
