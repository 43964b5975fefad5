using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using static Dashway.UiBuild;

namespace Dashway;

// The car tile's template: background, the car picture, the status mark in the top-right corner and
// the price along the bottom. The whole tile is its button.
public sealed partial class UI_SkinItem
{
    public const float Width = 440f, Height = 340f;

    /// <summary>The tile, built inactive: the shop fills it before activating it.</summary>
    public static readonly Template Template = new("UI_SkinItem", Build, active: false);

    private static void Build(SceneObject root)
    {
        var host = root.Scene.Host;
        root.Layer = TernBasic.UI.UIMgr.UILayer;
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Top;
        rt.SizeDelta = new Vector2(Width, Height);

        var item = root.AddComponent<UI_SkinItem>();
        item.imbgSprites = [MenuPictures.Load(host, MenuPictures.ShopTileSelected), MenuPictures.Load(host, MenuPictures.ShopTile)];
        item.selectedSprites = [MenuPictures.Load(host, MenuPictures.MarkSelected), MenuPictures.Load(host, MenuPictures.MarkOwned), MenuPictures.Load(host, MenuPictures.MarkLocked)];

        item.imgBG = root.AddComponent<Image>();
        item.imgBG.RaycastTarget = true;
        item.clickBtn = root.AddComponent<Button>();
        item.imgCar = Picture(root, "imgCar", new Vector2(0f, 25f), new Vector2(320f, 160f));
        item.imgCar.PreserveAspect = true;
        item.imgSelected = Picture(root, "imgSelected", new Vector2(165f, 115f), new Vector2(80f, 80f));

        var price = Rect(root, "Price", new Vector2(0f, -118f), new Vector2(340f, 72f)).Object;
        Picture(price, "Coin", new Vector2(-110f, 0f), new Vector2(56f, 56f), MenuPictures.Load(host, MenuPictures.Coin));
        item.texCoin = Number(price, "texCoin", "0", new Vector2(45f, 0f), new Vector2(230f, 68f), 56f, TextAnchor.MiddleLeft);
    }
}
