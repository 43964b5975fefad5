/*
 * Builds the editor's object tree as a template and keeps, in fields of the screen component, the
 * objects that the running code changes later. Most buttons are not kept: OnButtonClick recognises
 * them by object name with a btn_ prefix, so a button renamed here loses its action there. Overlay
 * marks are only created here, at the origin, and DrawOverlay runs each frame after them. The tip
 * box, proof bar, playtest bar and result box start inactive; Refresh, Save, StartPlaytest and
 * EndPlaytest turn them on.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.World.Editor;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Editor;

// The editor's template: the overlay drawn over the level (grid, x = 320 limit, selection, cursor, the last
// path, the furthest x of a failed proof), the top bar (actions, start height, theme, sizes, the lines that say
// what happens), the proof's progress bar, the palette at the bottom, and the bars of a playtest.
public sealed partial class UI_LevelEditor
{
    /// <summary>
    /// Used by the template attribute and by Open, which creates the screen from this path, so both
    /// have to go through this one constant.
    /// </summary>
    public const string Path = "UI/UI_LevelEditor";

    /// <summary>
    /// PathDots also sizes _path. PlaytestFrame stores a point every 4 frames, so 400 points cover
    /// the first 1600 frames of a run; a longer one, up to the 5400 frame limit, adds no more.
    /// </summary>
    public const int GridColumns = 36, GridRows = 16, PathDots = 400;
    private static readonly Color4 GridColor = new(0.3f, 0.45f, 0.9f, 0.28f);
    private static readonly Color4 LimitColor = new(1f, 0.35f, 0.2f, 0.9f);
    private static readonly Color4 PathColor = new(1f, 0.85f, 0.2f, 0.95f);

    /// <summary>
    /// The component is made first and its fields are filled while the tree grows. They must be set
    /// before OnCreate, which subscribes to TipField, and before Begin, which writes the proof line
    /// and may hide the bars.
    /// </summary>
    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_LevelEditor", root =>
    {
        ScreenRoot(root);
        var screen = new UI_LevelEditor();
        root.AddComponent(screen);

        // ---- overlay: positioned every frame from the camera ----
        var overlay = Stretch(root, "Overlay").Object;
        screen.Overlay = overlay;
        screen.GridX = new RectTransform[GridColumns];
        screen.GridXLabel = new Text[GridColumns];
        // Column i stands for x = 10·i − 10, so the 36 labels run from −10 to 340, a little past
        // both ends of the level. The text is fixed here, so the line and label at index i must be
        // placed by the same formula.
        for (int i = 0; i < GridColumns; i++)
        {
            screen.GridX[i] = Mark(overlay, "GridX" + i, GridColor);
            screen.GridXLabel[i] = Label(overlay, "GridXLabel" + i, (i * 10 - 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
                BottomLeft, Vector2.Zero, new Vector2(90f, 40f), 26f, color: UiStyle.TextDim);
            // Pivot at the middle of the top edge: the number hangs centred below the point it is
            // given.
            screen.GridXLabel[i].RectTransform!.Pivot = new Vector2(0.5f, 1f);
        }
        screen.GridY = new RectTransform[GridRows];
        for (int i = 0; i < GridRows; i++) screen.GridY[i] = Mark(overlay, "GridY" + i, GridColor);
        screen.Limit = Mark(overlay, "Limit", LimitColor);
        var limit = UiText.LimitMark.With(MyLevel.MaxX);
        // The limit is filled into the phrase and both languages are taken out at once, since Say
        // needs a Words pair and not a phrase with arguments.
        var limitWords = new Words(limit.En, limit.In((int)Dashway.Core.Settings.Language.Chinese));
        screen.LimitLabel = Say(Label(overlay, "LimitLabel", limitWords.En, BottomLeft, Vector2.Zero, new Vector2(420f, 40f), 26f, TextAnchor.MiddleRight, LimitColor), limitWords);
        screen.Selection = Mark(overlay, "Selection", new Color4(0f, 0.9f, 1f, 0.12f));
        screen.Selection.Object.AddComponent<Outline>().Color = UiStyle.PanelEdge;
        screen.Cursor = Mark(overlay, "Cursor", new Color4(1f, 1f, 1f, 0.8f));
        screen.Furthest = Mark(overlay, "Furthest", UiStyle.Bad);
        screen.FurthestLabel = Label(overlay, "FurthestLabel", "", BottomLeft, Vector2.Zero, new Vector2(520f, 44f), 30f, TextAnchor.MiddleLeft, UiStyle.Bad);
        // One dot for each slot of _path, so any index valid in LastPath has a dot.
        screen.Dots = new RectTransform[PathDots];
        for (int i = 0; i < PathDots; i++) screen.Dots[i] = Mark(overlay, "Dot" + i, PathColor);

        // ---- the top bar ----
        var top = Panel(root, "TopBar", Vector2.Zero, new Vector2(1080f, 560f)).Object;
        Anchor(top, Top, Vector2.Zero);
        screen.TopBar = top;
        var a = new Vector2(166f, 96f);
        string[] rowA = ["Back", "Save", "Play", "PlayHere", "Undo", "Redo"];
        // Runs parallel to rowA: entry i is the caption of the button named by rowA[i]. Add,
        // remove or move entries in both arrays together; the same holds for rowB and labelsB.
        Words[] labelsA = [UiText.Back, UiText.SaveLevel, UiText.PlayLevel, UiText.PlayHere, UiText.Undo, UiText.Redo];
        for (int i = 0; i < rowA.Length; i++)
            Say(SecondaryButton(top, rowA[i], labelsA[i].En, new Vector2(RowX(i, rowA.Length, 176f), 210f), size: a), labelsA[i]);
        var b = new Vector2(124f, 86f);
        string[] rowB = ["StartDown", "StartUp", "Theme", "SizeDown", "SizeUp", "AmountDown", "AmountUp", "Delete"];
        Words[] labelsB = [UiText.StartDown, UiText.StartUp, UiText.Theme, UiText.SizeDown, UiText.SizeUp, UiText.AmountDown, UiText.AmountUp, UiText.DeletePiece];
        // Eight buttons 124 wide at a pitch of 132 take 7·132 + 124 = 1048 units, which just fits
        // the 1080 bar; a ninth would not.
        for (int i = 0; i < rowB.Length; i++)
            Say(Compact(SecondaryButton(top, rowB[i], labelsB[i].En, new Vector2(RowX(i, rowB.Length, 132f), 105f), size: b)), labelsB[i]);
        // These four lines start empty and have no Say, because their text depends on state:
        // Refresh, UpdateInfo, SayRefusal and ShowProof fill them, and ShowTexts fills them again
        // after a language switch.
        screen.Title = Label(top, "Title", "", new Vector2(0f, 25f), new Vector2(1040f, 60f), UiStyle.LabelSize, TextAnchor.MiddleLeft);
        screen.info = Label(top, "Info", "", new Vector2(0f, -30f), new Vector2(1040f, 50f), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextDim);
        screen.Refusal = Label(top, "Refusal", "", new Vector2(0f, -82f), new Vector2(1040f, 50f), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Number);
        screen.ProofLine = Label(top, "Proof", "", new Vector2(0f, -134f), new Vector2(1040f, 50f), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextDim);

        // The tip's text, shown while a tip is selected.
        var tipBox = Rect(top, "TipBox", new Vector2(0f, -215f), new Vector2(1040f, 80f)).Object;
        tipBox.AddComponent<Image>().Color = UiStyle.Secondary;
        tipBox.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        // The field sits on the box itself, so TipField.Object is the whole box and Refresh shows
        // or hides background, text and placeholder together.
        var field = tipBox.AddComponent<InputField>();
        field.CharacterLimit = MyLevel.MaxTipLength;
        field.TextComponent = Label(tipBox, "Text", "", Vector2.Zero, new Vector2(1000f, 70f), UiStyle.SmallSize);
        field.Placeholder = Say(Label(tipBox, "Placeholder", UiText.TipHint.En, Vector2.Zero, new Vector2(1000f, 70f), UiStyle.SmallSize, color: UiStyle.TextDim), UiText.TipHint);
        screen.TipField = field;
        // Must start inactive: Refresh copies the tip's text into the field only when the box is
        // about to appear, so that a later Refresh does not overwrite what is being typed.
        tipBox.SetActive(false);

        // ---- the proof's progress ----
        var proof = Panel(root, "ProofBar", Vector2.Zero, new Vector2(1040f, 120f)).Object;
        // The top bar is 560 high, so 575 leaves a gap of 15 below it.
        Anchor(proof, Top, new Vector2(0f, -575f));
        var track = Rect(proof, "Track", new Vector2(-110f, 0f), new Vector2(760f, 50f)).Object;
        track.AddComponent<Image>().Color = new Color4(0.1f, 0.12f, 0.25f, 1f);
        var fill = Rect(track, "Fill", Left, Vector2.Zero, new Vector2(760f, 50f)).Object;
        screen.ProofFill = fill.AddComponent<Image>();
        screen.ProofFill.Color = new Color4(0.2f, 0.55f, 0.2f, 1f);
        // The image keeps its full width of 760 and FillAmount decides how much is drawn: a
        // progress of 0.25 shows 190 units from one end.
        screen.ProofFill.Type = ImageType.Filled;
        screen.ProofFill.FillMethod = FillMethod.Horizontal;
        screen.ProofStage = Label(track, "Stage", "", Vector2.Zero, new Vector2(740f, 46f), 28f, color: UiStyle.Text);
        Say(SecondaryButton(proof, "CancelProof", UiText.Cancel.En, new Vector2(390f, 0f), size: new Vector2(220f, 90f)), UiText.Cancel);
        proof.SetActive(false);
        screen.ProofBar = proof;

        // ---- the palette ----
        var palette = Panel(root, "Palette", Vector2.Zero, new Vector2(1080f, 440f)).Object;
        Anchor(palette, Bottom, Vector2.Zero);
        screen.Palette = palette;
        var entries = PaletteEntry.All;
        screen.PaletteButtons = new Image[entries.Length];
        var size = new Vector2(168f, 86f);
        // The index goes into the button's name and OnButtonClick reads it back as the entry to
        // arm, so buttons must follow the order of PaletteEntry.All.
        for (int i = 0; i < entries.Length; i++)
        {
            // Six to a row: entry 8 gets row 1, column 2 and y = 70 − 96 = −26. The panel ends at
            // y = −220, so three rows fit (the third reaches −165) and a fourth would hang out.
            int row = i / 6, col = i % 6;
            var name = new Words(entries[i].Name.En.ToUpperInvariant(), entries[i].Name.Zh);
            var btn = Say(Compact(SecondaryButton(palette, "Pal" + i, name.En, new Vector2(RowX(col, 6, 176f), 70f - row * 96f), size: size)), name);
            // Kept so that Arm can recolour the button of the armed entry.
            screen.PaletteButtons[i] = btn.Object.GetComponent<Image>()!;
        }
        Say(Label(palette, "Help", UiText.EditorHelp.En, new Vector2(0f, 170f), new Vector2(1060f, 80f), 26f, color: UiStyle.TextDim), UiText.EditorHelp);

        // ---- the playtest's bar and the result of a play ----
        var play = Panel(root, "PlayBar", Vector2.Zero, new Vector2(1080f, 150f)).Object;
        Anchor(play, Top, Vector2.Zero);
        Say(SecondaryButton(play, "StopPlay", UiText.StopPlay.En, new Vector2(-400f, 0f), size: new Vector2(220f, 100f)), UiText.StopPlay);
        screen.PlayLine = Label(play, "Line", "", new Vector2(120f, 0f), new Vector2(780f, 90f), UiStyle.LabelSize, TextAnchor.MiddleLeft);
        play.SetActive(false);
        screen.PlayBar = play;

        // Shown only when the level was opened just to play: by EndPlaytest with the outcome, or
        // by StartPlaytest with the reason the level cannot be played.
        var result = Panel(root, "Result", new Vector2(0f, 100f), new Vector2(900f, 460f)).Object;
        screen.ResultLine = Label(result, "Line", "", new Vector2(0f, 110f), new Vector2(840f, 200f), UiStyle.TitleSize);
        Say(SecondaryButton(result, "Again", UiText.Again.En, new Vector2(-200f, -130f), size: new Vector2(330f, 110f)), UiText.Again);
        Say(SecondaryButton(result, "Done", UiText.Done.En, new Vector2(200f, -130f), size: new Vector2(330f, 110f)), UiText.Done);
        result.SetActive(false);
        screen.ResultBox = result;
    });

    /// <summary>A small button's label in the body type at the small size: the display type would shrink it past reading on these widths (before <c>Say</c>, which keeps the label's type).</summary>
    private static Button Compact(Button button)
    {
        // A button without a label comes back unchanged.
        if (LabelOf(button) is { } label)
        {
            label.Font = "";
            // The best-fit maximum is set along with the size, so fitting can shrink a long
            // caption but not enlarge a short one.
            label.FontSize = label.BestFitMaxSize = UiStyle.SmallSize;
        }
        return button;
    }

    /// <summary>A plain rectangle of the overlay, anchored at the bottom-left so it is placed in canvas units.</summary>
    private static RectTransform Mark(SceneObject parent, string name, Color4 color)
    {
        // The centre pivot means a mark's position is its middle, and resizing it grows it evenly
        // to both sides.
        var rt = Rect(parent, name, BottomLeft, Vector2.Zero, new Vector2(2f, 2f), Center);
        rt.Object.AddComponent<Image>().Color = color;
        return rt;
    }

    /// <summary>
    /// Pins a panel to an edge of its parent. Equal minimum and maximum anchors keep its own size
    /// instead of stretching it, and the same value as pivot makes pos the distance between the two
    /// edges: Top with y = −575 puts the panel's top edge 575 below the parent's.
    /// </summary>
    private static void Anchor(SceneObject o, Vector2 anchor, Vector2 pos)
    {
        var rt = o.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
    }
}
