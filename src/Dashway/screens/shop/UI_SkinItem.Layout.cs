using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Shop;

// The car tile's template: background, the car's name along the top with the status mark in the
// top-right corner, the car picture, three stat bars (speed, spin, weight) and the price along the
// bottom. The whole tile is its button.
public sealed partial class UI_SkinItem
{
    public const float Width = 440f, Height = 440f;

    /// <summary>Width of a full stat bar (canvas units).</summary>
    public const float StatBarWidth = 210f;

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
        item.texName = Number(root, "texName", "", new Vector2(-40f, 172f), new Vector2(300f, 60f), 44f, TextAnchor.MiddleLeft, UiStyle.Text);
        item.imgCar = Picture(root, "imgCar", new Vector2(0f, 78f), new Vector2(300f, 140f));
        item.imgCar.PreserveAspect = true;
        item.imgSelected = Picture(root, "imgSelected", new Vector2(165f, 165f), new Vector2(80f, 80f));

        // Stat bars: a caption on the left, a dim track and the bright fill.
        Words[] captions = [UiText.StatSpeed, UiText.StatSpin, UiText.StatWeight];
        item.StatBars = new Image[captions.Length];
        for (int s = 0; s < captions.Length; s++)
        {
            float y = -22f - s * 44f;
            Say(Label(root, "Stat" + s, captions[s].En, new Vector2(-105f, y), new Vector2(150f, 50f), 28f, TextAnchor.MiddleLeft, UiStyle.TextDim), captions[s]);
            var track = Picture(root, "StatTrack" + s, new Vector2(85f, y), new Vector2(StatBarWidth, 16f), color: UiStyle.Secondary);
            var bar = Picture(track.Object, "Bar", Vector2.Zero, new Vector2(StatBarWidth, 16f), color: UiStyle.PanelEdge);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0f;
            item.StatBars[s] = bar;
        }

        var price = Rect(root, "Price", new Vector2(0f, -172f), new Vector2(340f, 64f)).Object;
        Picture(price, "Coin", new Vector2(-110f, 0f), new Vector2(52f, 52f), MenuPictures.Load(host, MenuPictures.Coin));
        item.texCoin = Number(price, "texCoin", "0", new Vector2(45f, 0f), new Vector2(230f, 60f), 52f, TextAnchor.MiddleLeft);
    }
}
