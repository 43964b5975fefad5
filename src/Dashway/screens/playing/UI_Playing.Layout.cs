using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Tweens;
using Dashway.Host.UI;
using static Dashway.UiBuild;

namespace Dashway;

// The playing screen's template and the small pieces of its look.
public sealed partial class UI_Playing
{
    public const string Path = "UI/UI_Playing";

    private const float DigitStep = 132f;
    private static readonly Vector2 PanelSize = new(920f, 1240f);

    /// <summary>Builds the screen: in-run bar, flip counter, tip, pause overlay, pass and fail panels, test panel.</summary>
    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_Playing", root =>
    {
        ScreenRoot(root);
        var screen = new UI_Playing();
        root.AddComponent(screen);
        screen.RollNum = NeonPictures.Digits;
        screen.Ani = TipAnimations.All;

        // In-run bar: the score on the left, pause and restart on the right.
        var play = Stretch(root, "Play").Object;
        screen.Play = play;
        screen.Score = Number(play, "Score", string.Format(CultureInfo.InvariantCulture, ScoreFormat, 0),
            TopLeft, Inset(TopLeft), new Vector2(600f, 110f), 64f, TextAnchor.MiddleLeft);
        var pause = IconButton(play, "Pause", TopRight, Inset(TopRight));
        Label(pause.Object, "Icon", "II", Vector2.Zero, UiStyle.IconSize, 56f);
        var reset = IconButton(play, "Reset", TopRight, Inset(TopRight) - new Vector2(UiStyle.IconSize.X + 32f, 0f));
        Label(reset.Object, "Icon", "↻", Vector2.Zero, UiStyle.IconSize, 64f);

        // Test panel (developer builds): jump to any unit and level.
        var test = Panel(play, "TestPanel", new Vector2(0f, -960f + UiStyle.SafeInset + 70f), new Vector2(900f, 140f)).Object;
        screen.TestPanel = test;
        screen.TestUnit = Field(test, "TestUnit", "unit", new Vector2(-300f, 0f));
        screen.TestLevel = Field(test, "TestLevel", "level", new Vector2(-50f, 0f));
        SecondaryButton(test, "GoTo", "GO TO", new Vector2(250f, 0f), size: new Vector2(300f, 100f));

        // The flip counter: up to three glowing digits above the track.
        var counter = Rect(root, "RollSprite", new Vector2(0f, 420f), new Vector2(3 * DigitStep + 40f, 330f)).Object;
        screen.RollSprite = counter;
        var digitSize = new Vector2(NeonPictures.DigitWidth, NeonPictures.DigitHeight);
        screen.Bai = Picture(counter, "Bai", new Vector2(-DigitStep, 30f), digitSize, NeonPictures.Digits[0]);
        screen.Shi = Picture(counter, "Shi", new Vector2(0f, 30f), digitSize, NeonPictures.Digits[0]);
        screen.Ge = Picture(counter, "Ge", new Vector2(DigitStep, 30f), digitSize, NeonPictures.Digits[0]);
        Label(counter, "Caption", "FLIPS", new Vector2(0f, -120f), new Vector2(360f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);

        // The tip text, played by its animator.
        var tipBox = Rect(root, "TextAni", new Vector2(0f, 180f), new Vector2(940f, 150f)).Object;
        screen.TextAni = tipBox.AddComponent<UiAnimator>();
        screen.Tip = Label(tipBox, "Tip", "", Vector2.Zero, new Vector2(940f, 150f), 64f, color: UiStyle.Good);
        tipBox.SetActive(false);

        RunFeel.Build(root);
        BuildPause(root, screen);
        BuildVictory(root, screen);
        BuildFail(root, screen);
    });

    private static void BuildPause(SceneObject root, UI_Playing screen)
    {
        var pause = Stretch(root, "PausePanel").Object;
        screen.PausePanel = pause;
        Dim(pause);
        var panel = Panel(pause, "Panel", Vector2.Zero, new Vector2(820f, 760f)).Object;
        Label(panel, "Title", "PAUSED", new Vector2(0f, 250f), new Vector2(700f, 110f), UiStyle.TitleSize);
        PrimaryButton(panel, "Pause", "RESUME", new Vector2(0f, 60f));
        SecondaryButton(panel, "Reset", "RESTART", new Vector2(-195f, -200f));
        SecondaryButton(panel, "GoBack", "HALL", new Vector2(195f, -200f));
        pause.SetActive(false);
    }

    private static void BuildVictory(SceneObject root, UI_Playing screen)
    {
        var win = Stretch(root, "Victory").Object;
        screen.Victory = win;
        Dim(win);
        var panel = Panel(win, "Panel", new Vector2(0f, 40f), PanelSize).Object;
        Label(panel, "Title", "LEVEL CLEAR", new Vector2(0f, 500f), new Vector2(820f, 120f), UiStyle.TitleSize, color: UiStyle.Good);
        Label(panel, "ScoreCaption", "SCORE", new Vector2(0f, 385f), new Vector2(500f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        screen.WinScore = Number(panel, "ScoreTex", "0", new Vector2(0f, 290f), new Vector2(700f, 140f), 120f);
        var best = Rect(panel, "MaxObj", new Vector2(300f, 390f), new Vector2(250f, 70f)).Object;
        var badge = best.AddComponent<Image>();
        badge.Color = UiStyle.Primary;
        Label(best, "Text", "NEW BEST!", Vector2.Zero, new Vector2(230f, 60f), UiStyle.SmallSize);
        best.Transform.LocalEulerAngles = new Vector3(0f, 0f, -10f);
        screen.MaxObj = best;

        screen.WinRoll = Label(panel, "WinRoll", "ROLL COUNT:0", new Vector2(0f, 150f), new Vector2(760f, 70f));
        var goldRow = Rect(panel, "GoldRow", new Vector2(0f, 50f), new Vector2(760f, 100f)).Object;
        Picture(goldRow, "Coin", new Vector2(-120f, 0f), new Vector2(NeonPictures.CoinSize, NeonPictures.CoinSize), NeonPictures.Coin);
        Label(goldRow, "Plus", "+", new Vector2(-50f, 0f), new Vector2(60f, 90f), 72f, color: UiStyle.Number);
        screen.WinGold = Number(goldRow, "GoldTex", "0", new Vector2(110f, 0f), new Vector2(260f, 90f), 72f, TextAnchor.MiddleLeft);
        screen.WinStreak = Label(panel, "WinStreak", "WINNING STREAK: 1", new Vector2(0f, -50f), new Vector2(760f, 70f), color: UiStyle.Good);

        var next = PrimaryButton(panel, "Next", "NEXT LEVEL", new Vector2(0f, -250f));
        var replay = SecondaryButton(panel, "Replay", "REPLAY", new Vector2(-195f, -460f));
        var back = SecondaryButton(panel, "GoBack", "HALL", new Vector2(195f, -460f));
        Entrance(win, screen, panel, isWin: true, screen.WinScore, screen.WinGold, next, replay, back,
            screen.WinRoll.Object, goldRow, screen.WinStreak.Object);
        win.SetActive(false);
    }

    private static void BuildFail(SceneObject root, UI_Playing screen)
    {
        var fail = Stretch(root, "Failde").Object;
        screen.Failde = fail;
        Dim(fail);
        var panel = Panel(fail, "Panel", new Vector2(0f, 40f), PanelSize, edge: UiStyle.Bad).Object;
        Label(panel, "Title", "CRASHED", new Vector2(0f, 500f), new Vector2(820f, 120f), UiStyle.TitleSize, color: UiStyle.Bad);
        Label(panel, "ScoreCaption", "SCORE", new Vector2(0f, 385f), new Vector2(500f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        screen.FailScore = Number(panel, "ScoreTex", "0", new Vector2(0f, 290f), new Vector2(700f, 140f), 120f);
        var stats = Rect(panel, "Stats", new Vector2(0f, 100f), new Vector2(760f, 180f)).Object;
        Label(stats, "UnitCaption", "UNIT", new Vector2(-200f, 40f), new Vector2(300f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        screen.Level = Number(stats, "Level", "1", new Vector2(-200f, -40f), new Vector2(300f, 100f), 80f);
        Label(stats, "FlipCaption", "FLIPS", new Vector2(200f, 40f), new Vector2(300f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim);
        screen.FailRoll = Number(stats, "FailRoll", "0", new Vector2(200f, -40f), new Vector2(300f, 100f), 80f);

        var keep = PrimaryButton(panel, "Keep", "KEEP GOING", new Vector2(0f, -200f));
        var replay = SecondaryButton(panel, "Replay", "REPLAY", new Vector2(-195f, -430f));
        var back = SecondaryButton(panel, "GoBack", "HALL", new Vector2(195f, -430f));
        Entrance(fail, screen, panel, isWin: false, screen.FailScore, null, keep, replay, back, stats);
        fail.SetActive(false);
    }

    /// <summary>The panel's entrance: the body grows in, the score counts up, the lines slide in, the buttons pop in.</summary>
    private static void Entrance(SceneObject root, UI_Playing screen, SceneObject body, bool isWin, Text score, Text? gold,
        Button primary, Button replay, Button back, params SceneObject[] slideIn)
    {
        var settle = new UI_SettleAnimation
        {
            UI_Playing = screen,
            mainRect = body.GetComponent<RectTransform>(),
            btnRePlay = primary.Object.GetComponent<RectTransform>(),
            btnRePlayTex = replay.Object.GetComponent<RectTransform>(),
            btnBack = back.Object.GetComponent<RectTransform>(),
            ScoreTex = score,
            GoldTex = gold,
            isWin = isWin,
        };
        foreach (var o in slideIn) settle.LeftToMid.Add(o.GetComponent<RectTransform>()!);
        root.AddComponent(settle);
    }

    private static InputField Field(SceneObject parent, string name, string hint, Vector2 pos)
    {
        var o = Rect(parent, name, pos, new Vector2(220f, 100f)).Object;
        var bg = o.AddComponent<Image>();
        bg.Color = UiStyle.Secondary;
        var field = o.AddComponent<InputField>();
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 3;
        field.TextComponent = Number(o, "Text", "", Vector2.Zero, new Vector2(200f, 90f), 56f, color: UiStyle.Text);
        field.Placeholder = Label(o, "Placeholder", hint, Vector2.Zero, new Vector2(200f, 90f), UiStyle.SmallSize, color: UiStyle.TextDim);
        return field;
    }

    /// <summary>Centres the shown digits of the counter (1 to 3, leading digit first).</summary>
    private void CentreDigits(int shown)
    {
        Place(Bai, 0, shown);
        Place(Shi, 1, shown);
        Place(Ge, 2, shown);
    }

    private static void Place(Image digit, int index, int shown)
    {
        var rect = digit.RectTransform!;
        rect.AnchoredPosition = new Vector2(RowX(index, shown, DigitStep), rect.AnchoredPosition.Y);
    }

    /// <summary>The floating tip box.</summary>
    private static void ShowTipBox(string text) => UI_Tip.Create(text);
}
