using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Shop;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Rank;

// The rank screen's template: the title bar (it drops in from above), the scrolling list of rows, the
// player's own row above the close button (the screen's one primary button), and the clear line
// shown when there are no rows.
public sealed partial class UI_Rank
{
    public const string Path = "UI/UI_Rank";

    /// <summary>Name of the close button.</summary>
    public const string CloseButton = "btn_Close";
    public const string MineButton = "btn_Mine";

    /// <summary>Gap above the first row and the distance from one row to the next, in list units.</summary>
    public const float RowTop = 10f, RowStep = UI_RankItem.Height + 16f;

    /// <summary>Top and bottom of the list's window, from the screen's top and bottom edges.</summary>
    public const float ListTop = 300f, ListBottom = 420f;

    /// <summary>Where row <paramref name="i"/> sits in the list (top-anchored).</summary>
    public static Vector2 RowPosition(int i) => new(0f, -RowTop - i * RowStep);

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_Rank", root =>
    {
        ScreenRoot(root);
        var screen = new UI_Rank();
        root.AddComponent(screen);
        screen.RowTemplate = UI_RankItem.Template;
        MenuText.Backdrop(root);

        var bar = Panel(root, "titleRect", Vector2.Zero, new Vector2(1000f, 180f)).Object;
        screen.titleRect = MenuText.Place(bar.GetComponent<RectTransform>()!, Top, new Vector2(0f, TitleY));
        screen.titleRect.Pivot = Center;
        MenuText.Lang(Label(bar, "Title", UiText.WorldRanking.En, Vector2.Zero, new Vector2(900f, 110f), UiStyle.TitleSize), UiText.WorldRanking);

        // Between the list and the player's own row, while results wait to go online.
        screen.Waiting = Label(root, "waiting", "", Bottom, new Vector2(0f, ListBottom - 56f), new Vector2(900f, 52f), 36f, color: UiStyle.Number);
        screen.content = ScrollList(root, ListTop, ListBottom, 1000f, "content", UI_RankItem.Width);
        for (int i = 0; i < BuiltRows; i++)
        {
            var row = UI_RankItem.Template.Instantiate(root.Scene, screen.content.Transform);
            row.GetComponent<RectTransform>()!.AnchoredPosition = RowPosition(i);
            screen.uI_RankItems.Add(row.GetComponent<UI_RankItem>()!);
        }

        var line = Label(screen.content.Transform.Parent!.Object, "emptyLine", "", new Vector2(0f, 150f), new Vector2(900f, 300f), 56f, color: UiStyle.TextDim);
        MenuText.Lang(line, UiText.NoRanking);

        var mine = UI_RankItem.MineTemplate.Instantiate(root.Scene, root.Transform);
        // The player's own row opens the player info panel.
        mine.Name = MineButton;
        mine.AddComponent<Button>();
        MenuText.Place(mine.GetComponent<RectTransform>()!, Bottom, new Vector2(0f, 246f));
        screen.MineRankItem = mine.GetComponent<UI_RankItem>()!;

        var close = PrimaryButton(root, "Close", UiText.Back.En, Vector2.Zero);
        screen.homBtn = MenuText.Place(close.Object.GetComponent<RectTransform>()!, Bottom, new Vector2(0f, UiStyle.SafeInset));
        MenuText.Lang(LabelOf(close)!, UiText.Back);
        screen.EmptyLine = line;
    });
}
