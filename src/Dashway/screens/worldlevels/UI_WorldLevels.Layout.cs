/*
 * Builds the world levels screen once as a template: three views under one root, with the
 * component that drives them wired to their objects. Build makes the component first, then the
 * list, a level's page and the run bar, storing in its fields each object that the other half of
 * the class fills or shows and hides later. The page and the bar end up inactive, so a new screen
 * starts on the list. Buttons are not given handlers here: their action names come back, with a
 * btn_ prefix, in OnButtonClick, so a name changed here must be changed there too.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Rank;
using Dashway.Screens.Shop;
using Dashway.World.Editor;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.WorldLevels;

// The world levels' template: the list (tabs, search, rows), a level's page (its drawing, the board of
// verified runs, the vote, REPORT, PLAY) and the bar over a run; one of the three shows at a time.
public sealed partial class UI_WorldLevels
{
    public const string Path = "UI/UI_WorldLevels";

    /// <summary>
    /// RowStep is the distance from one row's top to the next: 230 of row and 15 of gap. RowObject,
    /// Fill and AddPager place and measure by it, so it must stay above RowHeight or the rows
    /// overlap.
    /// </summary>
    public const float RowWidth = 1000f, RowHeight = 230f, RowStep = 245f;
    public const float ListTop = 470f, ListBottom = 200f;

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_WorldLevels", root =>
    {
        // The component is added before its children exist and gets them field by field below.
        // OnCreate already uses the tabs, the search field and the message line, so the wiring
        // must be complete when the builder returns.
        ScreenRoot(root);
        var screen = new UI_WorldLevels();
        root.AddComponent(screen);
        screen.Backdrop = MenuText.Backdrop(root).Object;

        // ---- the list ----
        var list = Stretch(root, "ListView").Object;
        screen.ListView = list;
        Say(Label(list, "Title", UiText.WorldLevels.En, Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(900f, 110f), UiStyle.TitleSize), UiText.WorldLevels);
        var tabs = Rect(list, "Tabs", Top, new Vector2(0f, -230f), new Vector2(1040f, 100f)).Object;
        var tabSize = new Vector2(330f, 90f);
        // The place in Tabs is the sort order that Ask receives: 0 newest, 1 most played, 2 best
        // rated. Ask marks the tab whose index equals the order, so the array and the cases in
        // OnButtonClick must keep the same sequence.
        screen.Tabs[0] = Tab(tabs, "Newest", UiText.Newest, RowX(0, 3, 345f), tabSize);
        screen.Tabs[1] = Tab(tabs, "MostPlayed", UiText.MostPlayed, RowX(1, 3, 345f), tabSize);
        screen.Tabs[2] = Tab(tabs, "BestRated", UiText.BestRated, RowX(2, 3, 345f), tabSize);
        var fieldBox = Rect(list, "SearchBox", Top, new Vector2(-150f, -335f), new Vector2(700f, 90f)).Object;
        fieldBox.AddComponent<Image>().Color = UiStyle.Secondary;
        fieldBox.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        var field = fieldBox.AddComponent<InputField>();
        // A search longer than the longest allowed level name could match nothing, so the field
        // stops at that length.
        field.CharacterLimit = MyLevel.MaxNameLength;
        field.TextComponent = Label(fieldBox, "Text", "", Vector2.Zero, new Vector2(660f, 80f), UiStyle.LabelSize);
        field.Placeholder = Say(Label(fieldBox, "Placeholder", UiText.SearchHint.En, Vector2.Zero, new Vector2(660f, 80f), UiStyle.LabelSize, color: UiStyle.TextDim), UiText.SearchHint);
        screen.SearchField = field;
        Say(SecondaryButton(list, "Search", UiText.Search.En, Top, new Vector2(360f, -335f), size: new Vector2(300f, 90f)), UiText.Search);
        screen.message = Label(list, "Message", "", Top, new Vector2(0f, -425f), new Vector2(1000f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        // RowList is the content that moves inside the mask. Its height is not final here: Fill
        // sets it from the number of rows, and AddPager sets it again when there are more pages.
        screen.RowList = ScrollList(list, ListTop, ListBottom, RowWidth, "Rows", RowWidth, mask: true);
        Say(PrimaryButton(list, "Back", UiText.Back.En, Bottom, new Vector2(0f, UiStyle.SafeInset), new Vector2(500f, 120f)), UiText.Back);

        // ---- a level's page ----
        var page = Stretch(root, "LevelView").Object;
        screen.LevelView = page;
        screen.PageTitle = Label(page, "Name", "", Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(1000f, 110f), UiStyle.TitleSize);
        screen.PageInfo = Label(page, "Info", "", Top, new Vector2(0f, -150f), new Vector2(1000f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        screen.PageRecord = Label(page, "Record", "", Top, new Vector2(0f, -210f), new Vector2(1000f, 60f), UiStyle.LabelSize, color: UiStyle.Number);
        screen.PictureBox = Rect(page, "PictureBox", Top, new Vector2(0f, -330f), new Vector2(1000f, 160f)).Object;
        screen.BoardLine = Say(Label(page, "BoardLine", UiText.WorldBoardOf.En, Top, new Vector2(0f, -600f), new Vector2(1000f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.WorldBoardOf);
        var board = Rect(page, "Board", Top, new Vector2(0f, -690f), new Vector2(UI_RankItem.Width, 1f)).Object;
        // The board's rows are made once and reused: ShowBoard fills as many as the board has
        // entries and hides the others. Row i hangs i row heights and i gaps of 10 below the
        // first.
        for (int i = 0; i < BoardRows; i++)
        {
            var row = UI_RankItem.Template.Instantiate(root.Scene, board.Transform);
            row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -i * (UI_RankItem.Height + 10f));
            screen.BoardRowItems.Add(row.GetComponent<UI_RankItem>()!);
        }
        screen.BoardEmpty = Label(page, "BoardEmpty", "", Top, new Vector2(0f, -700f), new Vector2(940f, 120f), UiStyle.LabelSize, color: UiStyle.TextDim);
        screen.ResultLine = Label(page, "Result", "", Bottom, new Vector2(0f, 560f), new Vector2(1000f, 70f), UiStyle.LabelSize, color: UiStyle.Good);
        var rate = Rect(page, "Rate", Bottom, new Vector2(0f, 450f), new Vector2(1040f, 110f)).Object;
        Say(Label(rate, "RateCaption", UiText.WorldRateIt.En, new Vector2(-380f, 0f), new Vector2(260f, 90f), UiStyle.LabelSize), UiText.WorldRateIt);
        for (int i = 0; i < 5; i++)
        {
            // Names and captions count from 1 while the array counts from 0: for i = 2 the star is
            // named Star3, reads 3★, stands at x = -140 + 260 = 120 and is kept in Stars[2].
            // OnButtonClick reads the vote back from the digit in the name.
            var star = SecondaryButton(rate, "Star" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "★", new Vector2(-140f + i * 130f, 0f), size: new Vector2(115f, 95f));
            screen.Stars[i] = star.Object.GetComponent<Image>()!;
        }
        screen.PageText = Label(page, "PageMessage", "", Bottom, new Vector2(0f, 345f), new Vector2(1000f, 90f), UiStyle.SmallSize, color: UiStyle.TextDim);
        var actions = Rect(page, "Actions", Bottom, new Vector2(0f, 220f), new Vector2(1040f, 120f)).Object;
        Say(PrimaryButton(actions, "Play", UiText.Play.En, Vector2.Zero, new Vector2(-250f, 0f), new Vector2(500f, 120f)), UiText.Play);
        Say(SecondaryButton(actions, "Report", UiText.Report.En, new Vector2(270f, 0f), size: new Vector2(300f, 110f)), UiText.Report);
        Say(SecondaryButton(page, "PageBack", UiText.Back.En, Bottom, new Vector2(0f, UiStyle.SafeInset), size: new Vector2(500f, 110f)), UiText.Back);
        // Deactivated last, when its children are built and stored; ShowPage turns it on and
        // BackToList or Began turns it off.
        page.SetActive(false);

        // ---- the bar over a run ----
        var bar = Rect(root, "RunBar", Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(1040f, 130f)).Object;
        bar.AddComponent<Image>().Color = UiStyle.Panel;
        screen.RunLine = Label(bar, "RunLine", "", new Vector2(-150f, 0f), new Vector2(700f, 110f), UiStyle.LabelSize, TextAnchor.MiddleLeft);
        Say(SecondaryButton(bar, "Stop", UiText.StopPlay.En, new Vector2(370f, 0f), size: new Vector2(260f, 100f)), UiText.StopPlay);
        screen.GhostNick = Label(root, "GhostNick", "", Top, new Vector2(0f, -190f), new Vector2(1000f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        bar.SetActive(false);
        screen.RunBar = bar;
    });

    /// <summary>
    /// Makes one sort tab and returns its Image rather than the button, because Select marks the
    /// chosen tab through the Image.
    /// </summary>
    private static Image Tab(SceneObject parent, string action, Words words, float x, Vector2 size)
    {
        var b = SecondaryButton(parent, action, words.En, new Vector2(x, 0f), size: size);
        Say(b, words);
        return b.Object.GetComponent<Image>()!;
    }

    /// <summary>
    /// Hides the UiBuild method of the same name inside this class and adds an anchor to it. A zero
    /// anchor means "keep the anchors UiBuild gave", so the bottom left corner, which is also (0,
    /// 0), cannot be asked for through this method.
    /// </summary>
    private static Button PrimaryButton(SceneObject parent, string action, string label, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var b = UiBuild.PrimaryButton(parent, action, label, Vector2.Zero, size);
        var rt = b.Object.GetComponent<RectTransform>()!;
        // Pivot and anchors get the same point, so pos is the distance from that edge of the
        // parent to the same edge of the button. The position is set afterwards, since it is
        // measured from the anchors.
        if (anchor != Vector2.Zero) rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        return b;
    }
}
