using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Shop;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.ChooseLevel;

// The level choice's template: a title and the gold at the top, the scrolling list of unit tiles in
// the middle and the back button (the screen's one primary button) at the bottom.
public sealed partial class UIChooseLevel
{
    public const string Path = "UI/UI_ChooseLevel";

    /// <summary>Gap above the first tile and the distance from one tile to the next, in list units.</summary>
    public const float TileTop = 20f, TileStep = aLevel.Height + 30f;

    /// <summary>Top and bottom of the list's window, measured from the screen's top and bottom edges.</summary>
    public const float ListTop = 300f, ListBottom = 400f;

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_ChooseLevel", root =>
    {
        ScreenRoot(root);
        var screen = new UIChooseLevel();
        root.AddComponent(screen);
        screen.copyObj = aLevel.Template;
        MenuText.Backdrop(root);

        var title = Label(root, "Title", "CHOOSE A UNIT", Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(900f, 110f), UiStyle.TitleSize);
        MenuText.Lang(title, UiText.ChooseUnit);
        var goldRow = Rect(root, "Gold", Top, new Vector2(0f, -176f), new Vector2(420f, 96f)).Object;
        Picture(goldRow, "Coin", new Vector2(-150f, 0f), new Vector2(64f, 64f), MenuPictures.Load(root.Scene.Host, MenuPictures.Coin));
        screen.texGold = Number(goldRow, "texGold", "0", new Vector2(40f, 0f), new Vector2(300f, 90f), 72f, TextAnchor.MiddleLeft);

        // The list window between the header and the back button; the tiles go into its content.
        screen.dataView = ScrollList(root, ListTop, ListBottom, 1000f, "dataView", aLevel.Width);

        var back = PrimaryButton(root, "Back", "BACK", Vector2.Zero);
        MenuText.Place(back.Object.GetComponent<RectTransform>()!, Bottom, new Vector2(0f, UiStyle.SafeInset));
        MenuText.Lang(LabelOf(back)!, UiText.Back);
        screen.cancle = back;

        // The rewarded video of the level the hall will play next: its teaching run rides beside the car.
        var video = SecondaryButton(root, "Video", UiText.WatchLevel.En, Vector2.Zero, size: new Vector2(760f, 100f));
        MenuText.Place(video.Object.GetComponent<RectTransform>()!, Bottom, new Vector2(0f, UiStyle.SafeInset + UiStyle.PrimarySize.Y + 30f));
        screen.Video = video;
    });
}
