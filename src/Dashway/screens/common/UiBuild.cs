using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Language;

namespace Dashway.Screens.Common;

/// <summary>
/// Declarative helpers the screen builders share: rectangles, panels, labels, bold numbers, primary and
/// secondary buttons (named "btn_" + action), pictures and simple layout. Positions are anchored
/// positions in canvas units of the 1080×1920 reference. Texts shrink to fit their boxes (best fit) so
/// they never overflow, in English or Chinese. Called while building a template (main thread).
/// </summary>
public static class UiBuild
{
    // Anchor points of the parent rectangle.
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>Makes a screen's root: a layer-5 rectangle stretched over its parent (the UI manager re-parents it to its layer).</summary>
    public static RectTransform ScreenRoot(SceneObject root)
    {
        root.Layer = UIMgrLayer;
        var rt = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> of its parent, its pivot on the same point unless given.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        o.Layer = UIMgrLayer;
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A centred child rectangle at <paramref name="pos"/> from the parent's centre.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 pos, Vector2 size) =>
        Rect(parent, name, Center, pos, size, Center);

    /// <summary>A child rectangle filling its parent, <paramref name="inset"/> in from every side.</summary>
    public static RectTransform Stretch(SceneObject parent, string name, float inset = 0f)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        o.Layer = UIMgrLayer;
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        if (inset != 0f)
        {
            rt.OffsetMin = new Vector2(inset, inset);
            rt.OffsetMax = new Vector2(-inset, -inset);
        }
        return rt;
    }

    /// <summary>
    /// A list window that scrolls up and down, <paramref name="width"/> wide, from <paramref name="top"/> below the
    /// parent's top edge to <paramref name="bottom"/> above its bottom edge. Returns its content (named
    /// <paramref name="contentName"/>, <paramref name="contentWidth"/> wide), which holds the rows;
    /// <paramref name="mask"/> clips the rows to the window.
    /// </summary>
    public static RectTransform ScrollList(SceneObject parent, float top, float bottom, float width, string contentName, float contentWidth, bool mask = false)
    {
        var view = Rect(parent, "List", Top, new Vector2(0f, -top), new Vector2(width, 0f));
        view.AnchorMin = new Vector2(0.5f, 0f);
        view.AnchorMax = new Vector2(0.5f, 1f);
        view.SizeDelta = new Vector2(width, -(top + bottom));
        view.AnchoredPosition = new Vector2(0f, -top);
        if (mask) view.Object.AddComponent<RectMask>();
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Rect(view.Object, contentName, Top, Vector2.Zero, new Vector2(contentWidth, 0f));
        scroll.Content = content;
        return content;
    }

    /// <summary>A full-screen dim behind a panel. It takes no touches unless <paramref name="blocksTouches"/>.</summary>
    public static Image Dim(SceneObject parent, bool blocksTouches = true)
    {
        var img = Stretch(parent, "Dim").Object.AddComponent<Image>();
        img.Color = UiStyle.Dim;
        img.RaycastTarget = blocksTouches;
        return img;
    }

    /// <summary>A dark panel with a glowing cyan edge. Panels let touches through.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 pos, Vector2 size, Color4? color = null, Color4? edge = null)
    {
        var rt = Rect(parent, name, pos, size);
        return Dress(rt.Object, color ?? UiStyle.Panel, edge ?? UiStyle.PanelEdge, UiStyle.PanelRadius, UiStyle.PanelGlow);
    }

    /// <summary>A label that shrinks to fit its box: plain type, or the display face at title size and up.</summary>
    public static Text Label(SceneObject parent, string name, string text, Vector2 pos, Vector2 size,
        float fontSize = UiStyle.LabelSize, TextAnchor align = TextAnchor.MiddleCenter, Color4? color = null) =>
        Label(Rect(parent, name, pos, size).Object, text, fontSize, align, color ?? UiStyle.Text, FaceFor(fontSize));

    /// <summary>A label placed by anchor (for bars along the screen's edges).</summary>
    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = UiStyle.LabelSize, TextAnchor align = TextAnchor.MiddleCenter, Color4? color = null) =>
        Label(Rect(parent, name, anchor, pos, size).Object, text, fontSize, align, color ?? UiStyle.Text, FaceFor(fontSize));

    /// <summary>
    /// The game's logo: its name in the display face, glowing in its own colour (a soft halo and a
    /// tight bright edge), shrinking to fit its box.
    /// </summary>
    public static Text Logo(SceneObject parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Color4 color)
    {
        var t = Label(Rect(parent, name, pos, size).Object, text, fontSize, TextAnchor.MiddleCenter, color, UiStyle.DisplayFont);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var glow = t.Object.AddComponent<Outline>();
        glow.Color = color.WithAlpha(0.9f);
        glow.Distance = Vector2.Zero;
        glow.Glow = UiStyle.TitleGlow;
        return t;
    }

    /// <summary>Titles (title size and larger) use the display face; smaller labels the plain one.</summary>
    public static string FaceFor(float fontSize) => fontSize >= UiStyle.TitleSize ? UiStyle.DisplayFont : UiStyle.PlainFont;

    /// <summary>A number in the bold display face (score, flips, gold), one line, shrinking to fit.</summary>
    public static Text Number(SceneObject parent, string name, string text, Vector2 pos, Vector2 size,
        float fontSize = UiStyle.NumberSize, TextAnchor align = TextAnchor.MiddleCenter, Color4? color = null)
    {
        var t = Label(Rect(parent, name, pos, size).Object, text, fontSize, align, color ?? UiStyle.Number, UiStyle.DisplayFont);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow; // numbers never wrap; best fit shrinks them
        return t;
    }

    /// <summary>A number placed by anchor.</summary>
    public static Text Number(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = UiStyle.NumberSize, TextAnchor align = TextAnchor.MiddleCenter, Color4? color = null)
    {
        var t = Label(Rect(parent, name, anchor, pos, size).Object, text, fontSize, align, color ?? UiStyle.Number, UiStyle.DisplayFont);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>The screen's one primary button, "btn_" + <paramref name="action"/>, larger than every other.</summary>
    public static Button PrimaryButton(SceneObject parent, string action, string label, Vector2 pos, Vector2? size = null) =>
        MakeButton(Rect(parent, ButtonName(action), pos, size ?? UiStyle.PrimarySize).Object, label,
            UiStyle.Primary, UiStyle.PrimaryEdge, UiStyle.PrimaryTextSize, UiStyle.ButtonGlow);

    /// <summary>A secondary button, "btn_" + <paramref name="action"/>.</summary>
    public static Button SecondaryButton(SceneObject parent, string action, string label, Vector2 pos, Vector2? size = null) =>
        MakeButton(Rect(parent, ButtonName(action), pos, size ?? UiStyle.SecondarySize).Object, label,
            UiStyle.Secondary, UiStyle.SecondaryEdge, UiStyle.SecondaryTextSize, UiStyle.ButtonGlow * 0.6f);

    /// <summary>A secondary button placed by anchor (corner buttons: back, pause, settings).</summary>
    public static Button SecondaryButton(SceneObject parent, string action, string label, Vector2 anchor, Vector2 pos, Vector2? size = null) =>
        MakeButton(Rect(parent, ButtonName(action), anchor, pos, size ?? UiStyle.SecondarySize).Object, label,
            UiStyle.Secondary, UiStyle.SecondaryEdge, UiStyle.SecondaryTextSize, UiStyle.ButtonGlow * 0.6f);

    /// <summary>A square picture button with no label (close, icons), "btn_" + <paramref name="action"/>.</summary>
    public static Button IconButton(SceneObject parent, string action, Vector2 anchor, Vector2 pos, Picture? picture = null, Vector2? size = null)
    {
        var o = Rect(parent, ButtonName(action), anchor, pos, size ?? UiStyle.IconSize).Object;
        var img = Dress(o, UiStyle.Secondary, UiStyle.SecondaryEdge, UiStyle.ButtonRadius, UiStyle.ButtonGlow * 0.6f);
        if (picture is not null)
        {
            img.Picture = picture;
            img.Color = Color4.White;
            img.PreserveAspect = true;
        }
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// A button with no label of its own, "btn_" + <paramref name="action"/>, in the secondary look (for tabs
    /// and rows that lay out their own captions). <see cref="Select"/> lights it as the chosen one.
    /// </summary>
    public static Image ButtonBox(SceneObject parent, string action, Vector2 pos, Vector2 size)
    {
        var o = Rect(parent, ButtonName(action), pos, size).Object;
        var img = Dress(o, UiStyle.Secondary, UiStyle.SecondaryEdge, UiStyle.ButtonRadius, UiStyle.ButtonGlow * 0.6f);
        o.AddComponent<Button>().PressedColor = new Color4(0.62f, 0.62f, 0.7f);
        return img;
    }

    /// <summary>Lights a dressed box as the chosen one of a row (a deep pink fill, the pink edge, a full halo) or puts it back.</summary>
    public static void Select(Image box, bool selected)
    {
        box.Color = selected ? UiStyle.Selected : UiStyle.Secondary;
        if (box.Object.GetComponent<Outline>() is { } edge)
        {
            edge.Color = selected ? UiStyle.PrimaryEdge : UiStyle.SecondaryEdge;
            edge.Glow = selected ? UiStyle.ButtonGlow : UiStyle.ButtonGlow * 0.6f;
        }
    }

    /// <summary>A picture; it lets touches through.</summary>
    public static Image Picture(SceneObject parent, string name, Vector2 pos, Vector2 size, Picture? picture = null, Color4? color = null)
    {
        var img = Rect(parent, name, pos, size).Object.AddComponent<Image>();
        img.Picture = picture;
        img.Color = color ?? Color4.White;
        img.PreserveAspect = picture is not null;
        return img;
    }

    /// <summary>Object name of the button for <paramref name="action"/>: "btn_" + action.</summary>
    public static string ButtonName(string action) => "btn_" + action;

    /// <summary>X of item <paramref name="index"/> of <paramref name="count"/> spread in a centred row <paramref name="step"/> apart.</summary>
    public static float RowX(int index, int count, float step) => (index - (count - 1) * 0.5f) * step;

    /// <summary>Y of item <paramref name="index"/> in a column going down from <paramref name="top"/> in steps of <paramref name="step"/>.</summary>
    public static float ColumnY(int index, float top, float step) => top - index * step;

    /// <summary>The anchored position that keeps a box anchored (and pivoted) at <paramref name="anchor"/> <see cref="UiStyle.SafeInset"/> in from the edges it touches.</summary>
    public static Vector2 Inset(Vector2 anchor) =>
        new((anchor.X == 0f ? 1f : anchor.X == 1f ? -1f : 0f) * UiStyle.SafeInset,
            (anchor.Y == 0f ? 1f : anchor.Y == 1f ? -1f : 0f) * UiStyle.SafeInset);

    /// <summary>Gives a label both texts of <paramref name="words"/> (the language shown is applied when the screen is made and on every switch).</summary>
    public static Text Say(Text label, Words words) => LanguageCtrl.Say(label, words);

    /// <summary>Gives a button's label both texts of <paramref name="words"/>.</summary>
    public static Button Say(Button button, Words words)
    {
        if (LabelOf(button) is { } label) LanguageCtrl.Say(label, words);
        return button;
    }

    /// <summary>The child text of a button (its label).</summary>
    public static Text? LabelOf(Button button) => button.Object.Transform.Find("Text")?.Object.GetComponent<Text>();

    private const int UIMgrLayer = TernBasic.UI.UIMgr.UILayer;

    private static Text Label(SceneObject o, string text, float fontSize, TextAnchor align, Color4 color, string font)
    {
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.Font = font;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        t.BestFit = true;
        t.BestFitMaxSize = fontSize;
        t.BestFitMinSize = MathF.Max(12f, fontSize * UiStyle.MinFitShare);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded plain-colour box with a bright edge and a soft halo in the edge's colour.</summary>
    public static Image Dress(SceneObject o, Color4 fill, Color4 edge, float radius, float glow)
    {
        var img = o.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = radius;
        var outline = o.AddComponent<Outline>();
        outline.Color = edge;
        outline.Distance = new Vector2(3f, -3f);
        outline.Glow = glow;
        return img;
    }

    private static Button MakeButton(SceneObject o, string label, Color4 fill, Color4 edge, float textSize, float glow)
    {
        Dress(o, fill, edge, UiStyle.ButtonRadius, glow);
        var button = o.AddComponent<Button>();
        // Held down, the button darkens and sinks (the renderer draws the sink).
        button.PressedColor = new Color4(0.62f, 0.62f, 0.7f);
        var text = Stretch(o, "Text", 16f).Object;
        Label(text, label, textSize, TextAnchor.MiddleCenter, UiStyle.Text, UiStyle.DisplayFont);
        return button;
    }
}
