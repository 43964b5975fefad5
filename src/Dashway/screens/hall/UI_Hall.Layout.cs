using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using static Dashway.UiBuild;

namespace Dashway;

// The hall's template: a top bar, the title and records, the start button, the switches and the
// entries to the other screens, leaving the middle of the screen to the live preview.
public sealed partial class UI_Hall
{
    public const string Path = "UI/UI_Hall";

    /// <summary>The gold label sits in a group drawn at this scale, so its small rectangle reads as a bold number.</summary>
    public const float GoldGroupScale = 2f;

    /// <summary>Where the gold number starts in its box, and the width it may take there.</summary>
    private const float GoldLeft = 110f, GoldSpace = 250f;

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_Hall", root =>
    {
        ScreenRoot(root);
        var screen = new UI_Hall();
        root.AddComponent(screen);
        screen.sySprite = NeonPictures.Switches;
        screen.zdSprite = NeonPictures.Switches;

        // Top bar: the unit on the left, the gold on the right.
        var unitBox = Panel(root, "UnitBox", Vector2.Zero, new Vector2(300f, 130f)).Object;
        Place(unitBox, TopLeft);
        Label(unitBox, "Caption", "UNIT", new Vector2(-70f, 0f), new Vector2(140f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        screen.level = Number(unitBox, "level", "1", new Vector2(70f, 0f), new Vector2(140f, 110f), 84f);

        var goldBox = Panel(root, "GoldBox", Vector2.Zero, new Vector2(380f, 130f)).Object;
        Place(goldBox, TopRight);
        Picture(goldBox, "Coin", new Vector2(-130f, 0f), new Vector2(NeonPictures.CoinSize, NeonPictures.CoinSize), NeonPictures.Coin);
        // The number grows to the right of the coin; Init shrinks the group when a long balance would not fit.
        var goldGroup = Rect(goldBox, "GoldGroup", Left, new Vector2(GoldLeft, 0f), new Vector2(GoldSpace / GoldGroupScale, 110f / GoldGroupScale)).Object;
        goldGroup.Transform.LocalScale = new Vector3(GoldGroupScale, GoldGroupScale, 1f);
        screen.gold = Number(goldGroup, "gold", "0", Left, Vector2.Zero, new Vector2(GoldCharWidth, GoldHeight), 40f, TextAnchor.MiddleLeft);

        // Title and records.
        Label(root, "Title", "DASHWAY", new Vector2(0f, 640f), new Vector2(900f, 170f), 150f, color: UiStyle.PanelEdge);
        screen.maxScore = Label(root, "maxScore", "BEST SCORE:0", new Vector2(0f, 500f), new Vector2(860f, 80f), 48f, color: UiStyle.Number);
        screen.gamePlayer = Label(root, "gamePlayer", "WINNING STREAK:1", new Vector2(0f, 420f), new Vector2(860f, 70f), UiStyle.LabelSize, color: UiStyle.Good);

        // Switches, the start button and the entries to the other screens.
        screen.music = Switch(root, "Voice", "SOUND", new Vector2(-235f, -340f));
        screen.Shake = Switch(root, "ZhenDong", "VIBRATION", new Vector2(235f, -340f));
        PrimaryButton(root, "Start", "START", new Vector2(0f, -540f), new Vector2(680f, 180f));
        var nav = Rect(root, "Nav", Bottom, new Vector2(0f, UiStyle.SafeInset), new Vector2(1000f, 120f)).Object;
        var navSize = new Vector2(236f, 112f);
        SecondaryButton(nav, "Level", "LEVELS", new Vector2(RowX(0, 4, 252f), 0f), size: navSize);
        SecondaryButton(nav, "Shop", "SHOP", new Vector2(RowX(1, 4, 252f), 0f), size: navSize);
        SecondaryButton(nav, "Rank", "RANK", new Vector2(RowX(2, 4, 252f), 0f), size: navSize);
        SecondaryButton(nav, "MyLevels", "MY LEVELS", new Vector2(RowX(3, 4, 252f), 0f), size: navSize);
    });

    /// <summary>Anchors a box in a corner, <see cref="UiStyle.SafeInset"/> in from its edges.</summary>
    private static void Place(SceneObject box, Vector2 corner)
    {
        var rt = box.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
        rt.AnchoredPosition = Inset(corner);
    }

    /// <summary>A switch button "btn_" + <paramref name="action"/>: a caption and the switch picture it returns.</summary>
    private static Image Switch(SceneObject parent, string action, string caption, Vector2 pos)
    {
        var o = Rect(parent, ButtonName(action), pos, new Vector2(440f, 120f)).Object;
        var bg = o.AddComponent<Image>();
        bg.Color = UiStyle.Secondary;
        o.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        o.AddComponent<Button>();
        Label(o, "Caption", caption, new Vector2(-80f, 0f), new Vector2(230f, 80f), UiStyle.SecondaryTextSize, TextAnchor.MiddleLeft);
        return Picture(o, "Switch", new Vector2(115f, 0f), new Vector2(NeonPictures.SwitchWidth, NeonPictures.SwitchHeight), NeonPictures.Switches[0]);
    }
}
