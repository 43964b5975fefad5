using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

/// <summary>
/// The teaching overlay of unit 0, a template registered under <see cref="Path"/>: a dimming mask and
/// one hint per teaching level (one idea each, a few words, English or Chinese by the controller's
/// language), each with an "btn_Ok" button that hides it and resumes play. A screen instantiates it
/// under its canvas. Built on the main thread.
/// </summary>
public static class TeachingOverlay
{
    public const string Path = "UI/Teaching";

    /// <summary>The hints in English and Chinese, in the order of unit 0's levels.</summary>
    public static readonly (string En, string Zh)[] Hints =
    [
        ("Hold to drive", "按住屏幕前进"),
        ("Jump off the ramp", "冲上斜坡起跳"),
        ("In the air, hold to spin", "空中按住旋转"),
        ("Land on your wheels", "四轮落地"),
        ("Speed pads push you on", "加速带让你更快"),
        ("Time the moving platform", "看准移动平台"),
    ];

    public static void Register(AssetLoader assets) => assets.Register(Path, new Template("Teaching", Build));

    private static void Build(SceneObject root)
    {
        var scene = root.Scene;
        Stretch(root.AddComponent<RectTransform>());
        bool zh = GameMain.Ins?.SelectLanguage == Language.Chinese;

        var mask = scene.CreateObject("Mask", root.Transform);
        Stretch(mask.AddComponent<RectTransform>());
        var dim = mask.AddComponent<Image>();
        dim.Color = new Color4(0f, 0.01f, 0.05f, 0.55f);
        dim.RaycastTarget = true; // a touch on the dimmed game is not a drive
        mask.SetActive(false);

        var teaching = root.AddComponent<Teaching>();
        teaching.Mask = mask;
        teaching.IsLevel = true;
        var hints = new SceneObject[Hints.Length];
        for (int i = 0; i < Hints.Length; i++)
        {
            var hint = scene.CreateObject("Teach" + i, root.Transform);
            var r = hint.AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(860f, 420f);
            r.AnchoredPosition = new Vector2(0f, 260f);
            hint.AddComponent<Image>().Color = new Color4(0.04f, 0.07f, 0.18f, 0.94f);

            var label = scene.CreateObject("Text", hint.Transform);
            var lr = label.AddComponent<RectTransform>();
            lr.SizeDelta = new Vector2(780f, 200f);
            lr.AnchoredPosition = new Vector2(0f, 70f);
            var text = label.AddComponent<Text>();
            text.Content = zh ? Hints[i].Zh : Hints[i].En;
            text.FontSize = 64f;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Color4(0.85f, 0.97f, 1f);

            var ok = scene.CreateObject("btn_Ok", hint.Transform);
            var br = ok.AddComponent<RectTransform>();
            br.SizeDelta = new Vector2(420f, 130f);
            br.AnchoredPosition = new Vector2(0f, -120f);
            ok.AddComponent<Image>().Color = new Color4(0f, 0.9f, 1f);
            var caption = scene.CreateObject("Text", ok.Transform);
            Stretch(caption.AddComponent<RectTransform>());
            var ct = caption.AddComponent<Text>();
            ct.Content = zh ? "好的" : "OK";
            ct.FontSize = 60f;
            ct.Alignment = TextAnchor.MiddleCenter;
            ct.Color = new Color4(0.02f, 0.03f, 0.1f);
            ok.AddComponent<Button>().AddListener(_ =>
            {
                teaching.Click();
                Resume();
            });

            hint.SetActive(false);
            hints[i] = hint;
        }
        teaching.Teachs = hints;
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
