using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Hall;

// The hall's template: a top bar (the player, the gold), the title and records, the mode choice, the
// start button and the entries to the other screens, leaving the middle of the screen to the live
// preview; the settings panel opens over it.
public sealed partial class UI_Hall
{
    public const string Path = "UI/UI_Hall";

    /// <summary>The gold label sits in a group drawn at this scale, so its small rectangle reads as a bold number.</summary>
    public const float GoldGroupScale = 2f;

    /// <summary>Where the gold number starts in its box, and the width it may take there.</summary>
    private const float GoldLeft = 110f, GoldSpace = 250f;

    private static readonly Vector2 ModeTabSize = new(320f, 220f);
    private static readonly Vector2 SettingsRowSize = new(660f, 104f);

    /// <summary>Width of a volume slider's bar.</summary>
    public const float SliderWidth = 170f;

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_Hall", root =>
    {
        ScreenRoot(root);
        var screen = new UI_Hall();
        root.AddComponent(screen);
        screen.sySprite = NeonPictures.Switches;
        screen.zdSprite = NeonPictures.Switches;
        screen.GlowSprite = NeonPictures.Switches;

        // Top bar: the player (opens the player info panel) on the left, the gold on the right.
        var player = SecondaryButton(root, "Player", "", TopLeft, Inset(TopLeft), new Vector2(420f, 130f));
        if (LabelOf(player) is { } nick) nick.Alignment = TextAnchor.MiddleCenter;
        screen.Nickname = LabelOf(player)!;

        var goldBox = Panel(root, "GoldBox", Vector2.Zero, new Vector2(380f, 130f)).Object;
        Place(goldBox, TopRight);
        Picture(goldBox, "Coin", new Vector2(-130f, 0f), new Vector2(NeonPictures.CoinSize, NeonPictures.CoinSize), NeonPictures.Coin);
        // The number grows to the right of the coin; Init shrinks the group when a long balance would not fit.
        var goldGroup = Rect(goldBox, "GoldGroup", Left, new Vector2(GoldLeft, 0f), new Vector2(GoldSpace / GoldGroupScale, 110f / GoldGroupScale)).Object;
        goldGroup.Transform.LocalScale = new Vector3(GoldGroupScale, GoldGroupScale, 1f);
        screen.gold = Number(goldGroup, "gold", "0", Left, Vector2.Zero, new Vector2(GoldCharWidth, GoldHeight), 40f, TextAnchor.MiddleLeft);

        // Title and records.
        Say(Logo(root, "Title", UiText.Title.En, new Vector2(0f, 650f), new Vector2(900f, 170f), 150f, UiStyle.PanelEdge), UiText.Title);
        screen.ModeLine = Label(root, "modeLine", "", new Vector2(0f, 530f), new Vector2(940f, 76f), 44f);
        screen.maxScore = Label(root, "maxScore", "BEST SCORE: 0", new Vector2(0f, 455f), new Vector2(860f, 70f), 44f, color: UiStyle.Number);
        screen.gamePlayer = Label(root, "gamePlayer", "WINNING STREAK: 1", new Vector2(0f, 390f), new Vector2(860f, 60f), 36f, color: UiStyle.Good);
        // Shown only while results wait to be sent to the data service.
        screen.Waiting = Label(root, "waiting", "", new Vector2(0f, 332f), new Vector2(860f, 50f), 34f, color: UiStyle.Number);

        // The mode choice: each tab names its mode and shows its own record.
        var modes = Rect(root, "Modes", new Vector2(0f, -300f), new Vector2(1000f, ModeTabSize.Y)).Object;
        screen.LevelTab = ModeTab(modes, "ModeLevel", UiText.ModeLevel, UiText.Unit, 0, out screen.level);
        screen.EndlessTab = ModeTab(modes, "ModeEndless", UiText.ModeEndless, UiText.Best, 1, out screen.EndlessBest);
        screen.RacingTab = ModeTab(modes, "ModeRacing", UiText.ModeRacing, UiText.ModeBestRacing, 2, out screen.RacingDone);

        Say(PrimaryButton(root, "Start", UiText.Start.En, new Vector2(0f, -560f), new Vector2(680f, 170f)), UiText.Start);
        // Today's challenge: one Endless track a day, the same for every player.
        var daily = SecondaryButton(root, "Daily", "", new Vector2(0f, -722f), size: new Vector2(860f, 90f));
        screen.DailyLine = LabelOf(daily)!;
        screen.DailyLine.Alignment = TextAnchor.MiddleCenter;
        var nav = Rect(root, "Nav", Bottom, new Vector2(0f, UiStyle.SafeInset), new Vector2(1000f, 120f)).Object;
        // Six entries share the row: their labels a size smaller, so a long word ("SETTINGS") stays whole.
        NavButton(nav, "Level", UiText.Levels, 0);
        NavButton(nav, "Shop", UiText.Shop, 1);
        NavButton(nav, "Rank", UiText.Rank, 2);
        NavButton(nav, "MyLevels", UiText.MyLevels, 3);
        NavButton(nav, "WorldLevels", UiText.WorldLevels, 4);
        NavButton(nav, "Settings", UiText.Settings, 5);

        BuildSettings(root, screen);
        BuildNamePanel(root, screen);
    });

    /// <summary>The nav row's label size: "SETTINGS" fits whole in a sixth of the row.</summary>
    private const float NavTextSize = 26f;

    private static void NavButton(SceneObject nav, string action, Words words, int index)
    {
        var b = SecondaryButton(nav, action, words.En, new Vector2(RowX(index, 6, 168f), 0f), size: new Vector2(160f, 112f));
        if (LabelOf(b) is { } label) label.FontSize = NavTextSize;
        Say(b, words);
    }

    /// <summary>The question over the hall when the data service refused the player's nickname: choose a name, take the one offered, or later.</summary>
    private static void BuildNamePanel(SceneObject root, UI_Hall screen)
    {
        var ask = Stretch(root, "NamePanel").Object;
        screen.NamePanel = ask;
        Dim(ask);
        var panel = Panel(ask, "Panel", Vector2.Zero, new Vector2(900f, 840f)).Object;
        screen.NameLine = Label(panel, "NameLine", "", new Vector2(0f, 250f), new Vector2(800f, 250f), UiStyle.LabelSize);
        Say(PrimaryButton(panel, "NameChoose", UiText.NameChoose.En, new Vector2(0f, 0f), new Vector2(680f, 140f)), UiText.NameChoose);
        screen.NameUse = LabelOf(SecondaryButton(panel, "NameUse", "", new Vector2(0f, -165f), size: new Vector2(680f, 120f)))!;
        Say(SecondaryButton(panel, "NameLater", UiText.NameLater.En, new Vector2(0f, -310f), size: new Vector2(680f, 110f)), UiText.NameLater);
        ask.SetActive(false);
    }

    /// <summary>
    /// The settings panel over the hall: the sound, vibration, glow and reduced-motion switches, the
    /// language, the music and sound volume sliders, the touch key and pad button, and "btn_SettingsDone".
    /// </summary>
    private static void BuildSettings(SceneObject root, UI_Hall screen)
    {
        var settings = Stretch(root, "SettingsPanel").Object;
        screen.SettingsPanel = settings;
        Dim(settings);
        var panel = Panel(settings, "Panel", Vector2.Zero, new Vector2(860f, 1520f)).Object;
        Say(Label(panel, "Title", UiText.SettingsTitle.En, new Vector2(0f, 650f), new Vector2(760f, 110f), UiStyle.TitleSize), UiText.SettingsTitle);
        float y = 510f;
        const float step = 118f;
        screen.music = Switch(panel, "Voice", UiText.Sound, new Vector2(0f, y));
        screen.Shake = Switch(panel, "ZhenDong", UiText.Vibration, new Vector2(0f, y -= step));
        screen.Glow = Switch(panel, "Glow", UiText.Glow, new Vector2(0f, y -= step));
        screen.ReducedMotion = Switch(panel, "ReducedMotion", UiText.ReducedMotion, new Vector2(0f, y -= step));
        var language = ButtonBox(panel, "Language", new Vector2(0f, y -= step), SettingsRowSize).Object;
        Say(Label(language, "Caption", UiText.LanguageCaption.En, new Vector2(-150f, 0f), new Vector2(300f, 80f), UiStyle.SecondaryTextSize, TextAnchor.MiddleLeft), UiText.LanguageCaption);
        // The name of the language shown, in that language: the switch goes to the other one.
        Say(Number(language, "Value", UiText.LanguageName.En, new Vector2(160f, 0f), new Vector2(260f, 90f), 48f, color: UiStyle.Number), UiText.LanguageName);
        screen.MusicFill = Slider(panel, "Music", UiText.MusicVolume, new Vector2(0f, y -= step), out screen.MusicValue);
        screen.SoundFill = Slider(panel, "Sound", UiText.SoundVolume, new Vector2(0f, y -= step), out screen.SoundValue);
        screen.TouchKeyValue = Choice(panel, "TouchKey", UiText.TouchKey, new Vector2(0f, y -= step));
        screen.TouchPadValue = Choice(panel, "TouchPad", UiText.TouchPad, new Vector2(0f, y -= step));
        Say(PrimaryButton(panel, "SettingsDone", UiText.Done.En, new Vector2(0f, -610f)), UiText.Done);
        settings.SetActive(false);
    }

    /// <summary>
    /// A volume row: its caption, "btn_" + <paramref name="action"/> + "Down" (−), a bar with the level on
    /// it and "btn_" + <paramref name="action"/> + "Up" (+). Returns the bar's fill, whose width is the level.
    /// </summary>
    private static Image Slider(SceneObject parent, string action, Words caption, Vector2 pos, out Text value)
    {
        var row = Panel(parent, action + "Row", pos, SettingsRowSize, UiStyle.Secondary, UiStyle.SecondaryEdge).Object;
        Say(Label(row, "Caption", caption.En, new Vector2(-190f, 0f), new Vector2(260f, 80f), UiStyle.SmallSize, TextAnchor.MiddleLeft), caption);
        SecondaryButton(row, action + "Down", "-", new Vector2(10f, 0f), size: new Vector2(84f, 84f));
        SecondaryButton(row, action + "Up", "+", new Vector2(280f, 0f), size: new Vector2(84f, 84f));
        Picture(row, "Bar", new Vector2(145f, 0f), new Vector2(SliderWidth, 30f), color: UiStyle.Backdrop);
        var fill = Picture(row, "Fill", new Vector2(145f - SliderWidth / 2f, 0f), new Vector2(SliderWidth, 30f), color: UiStyle.PanelEdge);
        var rt = fill.RectTransform!;
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(145f - SliderWidth / 2f, 0f);
        value = Number(row, "Value", "100%", new Vector2(145f, 0f), new Vector2(SliderWidth, 50f), 34f, color: UiStyle.Backdrop);
        return fill;
    }

    /// <summary>A row button "btn_" + <paramref name="action"/> with its caption and the value it holds (a key's name); returns the value's label.</summary>
    private static Text Choice(SceneObject parent, string action, Words caption, Vector2 pos)
    {
        var o = ButtonBox(parent, action, pos, SettingsRowSize).Object;
        Say(Label(o, "Caption", caption.En, new Vector2(-150f, 0f), new Vector2(300f, 80f), UiStyle.SecondaryTextSize, TextAnchor.MiddleLeft), caption);
        return Number(o, "Value", "SPACE", new Vector2(160f, 0f), new Vector2(280f, 80f), 40f, color: UiStyle.Number);
    }

    /// <summary>One mode tab "btn_" + <paramref name="action"/>: the mode's name, its record as a big number and a caption under it.</summary>
    private static Image ModeTab(SceneObject parent, string action, Words name, Words caption, int index, out Text record)
    {
        var bg = ButtonBox(parent, action, new Vector2(RowX(index, 3, 340f), 0f), ModeTabSize);
        var o = bg.Object;
        Say(Label(o, "Name", name.En, new Vector2(0f, 70f), new Vector2(300f, 64f), UiStyle.SecondaryTextSize), name);
        record = Number(o, "Record", "0", new Vector2(0f, -10f), new Vector2(290f, 90f), 72f);
        Say(Label(o, "Caption", caption.En, new Vector2(0f, -80f), new Vector2(300f, 50f), UiStyle.SmallSize, color: UiStyle.TextDim), caption);
        return bg;
    }

    /// <summary>Anchors a box in a corner, <see cref="UiStyle.SafeInset"/> in from its edges.</summary>
    private static void Place(SceneObject box, Vector2 corner)
    {
        var rt = box.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
        rt.AnchoredPosition = Inset(corner);
    }

    /// <summary>A switch button "btn_" + <paramref name="action"/>: a caption and the switch picture it returns.</summary>
    private static Image Switch(SceneObject parent, string action, Words caption, Vector2 pos)
    {
        var o = ButtonBox(parent, action, pos, SettingsRowSize).Object;
        Say(Label(o, "Caption", caption.En, new Vector2(-150f, 0f), new Vector2(300f, 80f), UiStyle.SecondaryTextSize, TextAnchor.MiddleLeft), caption);
        return Picture(o, "Switch", new Vector2(200f, 0f), new Vector2(NeonPictures.SwitchWidth, NeonPictures.SwitchHeight), NeonPictures.Switches[0]);
    }
}
