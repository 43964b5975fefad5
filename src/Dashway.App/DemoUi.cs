/*
 * Lays out a canvas of fixed texts, boxes and pictures, then connects its moving elements to a
 * DemoMotion component. Build creates elements through Box and Label, which both position their
 * object with Place from a RectAt; Top and Fill work out that rectangle for the two common
 * layouts. Children are placed relative to the element they are created under, so a parent has to
 * exist first. Nothing moves during Build: the gauge, bar, tips and badge change only once
 * DemoMotion runs each frame.
 */
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.Raylib;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.App;

/// <summary>
/// The demo's 2D part as real UI objects on a 1080×1920 canvas: an outlined title, a rich-text line,
/// a score panel, a radial gauge, a progress bar, a clipped scrolling list of tips, a turned badge and
/// a start button. It exercises every path of the UI renderer.
/// </summary>
internal static class DemoUi
{
    private static readonly Color4 Cyan = new(0.3f, 1f, 1f);
    private static readonly Color4 Pink = new(1f, 0.25f, 0.6f);

    public static void Build(GameHost host)
    {
        var scene = host.Scene;
        var root = scene.CreateObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        root.AddComponent<Canvas>();
        var panel = ShapePictures.RoundedRect("Panel", 220, 64, 14);
        var button = ShapePictures.RoundedRect("Button", 300, 96, 24);
        var ring = ShapePictures.Ring("Ring", 170, 22);

        // Starts 120 below the top edge and is 180 high, so it ends at 300, where the subtitle
        // begins.
        var title = Label(host, root, "Title", Top(new Vector2(0f, -120f), new Vector2(1000f, 180f)), "DASHWAY", 144f, Cyan, TextAnchor.MiddleCenter, bold: true);
        var outline = title.Object.AddComponent<Outline>();
        outline.Color = Pink.WithAlpha(0.8f);
        outline.Distance = new Vector2(4f, -4f);
        Label(host, root, "Subtitle", Top(new Vector2(0f, -300f), new Vector2(1040f, 80f)),
            "<color=#FF3D7F>霓虹赛道</color> · one touch, <i>many</i> <b>flips</b>", 48f, Color4.White.WithAlpha(0.85f), TextAnchor.MiddleCenter);

        var best = Box(host, root, "Best", new Vector2(0f, 1f), new Vector2(48f, -420f), new Vector2(440f, 128f), panel, new Color4(0f, 0f, 0f, 0.45f));
        Label(host, best, "BestLabel", Fill(new Vector2(32f, 0f), new Vector2(-32f, 0f)), "BEST", 40f, Color4.White.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        Label(host, best, "BestValue", Fill(new Vector2(32f, 0f), new Vector2(-32f, 0f)), "12,480", 68f, Color4.Yellow, TextAnchor.MiddleRight, bold: true);

        // A dim ring with the same place and size as the gauge, so the part the gauge leaves
        // unfilled still shows as a ring.
        Box(host, root, "GaugeBack", new Vector2(1f, 1f), new Vector2(-48f, -400f), new Vector2(170f, 170f), ring, Color4.White.WithAlpha(0.15f));
        var gauge = Box(host, root, "Gauge", new Vector2(1f, 1f), new Vector2(-48f, -400f), new Vector2(170f, 170f), ring, Cyan);
        // Box adds an Image to each object it makes, so this lookup finds one. The fill amount is
        // left to DemoMotion.
        var gaugeImage = gauge.GetComponent<Image>()!;
        gaugeImage.Type = ImageType.Filled;
        gaugeImage.FillMethod = FillMethod.Radial360;
        gaugeImage.FillOrigin = 2;
        Label(host, gauge, "GaugeValue", Fill(Vector2.Zero, Vector2.Zero), "<size=36>x</size>3", 64f, Color4.White, TextAnchor.MiddleCenter, bold: true);

        var tips = Box(host, root, "Tips", new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(760f, 130f), panel, new Color4(0f, 0f, 0f, 0.45f));
        // Clips the rows to the 130-high panel, while the content below is 600 high and slides
        // behind it.
        tips.AddComponent<RectMask>();
        var content = scene.CreateObject("Content", tips.Transform);
        var crt = content.AddComponent<RectTransform>();
        // Anchored along the panel's top edge with its pivot at the top: the width follows the
        // panel, and a growing y position moves the rows up. DemoMotion sets that position, so an
        // offset given here would be overwritten.
        crt.AnchorMin = new Vector2(0f, 1f);
        crt.AnchorMax = new Vector2(1f, 1f);
        crt.Pivot = new Vector2(0.5f, 1f);
        crt.SizeDelta = new Vector2(0f, 600f);
        string[] lines =
        [
            "Tap on the ground to <color=#4DFFFF>drive</color>.", "Hold in the air to <color=#FF3D7F>spin</color>.",
            "Land flat for a <b>streak</b>.", "落地要平稳，连击加分！", "Gold buys new cars.", "Tap on the ground to <color=#4DFFFF>drive</color>.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            // Row tops are 60 apart, starting 35 below the content's top: row 0 at -35, row 5 at
            // -335, ending at -395, within the 600. The width is the content's less 60, so 700.
            // DemoMotion's scroll speed equals this spacing, so keep them in step.
            var rt = new RectAt(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -35f - 60f * i), new Vector2(-60f, 60f));
            Label(host, content, "Tip", rt, lines[i], 40f, Color4.White, TextAnchor.MiddleCenter);
        }

        var barBack = Box(host, root, "BarBack", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(760f, 24f), null, Color4.White.WithAlpha(0.15f));
        // Centred in its backing and of the same size, so a full bar covers it exactly.
        var bar = Box(host, barBack, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 24f), null, Pink);
        var barImage = bar.GetComponent<Image>()!;
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;

        var start = Box(host, root, "Start", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(600f, 192f), button, Pink);
        var startOutline = start.AddComponent<Outline>();
        startOutline.Color = Color4.White.WithAlpha(0.9f);
        startOutline.Distance = new Vector2(3f, 3f);
        start.AddComponent<Button>();
        Label(host, start, "StartLabel", Fill(Vector2.Zero, Vector2.Zero), "START  开始", 80f, Color4.White, TextAnchor.MiddleCenter, bold: true);

        // Spans 370 to 434 above the bottom edge before its turn, so it overlaps the start
        // button's top at 392 and the progress bar's lower edge at 420.
        var badge = Box(host, root, "Badge", new Vector2(0.5f, 0f), new Vector2(250f, 370f), new Vector2(170f, 64f), panel, Color4.Yellow);
        Label(host, badge, "BadgeLabel", Fill(Vector2.Zero, Vector2.Zero), "NEW!", 40f, new Color4(0.1f, 0.05f, 0.2f), TextAnchor.MiddleCenter, bold: true);

        // Added last, when the elements it moves exist. The tips entry is the sliding content, not
        // the panel that clips it.
        var motion = root.AddComponent<DemoScene.DemoMotion>();
        motion.Gauge = gaugeImage;
        motion.Bar = barImage;
        motion.Tips = crt;
        motion.Badge = badge.GetComponent<RectTransform>();
    }

    /// <summary>
    /// A rectangle in anchor terms. Where both anchors are equal, SizeDelta is the size itself;
    /// where they differ, it is added to the span between them, so a negative value shrinks the
    /// element.
    /// </summary>
    private readonly record struct RectAt(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta);

    /// <summary>
    /// Hangs from the middle of the parent's top edge, so a negative y moves it down.
    /// </summary>
    private static RectAt Top(Vector2 pos, Vector2 size) => new(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), pos, size);

    /// <summary>
    /// Stretches over the whole parent, inset by the offsets from its lower left and upper right
    /// corners. With (32, 0) and (-32, 0) the position is (0, 0) and the size delta (-64, 0), so a
    /// label in the 440-wide score panel is 376 wide.
    /// </summary>
    private static RectAt Fill(Vector2 offsetMin, Vector2 offsetMax) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), (offsetMin + offsetMax) * 0.5f, offsetMax - offsetMin);

    private static RectTransform Place(SceneObject o, RectAt at)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = at.AnchorMin;
        rt.AnchorMax = at.AnchorMax;
        rt.Pivot = at.Pivot;
        rt.SizeDelta = at.SizeDelta;
        rt.AnchoredPosition = at.Position;
        return rt;
    }

    /// <summary>
    /// The one anchor is also the pivot, so the position is measured from that point of the parent
    /// to the same point of the box. With (1, 1) and (-48, -400), the box's upper right corner is
    /// 48 in from the right and 400 down. A null picture is allowed, as both bars use.
    /// </summary>
    private static SceneObject Box(GameHost host, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Picture? picture, Color4 color)
    {
        var o = host.Scene.CreateObject(name, parent.Transform);
        Place(o, new RectAt(anchor, anchor, anchor, pos, size));
        var image = o.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color;
        return o;
    }

    private static Text Label(GameHost host, SceneObject parent, string name, RectAt at, string content, float size, Color4 color, TextAnchor align, bool bold = false)
    {
        var o = host.Scene.CreateObject(name, parent.Transform);
        Place(o, at);
        var text = o.AddComponent<Text>();
        // Bold is done with markup around the content, so tags inside it end up nested: the
        // gauge's text becomes "<b><size=36>x</size>3</b>".
        text.Content = bold ? $"<b>{content}</b>" : content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        return text;
    }
}
