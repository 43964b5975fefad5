using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;

namespace Dashway.Screens.RewardVideo;

public sealed partial class UI_ADVideo
{
    /// <summary>Where the panel rests and where it slides out to (below the screen).</summary>
    public static readonly Vector2 OpenPos = Vector2.Zero, ClosePos = new(0f, -1600f);

    /// <summary>A dim that closes the screen when touched, a panel that slides up with the offer, the watch and close buttons.</summary>
    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_ADVideo", root =>
    {
        UiBuild.ScreenRoot(root);
        var screen = new UI_ADVideo();
        root.AddComponent(screen);

        var mask = UiBuild.Stretch(root, "Mask").Object;
        var dim = mask.AddComponent<Image>();
        dim.Color = UiStyle.Dim;
        mask.AddComponent<Button>();

        var panel = UiBuild.Panel(root, "Bg", ClosePos, new Vector2(920f, 1000f));
        panel.RaycastTarget = true; // a touch on the panel must not reach the mask behind it
        var bg = panel.Object;
        var slide = bg.AddComponent<OpenUIAniCtrl>();
        slide.OpenPos = OpenPos;
        slide.ClosePos = ClosePos;
        screen.Bg = slide;

        var content = UiBuild.Stretch(bg, "Content").Object;
        content.SetActive(false); // shown once the panel is in
        slide.Child = content;
        UiBuild.Say(UiBuild.Label(content, "Title", UiText.TeachingRun.En, new Vector2(0f, 360f), new Vector2(820f, 130f), UiStyle.TitleSize, color: UiStyle.PanelEdge), UiText.TeachingRun);
        UiBuild.Say(UiBuild.Label(content, "Info", UiText.TeachingInfo.En, new Vector2(0f, 120f), new Vector2(800f, 260f)), UiText.TeachingInfo);
        UiBuild.Say(UiBuild.PrimaryButton(content, "LookADS", UiText.WatchVideo.En, new Vector2(0f, -200f)), UiText.WatchVideo);
        UiBuild.Say(UiBuild.SecondaryButton(content, "Bg", UiText.NoThanks.En, new Vector2(0f, -390f)), UiText.NoThanks);
    });
}
