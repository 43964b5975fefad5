/*
 * Builds the nickname panel's object tree and wires it to a new UI_ChangeName. The template
 * callback adds the screen component to the root first, then fills its Bg and Nick fields as the
 * objects behind them are made. OnStart opens the panel through Bg, and a press on Sure reads
 * Nick. The buttons carry no listeners here: OnButtonClick tells them apart by object name.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.PlayerInfo;

public sealed partial class UI_ChangeName
{
    /// <summary>Longest nickname the field takes.</summary>
    public const int NickLimit = 12;

    /// <summary>
    /// Both points share x = 0, so the panel travels 2100 units straight up to open, from -1900 to
    /// 200.
    /// </summary>
    public static readonly Vector2 PanelOut = new(0f, -1900f), PanelIn = new(0f, 200f);

    /// <summary>
    /// "btn_Mask" (the dim behind the panel: a touch outside closes it), the sliding panel with its title,
    /// the nickname field (<see cref="NickLimit"/> characters) and "btn_Sure".
    /// </summary>
    public const string Path = "UI/UI_ChangeName";

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_ChangeName", root =>
    {
        ScreenRoot(root);
        var screen = new UI_ChangeName();
        root.AddComponent(screen);
        var mask = Dim(root);
        // The name must come out as "btn_Mask", the case in OnButtonClick that closes the panel.
        mask.Object.Name = ButtonName("Mask");
        mask.Object.AddComponent<Button>();

        var panel = Panel(root, "Bg", PanelOut, new Vector2(900f, 720f)).Object;
        var content = Stretch(panel, "Content").Object;
        content.SetActive(false);
        var bg = panel.AddComponent<OpenUIAniCtrl>();
        bg.Child = content;
        bg.OpenPos = PanelIn;
        bg.ClosePos = PanelOut;
        // Bg is declared null!, and OnStart calls it unchecked, so it has to be set here.
        screen.Bg = bg;

        Say(Label(content, "Title", UiText.ChangeNick.En, new Vector2(0f, 260f), new Vector2(800f, 100f), UiStyle.TitleSize), UiText.ChangeNick);
        var box = Rect(content, "Nick", new Vector2(0f, 70f), new Vector2(760f, 130f)).Object;
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = UiStyle.Secondary;
        var edge = box.AddComponent<Outline>();
        edge.Color = UiStyle.SecondaryEdge;
        edge.Distance = new Vector2(3f, -3f);
        var field = box.AddComponent<InputField>();
        field.CharacterLimit = NickLimit;
        // 720 wide inside the 760 box leaves 20 units free on each side.
        field.TextComponent = Label(box, "Text", "", Vector2.Zero, new Vector2(720f, 110f), UiStyle.LabelSize);
        field.Placeholder = Say(Label(box, "Placeholder", UiText.NewNickname.En, Vector2.Zero, new Vector2(720f, 110f), UiStyle.LabelSize, color: UiStyle.TextDim), UiText.NewNickname);
        screen.Nick = field;

        Say(PrimaryButton(content, "Sure", UiText.Ok.En, new Vector2(0f, -130f)), UiText.Ok);
        // A way out that shows: a tap beside the panel ("btn_Mask") does the same.
        Say(SecondaryButton(content, "Cancel", UiText.Cancel.En, new Vector2(0f, -280f)), UiText.Cancel);
    });
}
