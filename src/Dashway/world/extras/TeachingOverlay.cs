using System.Numerics;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;

namespace Dashway.World.Extras;

/// <summary>
/// The teaching overlay of unit 0, a template registered under <see cref="Path"/>: one hint per
/// teaching level (one idea each, a few words, in the language shown) near the top of the screen
/// over a soft shade,
/// each with an "btn_Ok" button that hides it (and resumes a run a Teaching step paused). The playing screen
/// instantiates it when a unit-0 level's Teaching prop is reached; it then shows that level's hint
/// and holds the run paused until the button is pressed (the shade takes no touches, so a finger
/// already down for the car stays down through the hint). Built on the main thread.
/// </summary>
public static class TeachingOverlay
{
    public const string Path = "UI/Teaching";

    /// <summary>The hints in English and Chinese, in the order of unit 0's levels.</summary>
    public static readonly Words[] Hints =
    [
        new("Hold to drive", "按住屏幕前进"),
        new("Jump off the ramp", "冲上斜坡起跳"),
        new("In the air, hold to spin", "空中按住旋转"),
        new("Land on your wheels", "四轮落地"),
        new("Speed pads push you on", "加速带让你更快"),
        new("Time the moving platform", "看准移动平台"),
    ];

    public static void Register(AssetLoader assets) => assets.Register(Path, new Template("Teaching", Build));

    private static void Build(SceneObject root)
    {
        var scene = root.Scene;
        Stretch(root.AddComponent<RectTransform>());

        // A soft shade behind the hint at the top; it takes no touches.
        var mask = scene.CreateObject("Mask", root.Transform);
        var mr = mask.AddComponent<RectTransform>();
        mr.AnchorMin = new Vector2(0f, 0.62f);
        mr.AnchorMax = Vector2.One;
        mr.SizeDelta = Vector2.Zero;
        var shade = mask.AddComponent<Image>();
        shade.Color = new Color4(0f, 0.01f, 0.05f, 0.35f);
        shade.RaycastTarget = false;
        mask.SetActive(false);

        var teaching = root.AddComponent<Teaching>();
        teaching.Mask = mask;
        teaching.IsLevel = true;
        var hints = new SceneObject[Hints.Length];
        for (int i = 0; i < Hints.Length; i++)
        {
            // The screens' own look: a panel with a glowing edge, the idea in large type, a small OK.
            var hint = UiBuild.Panel(root, "Teach" + i, new Vector2(0f, 430f), new Vector2(880f, 360f), edge: UiStyle.Good).Object;
            UiBuild.Say(UiBuild.Label(hint, "Text", Hints[i].En, new Vector2(0f, 60f), new Vector2(820f, 170f), 72f, color: UiStyle.Good), Hints[i]);
            var ok = UiBuild.Say(UiBuild.SecondaryButton(hint, "Ok", UiText.Ok.En, new Vector2(0f, -105f), size: new Vector2(300f, 104f)), UiText.Ok);
            ok.AddListener(_ =>
            {
                teaching.Click();
                Resume();
            });

            hint.SetActive(false);
            hints[i] = hint;
        }
        teaching.Teachs = hints;
        foreach (var rect in root.GetComponentsInChildren<RectTransform>()) rect.Object.Layer = GameBoot.UiLayer;
    }

    /// <summary>The hint buttons' own binding: a paused run plays on at normal speed.</summary>
    public static void Resume()
    {
        if (GameMain.Ins is not { } gm) return;
        if (gm.CurrState == GameMain.GameState.Pause) gm.CurrState = GameMain.GameState.Play;
        gm.Host.Time.TimeScale = 1f;
    }

    private static void Stretch(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }
}
