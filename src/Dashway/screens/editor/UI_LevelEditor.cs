using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.World.Editor;

namespace Dashway.Screens.Editor;

/// <summary>
/// The level editor: the player's level laid out in the scene as in the game, looked at from the side over a
/// grid, edited with the mouse and keyboard (palette, place, drag, delete, undo, redo, sizes, start height,
/// theme). One key plays it from the start or from the cursor and comes back when the run ends, drawing the
/// car's path over the level. Saving writes the level's folder and starts its proof in the background; a
/// refused proof marks the furthest x reached. Opened to play only (from "My levels"), it runs the level at
/// once and keeps the best score. Main thread.
/// </summary>
public sealed partial class UI_LevelEditor : UIMain
{
    /// <summary>
    /// A level opened only to play also returns to Editing once its run ends, so code that edits or
    /// draws editing aids has to test _playOnly as well.
    /// </summary>
    public enum EditorMode { Editing, Playtest }

    /// <summary>
    /// Bounds of the camera's distance from the level's plane, kept by both the mouse wheel and
    /// FramePath.
    /// </summary>
    public const float MinDistance = 20f, MaxDistance = 140f;
    /// <summary>
    /// One path point is kept for every four frames, so the 400 slots of _path are full after 1600
    /// frames and the rest of a longer run is not drawn.
    /// </summary>
    public const int PathEvery = 4;
    /// <summary>Frames a playtest goes on after its finish or crash, so the end is seen.</summary>
    public const int EndTail = 45;
    /// <summary>
    /// In frames: 5400, which is 90 seconds at 60 frames a second. It ends runs that neither finish
    /// nor crash.
    /// </summary>
    public const int PlaytestLimit = 60 * 90;
    private const string DraftKey = "draft";

    // ---- set by the screen's template ----
    public SceneObject Overlay = null!, TopBar = null!, Palette = null!, ProofBar = null!, PlayBar = null!, ResultBox = null!;
    public RectTransform[] GridX = [], GridY = [], Dots = [];
    public Text[] GridXLabel = [];
    public RectTransform Limit = null!, Selection = null!, Cursor = null!, Furthest = null!;
    public Text LimitLabel = null!, FurthestLabel = null!, Title = null!, info = null!, Refusal = null!, ProofLine = null!, ProofStage = null!, PlayLine = null!, ResultLine = null!;
    public Image ProofFill = null!;
    public Image[] PaletteButtons = [];
    public InputField TipField = null!;

    private string _id = "";
    /// <summary>Set while a level made by NEW has not been saved yet.</summary>
    private bool _neverSaved;
    private bool _playOnly;
    private LevelEditing _editing = null!;
    private CustomLevel? _shown;
    private int _shownVersion = -1, _version;
    private int _armed = -1;
    private float _viewX, _viewY, _distance = 100f;
    private Vector2 _cursorWorld;
    private bool _cursorOk;
    private readonly Vector2[] _path = new Vector2[PathDots];
    private int _pathCount;
    private int _playFrames, _endIn = -1;
    private bool _passed, _failed;
    private ILevelProofJob? _proof;
    private float _furthestX = float.NaN;
    private Action? _onLanguage;
    private int _score;
    // The lines the screen fills itself, kept whole so a language switch shows them again at once.
    private Phrase? _refusalSaid, _resultSaid;
    private Phrase _proofSaid = UiText.NotProvenYetLine;

    /// <summary>A run on a player's level scores this per flip landed and per star taken.</summary>
    public const int FlipScore = 10, StarScore = 5;

    /// <summary>The score of the current or last run.</summary>
    public int Score => _score;

    public EditorMode Mode { get; private set; } = EditorMode.Editing;
    public LevelEditing Editing => _editing;
    public string LevelId => _id;
    /// <summary>Points of the last playtest's path, in world metres.</summary>
    public ReadOnlySpan<Vector2> LastPath => _path.AsSpan(0, _pathCount);
    public bool ProofRunning => _proof is not null;
    public string ProofText => ProofLine.Content;
    public string RefusalText => Refusal.Content;
    /// <summary>Where the last refused proof got to (NaN when none is shown).</summary>
    public float FurthestX => _furthestX;

    /// <summary>
    /// Opens level <paramref name="id"/> of the store, to edit or (<paramref name="play"/>) to play its saved
    /// files; null and the reason (the file and field) in <paramref name="error"/> when they cannot be read.
    /// </summary>
    public static UI_LevelEditor? Open(GameMain gm, string id, bool play, out Phrase? error, bool isNew = false)
    {
        MyLevel level;
        CustomLevel? saved = null;
        try
        {
            level = gm.MyLevels.Load(id);
            // Only a level opened to play is registered from its saved files. Begin takes a
            // non-null result as the sign for play only.
            if (play) saved = gm.MyLevels.Register(id, level);
        }
        catch (Exception e) when (e is MyLevelFormatException or AssetLoadException)
        {
            gm.Host.Log.Error(e.Message);
            // A format error carries its own translatable phrase naming the fault; a loading error
            // has only a message, which is wrapped in one.
            error = e is MyLevelFormatException f ? f.Said : UiText.PieceRefused.With(e.Message);
            return null;
        }
        error = null;
        // The result can be null here as well, when the UI manager gives no screen. The error is
        // then null too, so callers should test the returned screen and not the error.
        var screen = gm.UIMgr.CreateUIByPath(Path, true)?.GetComponent<UI_LevelEditor>();
        screen?.Begin(id, level, saved, isNew);
        return screen;
    }

    private void Begin(string id, MyLevel level, CustomLevel? saved, bool isNew)
    {
        _id = id;
        _neverSaved = isNew;
        _playOnly = saved is not null;
        _shown = saved;
        _editing = new LevelEditing(level, gameMain.GameSetting.MapColor.Count);
        var proof = gameMain.MyLevels.ReadProof(id);
        ShowProof(proof);
        _viewX = 35f;
        _viewY = level.StartHeight + 8f;
        ShowLevel();
        if (_playOnly)
        {
            TopBar.SetActive(false);
            Palette.SetActive(false);
            StartPlaytest(null);
        }
        Refresh();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Host.Ui.ButtonFocusEnabled = false; // the arrows pan the view here, not a menu focus
        EventManager.Subscribe(this, EventKey.SUCCESS, _ => RunEnded(passed: true));
        EventManager.Subscribe(this, EventKey.GAMEOVER, _ => RunEnded(passed: false));
        EventManager.Subscribe(this, EventKey.ROTATE_ADD, a =>
        {
            if (Mode == EditorMode.Playtest && _endIn < 0 && a is not null) _score += FlipScore * Math.Max(0, (int)a.GetOr(EventPayload.Flips, (short)0));
        });
        EventManager.Subscribe(this, EventKey.LIGHTSTAR, _ =>
        {
            if (Mode == EditorMode.Playtest && _endIn < 0) _score += StarScore;
        });
        _onLanguage = ShowTexts;
        LanguageCtrl.Switched += _onLanguage;
        TipField.Submitted += text =>
        {
            if (!_editing.SetTipText(text)) ShowRefusal();
            else Changed();
        };
        gameMain.Runs.DestroyLevelMaps();
    }

    protected override void OnDestroy()
    {
        Host.Ui.ButtonFocusEnabled = true;
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
        _proof?.Dispose();
        _proof = null;
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- frame

    protected override void OnFrame()
    {
        if (_editing is null) return;
        // Polled in both modes, so a proof started by Save goes on reporting while the player test
        // drives.
        PollProof();
        if (Mode == EditorMode.Playtest) PlaytestFrame();
        else EditFrame();
        DrawOverlay();
    }

    /// <summary>
    /// With no Refusal set, this clears the line.
    /// </summary>
    private void ShowRefusal() => SayRefusal(_editing.Refusal is { } why ? UiText.Refused.With(why) : null);

    /// <summary>The amber line under the info: why a change was refused, or what a run or save came to.</summary>
    private void SayRefusal(Phrase? line)
    {
        _refusalSaid = line;
        Refusal.Content = line?.Now ?? "";
    }

    private void SayResult(Phrase line)
    {
        _resultSaid = line;
        ResultLine.Content = line.Now;
    }

    /// <summary>Every line the screen filled itself, again in the language shown now.</summary>
    private void ShowTexts()
    {
        Refusal.Content = _refusalSaid?.Now ?? "";
        ProofLine.Content = _proofSaid.Now;
        if (_resultSaid is not null) ResultLine.Content = _resultSaid.Now;
        if (_proof is { } job) ProofStage.Content = job.Stage.Now;
        _shownScore = -1;
        if (Mode == EditorMode.Playtest) ShowPlayLine();
        _furthestLabelFor = float.NaN;
        Refresh();
    }

    private void Back()
    {
        _proof?.Cancel();
        gameMain.Runs.LeaveCustomLevel();
        if (gameMain.MainCamera is { } cam) cam.Tiaozheng = false;
        // A new level left before its first SAVE is not kept: the list shows only levels that were saved.
        if (_neverSaved)
        {
            try
            {
                gameMain.MyLevels.Delete(_id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.Log.Error($"My levels: the unsaved level {_id} could not be removed: {e.Message}");
            }
        }
        UI_MyLevels.Open(gameMain, _neverSaved ? null : _id);
        Close();
    }

    // ---------------------------------------------------------------- texts

    /// <summary>Updates the title and the description of the selection (after a change, not every frame).</summary>
    private void Refresh()
    {
        var level = _editing.Level;
        Title.Content = level.Name + (_editing.Dirty || _neverSaved ? UiText.NotSaved.Now : "");
        string what;
        if (_editing.SelectedItem >= 0 && _editing.SelectedItem < level.Items.Count)
        {
            var it = level.Items[_editing.SelectedItem];
            what = UiText.SelectedItem.With(MyLevelRules.Name(it.Kind), it.X, it.Y, it.Size, it.Amount).Now;
        }
        else if (_editing.SelectedGround >= 0 && _editing.SelectedGround < level.Ground.Count)
        {
            var g = level.Ground[_editing.SelectedGround];
            what = UiText.SelectedGround.Format(MyLevelRules.Name(g.Kind).Now, g.Length, g.Rise);
        }
        else what = _armed >= 0 ? UiText.ClickToPlace.Format(PaletteEntry.All[_armed].Name.Now) : UiText.NothingSelected.Now;
        _selectionText = what;
        bool tip = _editing.SelectedItem >= 0 && _editing.SelectedItem < level.Items.Count && level.Items[_editing.SelectedItem].Kind == ItemKind.Tip;
        if (tip && !TipField.Object.ActiveSelf) TipField.Text = level.Items[_editing.SelectedItem].Text;
        TipField.Object.SetActive(tip);
        _infoKey = -1;
        UpdateInfo();
    }

    private string _selectionText = "";
    private int _infoKey = -1;

    private void UpdateInfo()
    {
        // The cursor's position is shown to the half metre: the text changes only when that does.
        int key = _cursorOk ? HashCode.Combine((int)(Snap(_cursorWorld.X) * 2f), (int)(Snap(_cursorWorld.Y) * 2f)) : 0;
        // The key covers only the snapped cursor. Any other change the line shows, such as height
        // or theme, has to come through Refresh.
        if (key == _infoKey) return;
        _infoKey = key;
        var level = _editing.Level;
        string at = _cursorOk ? string.Create(CultureInfo.InvariantCulture, $"x {Snap(_cursorWorld.X):0.#}  y {Snap(_cursorWorld.Y):0.#}") : "";
        info.Content = UiText.EditorInfo.With(at, level.StartHeight, level.Theme, _editing.Shape.EndX, _selectionText).Now;
    }
}
