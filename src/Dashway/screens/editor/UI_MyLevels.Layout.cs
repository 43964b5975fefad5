/*
 * Builds the screen's object tree once as a template and hands the parts that change at run time
 * (Rows, message, NameField, RenameBox) to the UI_MyLevels component. Rows are not made here:
 * Refresh in the other half of the class fills the scroll list from the levels folder. Buttons
 * carry no handlers; a click arrives in OnButtonClick, which picks the action by the object's
 * name, so the names given here and the cases in Act must change together.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Shop;
using Dashway.World.Editor;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Editor;

// The list of the player's own levels: a title, the scrolling rows (picture, name, best score, proof),
// the rename box when open, the actions on the chosen level and the way back.
public sealed partial class UI_MyLevels
{
    public const string Path = "UI/UI_MyLevels";

    /// <summary>
    /// RowStep is RowHeight plus a gap of 20. Row 2 starts at 10 + 2 * 270 = 550 below the top of
    /// the list.
    /// </summary>
    public const float RowWidth = 1000f, RowHeight = 250f, RowStep = 270f;
    /// <summary>
    /// Insets that keep the list clear of its neighbours by 10: the message line reaches down to
    /// 170 + 70 = 240, the actions reach up to 190 + 220 = 410.
    /// </summary>
    public const float ListTop = 250f, ListBottom = 420f;

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_MyLevels", root =>
    {
        ScreenRoot(root);
        var screen = new UI_MyLevels();
        // OnCreate calls Refresh, which uses Rows and message, so both must be set before it runs.
        root.AddComponent(screen);
        MenuText.Backdrop(root);

        // The UiBuild prefix is required: the class has its own Say for the message line, which
        // hides the imported one.
        UiBuild.Say(Label(root, "Title", UiText.MyLevels.En, Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(900f, 110f), UiStyle.TitleSize), UiText.MyLevels);
        screen.message = Label(root, "Message", "", Top, new Vector2(0f, -170f), new Vector2(1000f, 70f), UiStyle.SmallSize, color: UiStyle.TextDim);

        screen.Rows = ScrollList(root, ListTop, ListBottom, RowWidth, "Rows", RowWidth, mask: true);

        var actions = Rect(root, "Actions", Bottom, new Vector2(0f, 190f), new Vector2(1040f, 220f)).Object;
        var size = new Vector2(330f, 100f);
        var top = new Vector2(250f, 100f);
        UiBuild.Say(SecondaryButton(actions, "New", UiText.NewLevel.En, new Vector2(RowX(0, 4, 260f), 55f), size: top), UiText.NewLevel);
        UiBuild.Say(SecondaryButton(actions, "Edit", UiText.EditLevel.En, new Vector2(RowX(1, 4, 260f), 55f), size: top), UiText.EditLevel);
        UiBuild.Say(SecondaryButton(actions, "Play", UiText.PlayLevel.En, new Vector2(RowX(2, 4, 260f), 55f), size: top), UiText.PlayLevel);
        UiBuild.Say(SecondaryButton(actions, "Publish", UiText.Publish.En, new Vector2(RowX(3, 4, 260f), 55f), size: top), UiText.Publish);
        UiBuild.Say(SecondaryButton(actions, "Copy", UiText.CopyLevel.En, new Vector2(RowX(0, 3, 345f), -55f), size: size), UiText.CopyLevel);
        UiBuild.Say(SecondaryButton(actions, "Rename", UiText.RenameLevel.En, new Vector2(RowX(1, 3, 345f), -55f), size: size), UiText.RenameLevel);
        UiBuild.Say(SecondaryButton(actions, "Delete", UiText.DeleteLevel.En, new Vector2(RowX(2, 3, 345f), -55f), size: size), UiText.DeleteLevel);
        UiBuild.Say(PrimaryButton(root, "Back", UiText.Back.En, Bottom, new Vector2(0f, UiStyle.SafeInset), new Vector2(500f, 120f)), UiText.Back);

        // The rename box, over the list.
        var box = Panel(root, "RenameBox", new Vector2(0f, 200f), new Vector2(900f, 420f)).Object;
        UiBuild.Say(Label(box, "Caption", UiText.LevelNameCaption.En, new Vector2(0f, 140f), new Vector2(800f, 80f), UiStyle.LabelSize), UiText.LevelNameCaption);
        var fieldBox = Rect(box, "Name", new Vector2(0f, 20f), new Vector2(800f, 120f)).Object;
        fieldBox.AddComponent<Image>().Color = UiStyle.Secondary;
        fieldBox.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        var field = fieldBox.AddComponent<InputField>();
        // Limits typing only; Rename still handles a name the level store refuses.
        field.CharacterLimit = MyLevel.MaxNameLength;
        field.TextComponent = Label(fieldBox, "Text", "", Vector2.Zero, new Vector2(760f, 100f), UiStyle.LabelSize);
        field.Placeholder = UiBuild.Say(Label(fieldBox, "Placeholder", UiText.LevelNameHint.En, Vector2.Zero, new Vector2(760f, 100f), UiStyle.LabelSize, color: UiStyle.TextDim), UiText.LevelNameHint);
        screen.NameField = field;
        UiBuild.Say(SecondaryButton(box, "RenameOk", UiText.Ok.En, new Vector2(-200f, -130f), size: new Vector2(300f, 100f)), UiText.Ok);
        UiBuild.Say(SecondaryButton(box, "RenameCancel", UiText.Cancel.En, new Vector2(200f, -130f), size: new Vector2(300f, 100f)), UiText.Cancel);
        // Stays hidden until btn_Rename fills in the chosen level's name and shows it.
        box.SetActive(false);
        screen.RenameBox = box;
    });

    /// <summary>
    /// Places a primary button against an edge. Anchor and pivot are the same point, so pos is the
    /// distance from that edge: Back sits with its lower side SafeInset above the bottom. This
    /// overload hides the imported PrimaryButton, hence the qualified call inside.
    /// </summary>
    private static Button PrimaryButton(SceneObject parent, string action, string label, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var b = UiBuild.PrimaryButton(parent, action, label, Vector2.Zero, size);
        var rt = b.Object.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        return b;
    }
}
