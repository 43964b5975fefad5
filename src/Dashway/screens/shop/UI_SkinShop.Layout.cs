using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Shop;

// The shop's template: the title bar with the gold (it drops in from above), the row of colour
// buttons, the scrolling grid of car tiles and the home button (the screen's one primary button).
public sealed partial class UI_SkinShop
{
    public const string Path = "UI/UI_Shop";

    /// <summary>Name of the home button.</summary>
    public const string HomeButton = "btn_Home";

    /// <summary>Colour buttons in the row (no more than the setting's colours are shown).</summary>
    public const int ColorButtonCount = 5;

    public const int GridColumns = 2;
    public const float GridStepX = 470f, GridStepY = UI_SkinItem.Height + 30f;

    /// <summary>Top and bottom of the car grid's window, from the screen's top and bottom edges.</summary>
    public const float GridTop = 500f, GridBottom = 250f;
    private const float SwatchRadius = 26f;

    /// <summary>Where car tile <paramref name="i"/> sits in the grid's content (top-anchored).</summary>
    public static Vector2 GridPosition(int i) =>
        new(RowX(i % GridColumns, GridColumns, GridStepX), -15f - i / GridColumns * GridStepY);

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_Shop", root =>
    {
        var host = root.Scene.Host;
        ScreenRoot(root);
        var screen = new UI_SkinShop();
        root.AddComponent(screen);
        screen.preSkinItem = UI_SkinItem.Template;
        MenuText.Backdrop(root);

        // Title bar: the title on the left, the gold on the right.
        var bar = Panel(root, "titleRect", Vector2.Zero, new Vector2(1000f, 200f)).Object;
        screen.titleRect = MenuText.Place(bar.GetComponent<RectTransform>()!, Top, new Vector2(0f, TitleY));
        screen.titleRect.Pivot = Center;
        var title = Label(bar, "Title", "SKIN SHOP", new Vector2(-200f, 0f), new Vector2(540f, 110f), UiStyle.TitleSize, TextAnchor.MiddleLeft);
        MenuText.Lang(title, UiText.SkinShop);
        Picture(bar, "Coin", new Vector2(150f, 0f), new Vector2(64f, 64f), MenuPictures.Load(host, MenuPictures.Coin));
        screen.texGold = Number(bar, "texGold", "0", new Vector2(325f, 0f), new Vector2(270f, 100f), 80f, TextAnchor.MiddleLeft);

        // Colour buttons over the marker: a bright frame behind the chosen one; rounded like every button.
        var row = Rect(root, "Colors", Top, new Vector2(0f, -400f), new Vector2(1000f, 150f), Center).Object;
        var marker = Picture(row, "colorSelected", Vector2.Zero, new Vector2(148f, 148f), color: UiStyle.Text);
        marker.CornerRadius = SwatchRadius + 14f;
        screen.colorSelected = marker.RectTransform!;
        screen.colorBtns = new Button[ColorButtonCount];
        for (int i = 0; i < ColorButtonCount; i++)
        {
            var o = Rect(row, ButtonName("Color" + i), new Vector2(RowX(i, ColorButtonCount, 180f), 0f), new Vector2(120f, 120f)).Object;
            var swatch = o.AddComponent<Image>();
            swatch.RaycastTarget = true;
            swatch.CornerRadius = SwatchRadius;
            var outline = o.AddComponent<Outline>();
            outline.Color = UiStyle.SecondaryEdge;
            outline.Distance = new Vector2(4f, -4f);
            screen.colorBtns[i] = o.AddComponent<Button>();
        }

        // The car grid.
        var view = Rect(root, "Cars", Top, new Vector2(0f, -GridTop), new Vector2(1000f, 0f));
        view.AnchorMin = new Vector2(0.5f, 0f);
        view.AnchorMax = new Vector2(0.5f, 1f);
        view.SizeDelta = new Vector2(1000f, -(GridTop + GridBottom));
        view.AnchoredPosition = new Vector2(0f, -GridTop);
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        screen.skinParent = Rect(view.Object, "skinParent", Top, Vector2.Zero, new Vector2(1000f, 0f));
        scroll.Content = screen.skinParent;

        var home = PrimaryButton(root, "Home", UiText.Back.En, Vector2.Zero, new Vector2(620f, 168f));
        screen.btnHome = MenuText.Place(home.Object.GetComponent<RectTransform>()!, Bottom, new Vector2(0f, UiStyle.SafeInset));
        MenuText.Lang(LabelOf(home)!, UiText.Back);

        // The purchase question over everything: what, for how much; buy or cancel.
        var ask = Stretch(root, "Confirm").Object;
        screen.ConfirmPanel = ask;
        Dim(ask);
        var box = Panel(ask, "Panel", new Vector2(0f, 60f), new Vector2(860f, 620f)).Object;
        screen.ConfirmText = Label(box, "Question", "", new Vector2(0f, 140f), new Vector2(760f, 220f), 60f);
        Say(PrimaryButton(box, "Buy", UiText.Buy.En, new Vector2(0f, -50f), new Vector2(500f, 140f)), UiText.Buy);
        Say(SecondaryButton(box, "Cancel", UiText.Cancel.En, new Vector2(0f, -210f)), UiText.Cancel);
        ask.SetActive(false);
    });
}
