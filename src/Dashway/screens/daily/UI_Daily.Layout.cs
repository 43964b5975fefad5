/*
 * Builds the daily screen's object tree and hands its pieces to the UI_Daily component, whose
 * other methods fill them while the screen runs. Build puts the component on the root first, then
 * stores each label, tab image and board row in it as they are made. Labels that start empty get
 * their text from ShowHeader and ShowBoard, while fixed texts go through Say with their UiText
 * entry.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Rank;
using Dashway.Screens.Shop;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Daily;

// The daily screen's template: the title, the date and time left, the day's best, the TODAY / YESTERDAY
// tabs over the board's rows, the player's own place, PLAY and BACK.
public sealed partial class UI_Daily
{
    public const string Path = "UI/UI_Daily";

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_Daily", root =>
    {
        ScreenRoot(root);
        var screen = new UI_Daily();
        root.AddComponent(screen);
        MenuText.Backdrop(root);

        Say(Logo(root, "Title", UiText.Daily.En, new Vector2(0f, 760f), new Vector2(900f, 150f), 120f, UiStyle.PanelEdge), UiText.Daily);
        screen.DateLine = Label(root, "dateLine", "", new Vector2(0f, 650f), new Vector2(940f, 70f), 44f);
        screen.BestLine = Label(root, "bestLine", "", new Vector2(0f, 575f), new Vector2(900f, 70f), 48f, color: UiStyle.Number);

        var tabs = Rect(root, "Tabs", new Vector2(0f, 460f), new Vector2(1000f, 110f)).Object;
        // OnButtonClick chooses its case by the button object's name (btn_Today, btn_Play and so
        // on), so a name changed here must change there too. The tabs stand 480 apart and are 440
        // wide, which leaves a gap of 40.
        var today = SecondaryButton(tabs, "Today", UiText.Today.En, new Vector2(-240f, 0f), size: new Vector2(440f, 100f));
        Say(today, UiText.Today);
        screen.TodayTab = today.Object.GetComponent<Image>()!;
        var yesterday = SecondaryButton(tabs, "Yesterday", UiText.Yesterday.En, new Vector2(240f, 0f), size: new Vector2(440f, 100f));
        Say(yesterday, UiText.Yesterday);
        screen.YesterdayTab = yesterday.Object.GetComponent<Image>()!;

        screen.BoardLine = Label(root, "boardLine", "", new Vector2(0f, 370f), new Vector2(940f, 60f), 38f, color: UiStyle.TextDim);
        var list = Rect(root, "Board", new Vector2(0f, 330f), new Vector2(UI_RankItem.Width, 1f)).Object;
        for (int i = 0; i < Rows; i++)
        {
            var row = UI_RankItem.Template.Instantiate(root.Scene, list.Transform);
            // Row 0 sits at the list's origin and each next one a row height plus 12 lower.
            // ShowBoard puts entry i in RowLines[i], so rows must be added from the top down.
            row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -i * (UI_RankItem.Height + 12f));
            screen.RowLines.Add(row.GetComponent<UI_RankItem>()!);
        }
        screen.EmptyLine = Label(root, "emptyLine", "", new Vector2(0f, 100f), new Vector2(900f, 300f), 52f, color: UiStyle.TextDim);
        screen.OwnLine = Label(root, "ownLine", "", new Vector2(0f, -760f), new Vector2(940f, 60f), 42f, color: UiStyle.Good);

        Say(PrimaryButton(root, "Play", UiText.Play.En, new Vector2(-180f, -870f), new Vector2(560f, 150f)), UiText.Play);
        Say(SecondaryButton(root, "Back", UiText.Back.En, new Vector2(330f, -870f), size: new Vector2(340f, 130f)), UiText.Back);
    });
}
