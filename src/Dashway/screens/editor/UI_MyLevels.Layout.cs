using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using static Dashway.UiBuild;

namespace Dashway;

// The list of the player's own levels: a title, the scrolling rows (picture, name, best score, proof),
// the rename box when open, the actions on the chosen level and the way back.
public sealed partial class UI_MyLevels
{
    public const string Path = "UI/UI_MyLevels";

    public const float RowWidth = 1000f, RowHeight = 250f, RowStep = 270f;
    public const float ListTop = 250f, ListBottom = 420f;

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_MyLevels", root =>
    {
        ScreenRoot(root);
        var screen = new UI_MyLevels();
        root.AddComponent(screen);
        MenuText.Backdrop(root);

        Label(root, "Title", "My levels", Top, new Vector2(0f, -UiStyle.SafeInset), new Vector2(900f, 110f), UiStyle.TitleSize);
        screen.message = Label(root, "Message", "", Top, new Vector2(0f, -170f), new Vector2(1000f, 70f), UiStyle.SmallSize, color: UiStyle.TextDim);

        screen.rows = ScrollList(root, ListTop, ListBottom, RowWidth, "Rows", RowWidth, mask: true);

        var actions = Rect(root, "Actions", Bottom, new Vector2(0f, 190f), new Vector2(1040f, 220f)).Object;
        var size = new Vector2(330f, 100f);
        SecondaryButton(actions, "New", "NEW", new Vector2(RowX(0, 3, 345f), 55f), size: size);
        SecondaryButton(actions, "Edit", "EDIT", new Vector2(RowX(1, 3, 345f), 55f), size: size);
        SecondaryButton(actions, "Play", "PLAY", new Vector2(RowX(2, 3, 345f), 55f), size: size);
        SecondaryButton(actions, "Copy", "COPY", new Vector2(RowX(0, 3, 345f), -55f), size: size);
        SecondaryButton(actions, "Rename", "RENAME", new Vector2(RowX(1, 3, 345f), -55f), size: size);
        SecondaryButton(actions, "Delete", "DELETE", new Vector2(RowX(2, 3, 345f), -55f), size: size);
        PrimaryButton(root, "Back", "BACK", Bottom, new Vector2(0f, UiStyle.SafeInset), new Vector2(500f, 120f));

        // The rename box, over the list.
        var box = Panel(root, "RenameBox", new Vector2(0f, 200f), new Vector2(900f, 420f)).Object;
        Label(box, "Caption", "NAME", new Vector2(0f, 140f), new Vector2(800f, 80f), UiStyle.LabelSize);
        var fieldBox = Rect(box, "Name", new Vector2(0f, 20f), new Vector2(800f, 120f)).Object;
        fieldBox.AddComponent<Image>().Color = UiStyle.Secondary;
        fieldBox.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        var field = fieldBox.AddComponent<InputField>();
        field.CharacterLimit = MyLevel.MaxNameLength;
        field.TextComponent = Label(fieldBox, "Text", "", Vector2.Zero, new Vector2(760f, 100f), UiStyle.LabelSize);
        field.Placeholder = Label(fieldBox, "Placeholder", "Level name", Vector2.Zero, new Vector2(760f, 100f), UiStyle.LabelSize, color: UiStyle.TextDim);
        screen.nameField = field;
        SecondaryButton(box, "RenameOk", "OK", new Vector2(-200f, -130f), size: new Vector2(300f, 100f));
        SecondaryButton(box, "RenameCancel", "CANCEL", new Vector2(200f, -130f), size: new Vector2(300f, 100f));
        box.SetActive(false);
        screen.renameBox = box;
    });

    private static Button PrimaryButton(SceneObject parent, string action, string label, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var b = UiBuild.PrimaryButton(parent, action, label, Vector2.Zero, size);
        var rt = b.Object.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        return b;
    }
}
