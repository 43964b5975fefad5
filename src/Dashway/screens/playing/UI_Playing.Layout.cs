/*
 * Assembles the playing screen's object tree in code. Build returns a template whose callback
 * fills the root, adds a UI_Playing component to it and stores the widgets in that component's
 * fields, which the class's other methods later read and switch. The component therefore has to
 * exist before the builders for the pause, pass, fail and race panels run, as they write into it.
 * Those four panels end up hidden. Entrance attaches the opening animation to the pass and fail
 * panels. At run time ShowRoll comes back here through CentreDigits to lay out the flip counter.
 */
using System.Globalization;
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Playing;

// The playing screen's template and the small pieces of its look.
public sealed partial class UI_Playing
{
    public const string Path = "UI/UI_Playing";

    /// <summary>
    /// Distance between the centres of neighbouring digits, in layout units. Build and Place both
    /// use it, and the counter's box is sized from it: 3 × 132 + 40 = 436 wide.
    /// </summary>
    private const float DigitStep = 132f;
    /// <summary>
    /// Shared by the pass, fail and race panels. Their children are placed by hand within half of
    /// it, 460 to the side and 620 up or down, so a smaller size means checking those offsets, such
    /// as the titles at 520.
    /// </summary>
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
        // The zero score in English is a starting text; UpdateEndless, for one, writes over it as
        // the grade changes.
        screen.Score = Number(play, "Score", string.Format(CultureInfo.InvariantCulture, UiText.Score.En, 0),
            TopLeft, Inset(TopLeft), new Vector2(600f, 110f), 64f, TextAnchor.MiddleLeft);
        // Where the player is, under the bar (the landing popup has the space below it), and the run's
        // live line (Endless distance, race time) at the bottom, over the floor.
        screen.LevelLine = Label(play, "LevelLine", "", Top, new Vector2(0f, -UiStyle.SafeInset - 124f), new Vector2(900f, 60f), UiStyle.LabelSize, color: UiStyle.TextDim);
        // Distance (Endless) or time (Racing): with the other run lines at the top, clear of the track.
        screen.RunInfo = Number(play, "RunInfo", "", Top, new Vector2(0f, -UiStyle.SafeInset - 190f), new Vector2(900f, 80f), 56f);
        // The rival's nickname, kept over the ghost car of a race (placed every frame).
        screen.GhostNick = Label(play, "GhostNick", "", BottomLeft, Vector2.Zero, new Vector2(520f, 60f), UiStyle.LabelSize, color: UiStyle.TextDim);
        // The BottomLeft anchor goes with PlaceGhostNick, which divides the camera's screen point
        // by Height / 1920: on a screen 960 high the scale is 0.5, so x = 300 becomes 600 layout
        // units.
        screen.GhostNick.RectTransform!.Pivot = new Vector2(0.5f, 0f); // centred over the car, resting on the point above it
        // PlaceGhostNick turns it on while a race has a rival ghost in front of the camera, and
        // off again otherwise.
        screen.GhostNick.Object.SetActive(false);
        var prompt = Panel(play, "Prompt", new Vector2(0f, -430f), new Vector2(900f, 220f)).Object;
        // Say takes the widget together with its UiText entry and hands the same widget back, so a
        // call can be wrapped around a label or button whose result is still needed.
        Say(Label(prompt, "Text", UiText.FirstPrompt.En, Vector2.Zero, new Vector2(860f, 200f), 60f, color: UiStyle.Good), UiText.FirstPrompt);
        screen.Prompt = prompt;
        prompt.SetActive(false);
        var pause = IconButton(play, "Pause", TopRight, Inset(TopRight));
        Label(pause.Object, "Icon", "II", Vector2.Zero, UiStyle.IconSize, 56f);
        // Starts from the pause button's own inset and moves left by one icon width plus 32, which
        // leaves a gap of 32 between the two buttons.
        var reset = IconButton(play, "Reset", TopRight, Inset(TopRight) - new Vector2(UiStyle.IconSize.X + 32f, 0f));
        Label(reset.Object, "Icon", "↻", Vector2.Zero, UiStyle.IconSize, 64f);

        // Test panel (developer builds): jump to any unit and level.
        var test = Panel(play, "TestPanel", new Vector2(0f, -960f + UiStyle.SafeInset + 70f), new Vector2(900f, 140f)).Object;
        // The panel's y counts from the middle of a layout 1920 high: -960 is the bottom edge and
        // 70 is half the panel's height, so its lower edge rests SafeInset above the bottom.
        screen.TestPanel = test;
        screen.TestUnit = Field(test, "TestUnit", "unit", new Vector2(-300f, 0f));
        screen.TestLevel = Field(test, "TestLevel", "level", new Vector2(-50f, 0f));
        Say(SecondaryButton(test, "GoTo", UiText.GoTo.En, new Vector2(250f, 0f), size: new Vector2(300f, 100f)), UiText.GoTo);

        // The flip counter: up to three glowing digits above the track.
        var counter = Rect(root, "RollSprite", new Vector2(0f, 420f), new Vector2(3 * DigitStep + 40f, 330f)).Object;
        // Two components switch this object: ShowRoll shows it with a new count, and RunFeel hides
        // it when the landing pop-up takes its place.
        screen.RollSprite = counter;
        var digitSize = new Vector2(NeonPictures.DigitWidth, NeonPictures.DigitHeight);
        // Holds the leading digit, whatever its decimal place: ShowRoll puts 7 here alone, and
        // splits 42 into 4 here and 2 in Shi. The zero picture is a placeholder that ShowRoll
        // replaces.
        screen.Bai = Picture(counter, "Bai", new Vector2(-DigitStep, 30f), digitSize, NeonPictures.Digits[0]);
        screen.Shi = Picture(counter, "Shi", new Vector2(0f, 30f), digitSize, NeonPictures.Digits[0]);
        screen.Ge = Picture(counter, "Ge", new Vector2(DigitStep, 30f), digitSize, NeonPictures.Digits[0]);
        Say(Label(counter, "Caption", UiText.Flips.En, new Vector2(0f, -120f), new Vector2(360f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.Flips);

        // The tip text, played by its animator.
        var tipBox = Rect(root, "TextAni", new Vector2(0f, 180f), new Vector2(940f, 150f)).Object;
        // The animator sits on the box and the label is its child, so scaling or turning the box
        // carries the text along. ShowTip picks one of the names in Ani as the controller before
        // it activates the box.
        screen.TextAni = tipBox.AddComponent<UiAnimator>();
        screen.Tip = Label(tipBox, "Tip", "", Vector2.Zero, new Vector2(940f, 150f), 64f, color: UiStyle.Good);
        tipBox.SetActive(false);

        // Needs UI_Playing on the same root, since RunFeel finds the flip counter through it. Its
        // place in the order matters too: later siblings draw on top, so the crash flash covers
        // the run bar and counter but stays beneath the panels built next.
        RunFeel.Build(root);
        BuildPause(root, screen);
        BuildVictory(root, screen);
        BuildFail(root, screen);
        BuildRaceResult(root, screen);
    });

    /// <summary>
    /// The buttons are not kept in fields, so the names given here are what identifies them in the
    /// tree. Pause and Reset repeat the names used in the in-run bar; check what looks them up
    /// before renaming one.
    /// </summary>
    private static void BuildPause(SceneObject root, UI_Playing screen)
    {
        var pause = Stretch(root, "PausePanel").Object;
        screen.PausePanel = pause;
        Dim(pause);
        var panel = Panel(pause, "Panel", Vector2.Zero, new Vector2(820f, 760f)).Object;
        Say(Label(panel, "Title", UiText.Paused.En, new Vector2(0f, 250f), new Vector2(700f, 110f), UiStyle.TitleSize), UiText.Paused);
        Say(PrimaryButton(panel, "Pause", UiText.Resume.En, new Vector2(0f, 60f)), UiText.Resume);
        Say(SecondaryButton(panel, "Reset", UiText.Replay.En, new Vector2(-195f, -200f)), UiText.Replay);
        Say(SecondaryButton(panel, "GoBack", UiText.Hall.En, new Vector2(195f, -200f)), UiText.Hall);
        pause.SetActive(false);
    }

    private static void BuildVictory(SceneObject root, UI_Playing screen)
    {
        var win = Stretch(root, "Victory").Object;
        screen.Victory = win;
        Dim(win);
        var panel = Panel(win, "Panel", new Vector2(0f, 40f), PanelSize).Object;
        // Kept in a field and not passed to Say, unlike the fixed captions, so its wording is left
        // to the code that fills the panel.
        screen.WinTitle = Label(panel, "Title", UiText.LevelClear.En, new Vector2(0f, 520f), new Vector2(820f, 110f), UiStyle.TitleSize, color: UiStyle.Good);
        screen.WinLevel = Label(panel, "Where", "", new Vector2(0f, 435f), new Vector2(820f, 56f), UiStyle.SmallSize, color: UiStyle.Text);
        Say(Label(panel, "ScoreCaption", UiText.ScoreCaption.En, new Vector2(0f, 375f), new Vector2(500f, 56f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.ScoreCaption);
        screen.WinScore = Number(panel, "ScoreTex", "0", new Vector2(0f, 290f), new Vector2(700f, 140f), 120f);
        var best = Rect(panel, "MaxObj", new Vector2(300f, 390f), new Vector2(250f, 70f)).Object;
        var badge = best.AddComponent<Image>();
        badge.Color = UiStyle.Primary;
        Say(Label(best, "Text", UiText.NewBest.En, Vector2.Zero, new Vector2(230f, 60f), UiStyle.SmallSize), UiText.NewBest);
        // The Text child turns with the badge. Tilted, the badge reaches about 129 to the right of
        // its centre, to 300 + 129 = 429, still inside the panel's half width of 460 where
        // Entrance's mask cuts.
        best.Transform.LocalEulerAngles = new Vector3(0f, 0f, -10f);
        screen.MaxObj = best;

        screen.WinRoll = Label(panel, "WinRoll", "FLIPS: 0", new Vector2(0f, 150f), new Vector2(760f, 70f));
        // Coin, plus sign and amount share one parent so that Entrance can slide them in as a
        // single line.
        var goldRow = Rect(panel, "GoldRow", new Vector2(0f, 50f), new Vector2(760f, 100f)).Object;
        Picture(goldRow, "Coin", new Vector2(-120f, 0f), new Vector2(NeonPictures.CoinSize, NeonPictures.CoinSize), NeonPictures.Coin);
        Label(goldRow, "Plus", "+", new Vector2(-50f, 0f), new Vector2(60f, 90f), 72f, color: UiStyle.Number);
        // Left-aligned so a longer amount grows away from the plus sign: this box begins at 110 -
        // 130 = -20, just where the plus sign's box ends.
        screen.WinGold = Number(goldRow, "GoldTex", "0", new Vector2(110f, 0f), new Vector2(260f, 90f), 72f, TextAnchor.MiddleLeft);
        screen.WinStreak = Label(panel, "WinStreak", "WINNING STREAK: 1", new Vector2(0f, -40f), new Vector2(760f, 64f), color: UiStyle.Good);
        screen.WinNote = Label(panel, "Note", "", new Vector2(0f, -125f), new Vector2(840f, 70f), UiStyle.LabelSize, color: UiStyle.Number);

        var next = Say(PrimaryButton(panel, "Next", UiText.NextLevel.En, new Vector2(0f, -270f)), UiText.NextLevel);
        var replay = Say(SecondaryButton(panel, "Replay", UiText.Replay.En, new Vector2(-195f, -470f)), UiText.Replay);
        var back = Say(SecondaryButton(panel, "GoBack", UiText.Hall.En, new Vector2(195f, -470f)), UiText.Hall);
        // Runs after the rows exist, because it takes their rectangles. WinNote is not in the
        // list, so it does not slide in with the other lines.
        Entrance(win, screen, panel, isWin: true, screen.WinScore, screen.WinGold, next, replay, back,
            screen.WinRoll.Object, goldRow, screen.WinStreak.Object);
        win.SetActive(false);
    }

    /// <summary>
    /// One panel serves scored runs and races. It holds two readouts for the same spot, the score
    /// with its caption and the race time row, and starts with the score showing; code that fills
    /// the panel for a race has to switch both.
    /// </summary>
    private static void BuildFail(SceneObject root, UI_Playing screen)
    {
        var fail = Stretch(root, "Failde").Object;
        screen.Failde = fail;
        Dim(fail);
        var panel = Panel(fail, "Panel", new Vector2(0f, 40f), PanelSize, edge: UiStyle.Bad).Object;
        screen.FailTitle = Label(panel, "Title", UiText.Crashed.En, new Vector2(0f, 520f), new Vector2(820f, 110f), UiStyle.TitleSize, color: UiStyle.Bad);
        screen.FailLevel = Label(panel, "Where", "", new Vector2(0f, 435f), new Vector2(820f, 56f), UiStyle.SmallSize, color: UiStyle.Text);
        // Stored as an object rather than a text, because it is switched on and off with the score
        // while its wording stays fixed.
        screen.FailScoreCaption = Say(Label(panel, "ScoreCaption", UiText.ScoreCaption.En, new Vector2(0f, 375f), new Vector2(500f, 56f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.ScoreCaption).Object;
        screen.FailScore = Number(panel, "ScoreTex", "0", new Vector2(0f, 290f), new Vector2(700f, 140f), 120f);
        // A race has a time, not a score: the crashed race shows the time it reached in the score's place.
        var raceTime = Rect(panel, "RaceTimeReached", new Vector2(0f, 330f), new Vector2(800f, 220f)).Object;
        // Offsets in this row add to its own y of 330: the caption lands at 375 and the time at
        // 290, the same heights as the score's caption and number, so swapping the two readouts
        // shifts nothing.
        Say(Label(raceTime, "Caption", UiText.TimeCaption.En, new Vector2(0f, 45f), new Vector2(500f, 56f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.TimeCaption);
        screen.FailRaceTime = Number(raceTime, "Time", "00:00.00", new Vector2(0f, -40f), new Vector2(800f, 140f), 120f);
        screen.FailRaceTimeRow = raceTime;
        raceTime.SetActive(false);
        // Groups both captions and numbers under one object, which slides in as a block and can be
        // hidden as one through FailStats.
        var stats = Rect(panel, "Stats", new Vector2(0f, 100f), new Vector2(760f, 180f)).Object;
        screen.FailStats = stats;
        Say(Label(stats, "UnitCaption", UiText.Unit.En, new Vector2(-200f, 40f), new Vector2(300f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.Unit);
        // Despite the field's name, this number stands under the Unit caption.
        screen.Level = Number(stats, "Level", "1", new Vector2(-200f, -40f), new Vector2(300f, 100f), 80f);
        Say(Label(stats, "FlipCaption", UiText.Flips.En, new Vector2(200f, 40f), new Vector2(300f, 60f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.Flips);
        screen.FailRoll = Number(stats, "FailRoll", "0", new Vector2(200f, -40f), new Vector2(300f, 100f), 80f);

        screen.FailNote = Label(panel, "Note", "", new Vector2(0f, -30f), new Vector2(840f, 70f), UiStyle.LabelSize, color: UiStyle.Number);

        var keep = Say(PrimaryButton(panel, "Keep", UiText.KeepGoing.En, new Vector2(0f, -180f)), UiText.KeepGoing);
        var replay = Say(SecondaryButton(panel, "Replay", UiText.Replay.En, new Vector2(-195f, -370f)), UiText.Replay);
        var back = Say(SecondaryButton(panel, "GoBack", UiText.Hall.En, new Vector2(195f, -370f)), UiText.Hall);
        var video = Say(SecondaryButton(panel, "Video", UiText.WatchLevel.En, new Vector2(0f, -530f), size: new Vector2(760f, 100f)), UiText.WatchLevel);
        // Kept so that this button can be shown or hidden by itself. It is not handed to Entrance,
        // so it takes no part in the buttons' pop-in.
        screen.VideoButton = video.Object;
        // A failed run has no gold text to count up, hence the null; Keep takes the primary
        // button's role that Next has on the pass panel.
        Entrance(fail, screen, panel, isWin: false, screen.FailScore, null, keep, replay, back, stats);
        fail.SetActive(false);
    }

    /// <summary>The Racing result: the race, its time, the best time (and the mark when beaten), the world rank, "btn_NextRace", "btn_Replay", "btn_GoBack".</summary>
    private static void BuildRaceResult(SceneObject root, UI_Playing screen)
    {
        var race = Stretch(root, "RaceResult").Object;
        screen.RaceResult = race;
        Dim(race);
        var panel = Panel(race, "Panel", new Vector2(0f, 40f), PanelSize).Object;
        Say(Label(panel, "Title", UiText.Finish.En, new Vector2(0f, 520f), new Vector2(820f, 110f), UiStyle.TitleSize, color: UiStyle.Good), UiText.Finish);
        screen.RaceLevel = Label(panel, "Where", "", new Vector2(0f, 435f), new Vector2(820f, 56f), UiStyle.SmallSize, color: UiStyle.Text);
        screen.RaceTime = Number(panel, "Time", "00:00.00", new Vector2(0f, 290f), new Vector2(800f, 150f), 120f);
        screen.RaceBest = Label(panel, "Best", "", new Vector2(0f, 150f), new Vector2(760f, 70f), UiStyle.LabelSize, color: UiStyle.Number);
        var best = Rect(panel, "NewBest", new Vector2(300f, 390f), new Vector2(250f, 70f)).Object;
        best.AddComponent<Image>().Color = UiStyle.Primary;
        Say(Label(best, "Text", UiText.NewBest.En, Vector2.Zero, new Vector2(230f, 60f), UiStyle.SmallSize), UiText.NewBest);
        best.Transform.LocalEulerAngles = new Vector3(0f, 0f, -10f);
        screen.RaceNewBest = best;
        screen.RaceRank = Label(panel, "Rank", "", new Vector2(0f, 40f), new Vector2(840f, 70f), UiStyle.LabelSize, color: UiStyle.Good);
        Say(PrimaryButton(panel, "NextRace", UiText.NextRace.En, new Vector2(0f, -250f)), UiText.NextRace);
        Say(SecondaryButton(panel, "Replay", UiText.Replay.En, new Vector2(-195f, -460f)), UiText.Replay);
        Say(SecondaryButton(panel, "GoBack", UiText.Hall.En, new Vector2(195f, -460f)), UiText.Hall);
        // No Entrance call comes before this, so the race panel gets neither the settle animation
        // nor the mask.
        race.SetActive(false);
    }

    /// <summary>The panel's entrance: the body grows in, the score counts up, the lines slide in, the buttons pop in.</summary>
    private static void Entrance(SceneObject root, UI_Playing screen, SceneObject body, bool isWin, Text score, Text? gold,
        Button primary, Button replay, Button back, params SceneObject[] slideIn)
    {
        // Go by the assignments, not the names: btnRePlay receives the primary button (Next or
        // Keep), while btnRePlayTex receives the actual Replay button.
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
        // Keeps the order of the arguments, so on the pass panel the flips come first, then the
        // gold, then the streak. An object without a RectTransform would put a null in the list.
        foreach (var o in slideIn) settle.LeftToMid.Add(o.GetComponent<RectTransform>()!);
        // Attached once its fields and list are filled, so the component is complete from the
        // moment it joins the tree. It goes on the panel's full-screen root, while the mask below
        // goes on the body.
        root.AddComponent(settle);
        // The lines slide in from the left: cut to the panel, they never show outside it.
        body.AddComponent<RectMask>();
    }

    private static InputField Field(SceneObject parent, string name, string hint, Vector2 pos)
    {
        var o = Rect(parent, name, pos, new Vector2(220f, 100f)).Object;
        var bg = o.AddComponent<Image>();
        bg.Color = UiStyle.Secondary;
        var field = o.AddComponent<InputField>();
        field.ContentType = InputContentType.IntegerNumber;
        // Three characters keep the number at 999 or less, but the field can still be empty, which
        // its reader has to handle.
        field.CharacterLimit = 3;
        field.TextComponent = Number(o, "Text", "", Vector2.Zero, new Vector2(200f, 90f), 56f, color: UiStyle.Text);
        // Has the same position and size as the typed text, so the hint stands where the digits
        // will appear.
        field.Placeholder = Label(o, "Placeholder", hint, Vector2.Zero, new Vector2(200f, 90f), UiStyle.SmallSize, color: UiStyle.TextDim);
        return field;
    }

    /// <summary>Centres the shown digits of the counter (1 to 3, leading digit first).</summary>
    private void CentreDigits(int shown)
    {
        // Places all three images, even those beyond the shown count; ShowRoll has already
        // deactivated these, so their position does not matter.
        Place(Bai, 0, shown);
        Place(Shi, 1, shown);
        Place(Ge, 2, shown);
    }

    private static void Place(Image digit, int index, int shown)
    {
        var rect = digit.RectTransform!;
        // Changes x alone and keeps the y that Build gave the digit, so moving the counter's
        // digits up or down is done in Build.
        rect.AnchoredPosition = new Vector2(RowX(index, shown, DigitStep), rect.AnchoredPosition.Y);
    }

    /// <summary>The floating tip box.</summary>
    private static void ShowTipBox(string text) => UI_Tip.Create(text);
}
