using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway;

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
    public enum EditorMode { Editing, Playtest }

    public const float MinDistance = 20f, MaxDistance = 140f;
    public const int PathEvery = 4;
    /// <summary>Frames a playtest goes on after its finish or crash, so the end is seen.</summary>
    public const int EndTail = 45;
    public const int PlaytestLimit = 60 * 90;
    private const string DraftKey = "draft";

    // ---- set by the screen's template ----
    public SceneObject overlay = null!, topBar = null!, palette = null!, proofBar = null!, playBar = null!, resultBox = null!;
    public RectTransform[] gridX = [], gridY = [], dots = [];
    public Text[] gridXLabel = [];
    public RectTransform limit = null!, selection = null!, cursor = null!, furthest = null!;
    public Text limitLabel = null!, furthestLabel = null!, title = null!, info = null!, refusal = null!, proofLine = null!, proofStage = null!, playLine = null!, resultLine = null!;
    public Image proofFill = null!;
    public Image[] paletteButtons = [];
    public InputField tipField = null!;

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
    private Action<EventMessageArgs?> _onPass = null!, _onFail = null!, _onFlips = null!, _onStar = null!;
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
    public string ProofText => proofLine.Content;
    public string RefusalText => refusal.Content;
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
            if (play) saved = gm.MyLevels.Register(id, level);
        }
        catch (Exception e) when (e is MyLevelFormatException or AssetLoadException)
        {
            gm.Host.Log.Error(e.Message);
            error = e is MyLevelFormatException f ? f.Said : UiText.PieceRefused.With(e.Message);
            return null;
        }
        error = null;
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
            topBar.SetActive(false);
            palette.SetActive(false);
            StartPlaytest(null);
        }
        Refresh();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Host.Ui.ButtonFocusEnabled = false; // the arrows pan the view here, not a menu focus
        _onPass = _ => RunEnded(passed: true);
        _onFail = _ => RunEnded(passed: false);
        EventManager.RegisterEvent(EventKey.SUCCESS, _onPass);
        EventManager.RegisterEvent(EventKey.GAMEOVER, _onFail);
        _onFlips = a =>
        {
            if (Mode == EditorMode.Playtest && _endIn < 0 && a?.GetMessage("num") is IConvertible n) _score += FlipScore * Math.Max(0, n.ToInt32(CultureInfo.InvariantCulture));
        };
        _onStar = _ =>
        {
            if (Mode == EditorMode.Playtest && _endIn < 0) _score += StarScore;
        };
        EventManager.RegisterEvent(EventKey.ROTATE_ADD, _onFlips);
        EventManager.RegisterEvent(EventKey.LIGHTSTAR, _onStar);
        _onLanguage = ShowTexts;
        LanguageCtrl.Switched += _onLanguage;
        tipField.Submitted += text =>
        {
            if (!_editing.SetTipText(text)) ShowRefusal();
            else Changed();
        };
        gameMain.Runs.DestroyLevelMaps();
    }

    protected override void OnDestroy()
    {
        Host.Ui.ButtonFocusEnabled = true;
        EventManager.UnRegisterEvent(EventKey.SUCCESS, _onPass);
        EventManager.UnRegisterEvent(EventKey.GAMEOVER, _onFail);
        EventManager.UnRegisterEvent(EventKey.ROTATE_ADD, _onFlips);
        EventManager.UnRegisterEvent(EventKey.LIGHTSTAR, _onStar);
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
        _proof?.Dispose();
        _proof = null;
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- frame

    protected override void OnFrame()
    {
        if (_editing is null) return;
        PollProof();
        if (Mode == EditorMode.Playtest) PlaytestFrame();
        else EditFrame();
        DrawOverlay();
    }

    private void EditFrame()
    {
        var kb = Host.Keyboard;
        var pointer = Host.Pointer;
        // Opened only to play, the level is looked at as a run looks at it (the game's camera), never edited.
        if (_playOnly) return;
        var cam = gameMain.MainCamera;
        if (cam is not null)
        {
            cam.Tiaozheng = true;
            cam.isShow = false;
            cam.isStart = false;
            Host.Tweens.Kill(cam.Object);
            cam.Transform.Rotation = Quaternion.Identity;
            cam.Transform.Position = new Vector3(_viewX, _viewY, -_distance);
        }

        bool typing = Host.Ui.FocusedField is not null;
        if (!typing) Keys(kb);

        if (pointer.Wheel != 0f) _distance = Math.Clamp(_distance * MathF.Pow(0.88f, pointer.Wheel), MinDistance, MaxDistance);

        var screen = pointer.PointerPosition;
        // Space is a touch of its own off the screen: it drives a car, it never edits.
        bool onScreen = screen.X >= 0f && screen.Y >= 0f && screen.X <= Host.Screen.Width && screen.Y <= Host.Screen.Height;
        _cursorOk = onScreen && ScreenToWorld(screen, out _cursorWorld);
        bool overUi = !onScreen || Host.Ui.IsPointerOverUI(screen);
        if (pointer.PressedThisFrame && !overUi && _cursorOk)
        {
            if (_armed >= 0)
            {
                var entry = PaletteEntry.All[_armed];
                if (_editing.Place(entry, Snap(_cursorWorld.X), Snap(_cursorWorld.Y))) Changed();
                else ShowRefusal();
                if (!kb.Shift) Arm(-1);
            }
            else
            {
                _editing.Select(_cursorWorld.X, _cursorWorld.Y);
                _editing.BeginDrag(_cursorWorld.X, _cursorWorld.Y);
                Refresh();
            }
        }
        else if (_editing.Dragging && pointer.AnyDown && _cursorOk)
        {
            if (_editing.DragTo(_cursorWorld.X, _cursorWorld.Y)) _version++;
            else if (_editing.Refusal is not null) ShowRefusal();
        }
        if (_editing.Dragging && !pointer.AnyDown)
        {
            _editing.EndDrag();
            Changed();
        }
        if (_shownVersion != _version && !_editing.Dragging) ShowDraft();
        else if (_shownVersion != _version && Host.Time.FrameCount % 6 == 0) ShowDraft();
        UpdateInfo();
    }

    private static float Snap(float v) => MathF.Round(v * 2f) / 2f;

    private void Keys(KeyboardInput kb)
    {
        bool ctrl = kb.Control;
        float step = _distance * 0.02f;
        if (kb.IsDown(Key.Left) || kb.IsDown(Key.A) && !ctrl) _viewX -= step;
        if (kb.IsDown(Key.Right) || kb.IsDown(Key.D) && !ctrl) _viewX += step;
        if (kb.IsDown(Key.Up) || kb.IsDown(Key.W)) _viewY += step;
        if (kb.IsDown(Key.Down) || kb.IsDown(Key.S) && !ctrl) _viewY -= step;
        _viewX = Math.Clamp(_viewX, -20f, MyLevel.MaxX + 20f);
        _viewY = Math.Clamp(_viewY, -20f, 90f);
        if (kb.WasPressed(Key.Home)) _viewX = 10f;
        if (kb.WasPressed(Key.End)) _viewX = _editing.Shape.EndX - 10f;
        if (ctrl && kb.WasPressed(Key.Z)) { if (kb.Shift) Redo(); else Undo(); }
        else if (ctrl && kb.WasPressed(Key.Y)) Redo();
        else if (ctrl && kb.WasPressed(Key.S)) Save();
        else if (kb.WasPressed(Key.Delete) || kb.WasPressed(Key.Backspace)) Delete();
        else if (kb.WasPressed(Key.P)) StartPlaytest(null);
        else if (kb.WasPressed(Key.C)) PlayFromCursor();
        else if (kb.WasPressed(Key.LeftBracket)) Adjust(-1f, 0f);
        else if (kb.WasPressed(Key.RightBracket)) Adjust(1f, 0f);
        else if (kb.WasPressed(Key.Minus)) Adjust(0f, -0.5f);
        else if (kb.WasPressed(Key.Equal)) Adjust(0f, 0.5f);
        else if (kb.WasPressed(Key.PageUp)) StartHeight(1);
        else if (kb.WasPressed(Key.PageDown)) StartHeight(-1);
        else if (kb.WasPressed(Key.T)) Theme();
        else if (kb.WasPressed(Key.Escape))
        {
            if (_proof is not null) CancelProof();
            else if (_armed >= 0) Arm(-1);
            else _editing.ClearSelection();
            Refresh();
        }
    }

    // ---------------------------------------------------------------- actions

    protected override void OnButtonClick(Button btn)
    {
        string name = btn.Object.Name;
        if (name.StartsWith("btn_Pal", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int pal))
        {
            Arm(_armed == pal ? -1 : pal);
            return;
        }
        switch (name)
        {
            case "btn_Back": Back(); break;
            case "btn_Save": Save(); break;
            case "btn_Play": StartPlaytest(null); break;
            case "btn_PlayHere": PlayFromCursor(); break;
            case "btn_Undo": Undo(); break;
            case "btn_Redo": Redo(); break;
            case "btn_StartDown": StartHeight(-1); break;
            case "btn_StartUp": StartHeight(1); break;
            case "btn_Theme": Theme(); break;
            case "btn_SizeDown": Adjust(-1f, 0f); break;
            case "btn_SizeUp": Adjust(1f, 0f); break;
            case "btn_AmountDown": Adjust(0f, -0.5f); break;
            case "btn_AmountUp": Adjust(0f, 0.5f); break;
            case "btn_Delete": Delete(); break;
            case "btn_CancelProof": CancelProof(); break;
            case "btn_StopPlay": EndPlaytest(UiText.RunStopped); break;
            case "btn_Again":
                resultBox.SetActive(false);
                StartPlaytest(null);
                break;
            case "btn_Done": Back(); break;
            default: Host.Log.Error("没有这个按钮:  " + name); break;
        }
    }

    /// <summary>Arms palette entry <paramref name="index"/> (−1: none): the next click on the level places it.</summary>
    public void Arm(int index)
    {
        _armed = index;
        for (int i = 0; i < paletteButtons.Length; i++) paletteButtons[i].Color = i == index ? UiStyle.Primary : UiStyle.Secondary;
        Refresh();
    }

    public void Undo()
    {
        if (_editing.Undo()) Changed();
        else ShowRefusal();
    }

    public void Redo()
    {
        if (_editing.Redo()) Changed();
        else ShowRefusal();
    }

    private void Delete()
    {
        if (_editing.DeleteSelected()) Changed();
        else ShowRefusal();
    }

    private void Adjust(float size, float amount)
    {
        if (_editing.AdjustSelected(size, amount)) Changed();
        else ShowRefusal();
    }

    private void StartHeight(int by)
    {
        if (_editing.SetStartHeight(_editing.Level.StartHeight + by)) Changed();
        else ShowRefusal();
    }

    private void Theme()
    {
        if (_editing.SetTheme(_editing.Level.Theme + 1)) Changed();
        else ShowRefusal();
    }

    private void Changed()
    {
        _version++;
        SayRefusal(null);
        Refresh();
    }

    private void ShowRefusal() => SayRefusal(_editing.Refusal is { } why ? UiText.Refused.With(why) : null);

    /// <summary>The amber line under the info: why a change was refused, or what a run or save came to.</summary>
    private void SayRefusal(Phrase? line)
    {
        _refusalSaid = line;
        refusal.Content = line?.Now ?? "";
    }

    private void SayResult(Phrase line)
    {
        _resultSaid = line;
        resultLine.Content = line.Now;
    }

    /// <summary>Every line the screen filled itself, again in the language shown now.</summary>
    private void ShowTexts()
    {
        refusal.Content = _refusalSaid?.Now ?? "";
        proofLine.Content = _proofSaid.Now;
        if (_resultSaid is not null) resultLine.Content = _resultSaid.Now;
        if (_proof is { } job) proofStage.Content = job.Stage.Now;
        _shownScore = -1;
        if (Mode == EditorMode.Playtest) ShowPlayLine();
        _furthestLabelFor = float.NaN;
        Refresh();
    }

    /// <summary>Writes the level's folder and starts its proof in the background.</summary>
    public void Save()
    {
        try
        {
            gameMain.MyLevels.Save(_id, _editing.Level);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            SayRefusal(UiText.NotSavedBecause.With(e is MyLevelRefusedException r ? r.Why : Phrase.Plain(e.Message)));
            return;
        }
        _editing.Dirty = false;
        _neverSaved = false;
        _furthestX = float.NaN;
        _proof?.Dispose();
        _proof = null;
        if (MyLevelRules.Unplayable(_editing.Level) is { } why)
        {
            ShowProof(MyLevelProof.None, UiText.SavedUnplayable.With(why));
        }
        else if (LevelProof.Prover is not { } prover)
        {
            ShowProof(MyLevelProof.None, UiText.SavedNoProver);
        }
        else
        {
            _proof = prover.Start(gameMain.MyLevels.FolderOf(_id));
            proofBar.SetActive(true);
            ShowProof(MyLevelProof.None, UiText.SavedProving);
        }
        Refresh();
    }

    public void CancelProof()
    {
        if (_proof is null) return;
        _proof.Cancel();
        _proof.Dispose();
        _proof = null;
        proofBar.SetActive(false);
        ShowProof(MyLevelProof.None, UiText.ProofCancelled);
    }

    private void PollProof()
    {
        if (_proof is not { } job) return;
        proofFill.FillAmount = job.Progress;
        proofStage.Content = job.Stage.Now;
        if (!job.Done) return;
        _proof = null;
        job.Dispose();
        proofBar.SetActive(false);
        if (job.Result is { } result)
        {
            gameMain.MyLevels.WriteProof(_id, result);
            ShowProof(result);
            if (!result.Proven)
            {
                _furthestX = result.FurthestX;
                _viewX = Math.Clamp(result.FurthestX, 0f, MyLevel.MaxX);
            }
        }
        else
        {
            ShowProof(MyLevelProof.None, UiText.NotProvenBecause.With(job.Error ?? UiText.ProofNoAnswer));
        }
    }

    private void ShowProof(MyLevelProof p, Phrase? text = null)
    {
        if (text is not null)
        {
            _proofSaid = text;
            proofLine.Color = UiStyle.TextDim;
        }
        else if (p.Proven)
        {
            // A record from before the plan's time and touches were kept says the prover's own note.
            Phrase passes = p.Touches <= 0 ? Phrase.Plain(p.Note)
                : (p.Touches == 1 ? UiText.PassesOneTouch : UiText.PassesTouches).With(p.Seconds, p.Touches);
            _proofSaid = UiText.ProvenLine.With(passes, p.Margin);
            proofLine.Color = UiStyle.Good;
        }
        else if (p.Tried)
        {
            _proofSaid = UiText.NotProvenLine.With(p.FurthestX);
            proofLine.Color = UiStyle.Bad;
            _furthestX = p.FurthestX;
        }
        else
        {
            _proofSaid = UiText.NotProvenYetLine;
            proofLine.Color = UiStyle.TextDim;
        }
        proofLine.Content = _proofSaid.Now;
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

    // ---------------------------------------------------------------- the level in the scene

    /// <summary>The level with the car at its start: the saved pieces when only playing, else the level as edited.</summary>
    private void ShowLevel()
    {
        if (!_playOnly) ShowDraft();
        else if (_shown is not null)
        {
            gameMain.Runs.ShowCustomLevel(_shown);
            gameMain.ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        }
    }

    /// <summary>Lays out the level as it is now (its piece registered from memory) with the car at its start.</summary>
    private void ShowDraft()
    {
        _shownVersion = _version;
        var level = _editing.Level;
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(MyLevelPieces.Write(level));
            Host.Assets.RegisterTemplateJson($"{MyLevelStore.AssetFolder}/{DraftKey}/Map0", bytes, $"{MyLevelStore.Folder}/{_id}/{MyLevelStore.PieceFile}");
        }
        catch (AssetLoadException e)
        {
            SayRefusal(UiText.PieceRefused.With(e.Message));
            return;
        }
        _shown = new CustomLevel(_id, $"{MyLevelStore.AssetFolder}/{DraftKey}/Map{{0}}", 1, level.StartHeight, level.Theme);
        gameMain.Runs.ShowCustomLevel(_shown);
        gameMain.ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
    }

    // ---------------------------------------------------------------- playtest

    private void PlayFromCursor()
    {
        if (!_cursorOk || _editing.Shape.GroundAt(_cursorWorld.X) is not { } y)
        {
            SayRefusal(UiText.Refused.With(UiText.CursorOffGround));
            return;
        }
        StartPlaytest(new Vector2(_cursorWorld.X, y + 1.2f));
    }

    /// <summary>Plays the level as it is from the start or from <paramref name="from"/>.</summary>
    public void StartPlaytest(Vector2? from)
    {
        if (MyLevelRules.Unplayable(_editing.Level) is { } why && from is null && _playOnly)
        {
            SayResult(why);
            resultBox.SetActive(true);
            return;
        }
        if (!_playOnly && (_shownVersion != _version || _shown is null)) ShowDraft();
        if (_shown is null) return;
        _editing.EndDrag();
        Mode = EditorMode.Playtest;
        _pathCount = 0;
        _playFrames = 0;
        _endIn = -1;
        _passed = _failed = false;
        _score = 0;
        _shownScore = -1;
        topBar.SetActive(false);
        palette.SetActive(false);
        resultBox.SetActive(false);
        playBar.SetActive(true);
        gameMain.Runs.StartCustomLevel(_shown, from);
    }

    private void PlaytestFrame()
    {
        _playFrames++;
        if (gameMain.CurrPlayer is { IsDestroyed: false } car && _playFrames % PathEvery == 0 && _pathCount < _path.Length && _endIn < 0)
        {
            var p = car.Transform.Position;
            _path[_pathCount++] = new Vector2(p.X, p.Y);
        }
        if (_score != _shownScore) ShowPlayLine();
        if (Host.Keyboard.WasPressed(Key.Escape)) EndPlaytest(UiText.RunStopped);
        else if (_endIn > 0 && --_endIn == 0) EndPlaytest(_passed ? UiText.RunFinished : UiText.RunCrashed);
        else if (_playFrames > PlaytestLimit) EndPlaytest(UiText.RunTimeUp);
    }

    /// <summary>The playtest bar's line (only when the score changed or the language did).</summary>
    private void ShowPlayLine()
    {
        _shownScore = _score;
        playLine.Content = _playOnly ? UiText.PlayLine.Format(_editing.Level.Name, _score) : UiText.PlaytestLine.Format(_score);
    }

    /// <summary>After a run the view takes in the whole path (zoomed out as far as it needs, within the limit).</summary>
    private void FramePath()
    {
        if (_pathCount == 0) return;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < _pathCount; i++)
        {
            x0 = MathF.Min(x0, _path[i].X);
            x1 = MathF.Max(x1, _path[i].X);
            y0 = MathF.Min(y0, _path[i].Y);
            y1 = MathF.Max(y1, _path[i].Y);
        }
        float aspect = Host.Screen.Height > 0 ? Host.Screen.Width / (float)Host.Screen.Height : 0.5625f;
        // Visible width at distance d: 2·d·tan(30°)·aspect.
        float need = (x1 - x0 + 10f) / (2f * MathF.Tan(MathF.PI / 6f) * aspect);
        _distance = Math.Clamp(MathF.Max(_distance, need), MinDistance, MaxDistance);
        _viewX = Math.Clamp((x0 + x1) / 2f, 0f, MyLevel.MaxX);
        _viewY = (y0 + y1) / 2f + 4f;
    }

    private int _shownScore = -1;

    private void RunEnded(bool passed)
    {
        if (Mode != EditorMode.Playtest || _endIn >= 0) return;
        _passed = passed;
        _failed = !passed;
        _endIn = EndTail;
        if (passed && _playOnly) gameMain.MyLevels.OfferScore(_id, _score);
    }

    /// <summary>Back to the editor (or the result, when only playing): the car's path stays drawn over the level.</summary>
    public void EndPlaytest(Words why)
    {
        if (Mode != EditorMode.Playtest) return;
        Mode = EditorMode.Editing;
        gameMain.Runs.StopCustomLevel();
        playBar.SetActive(false);
        int grade = _score;
        FramePath();
        ShowLevel();
        if (_playOnly)
        {
            int best = gameMain.MyLevels.Best(_id);
            SayResult(_passed ? UiText.PlaytestClear.With(grade, best) : _failed ? UiText.Crashed : new Words(why.En.ToUpperInvariant(), why.Zh));
            resultBox.SetActive(true);
        }
        else
        {
            topBar.SetActive(true);
            palette.SetActive(true);
            SayRefusal(_passed ? UiText.RunWithPath.With(why) : why);
        }
        Refresh();
    }

    // ---------------------------------------------------------------- drawing

    private float CanvasScale => Host.Screen.Height > 0 ? Host.Screen.Height / 1920f : 1f;

    /// <summary>Where a world point is on the screen, in pixels (bottom-left origin), or false behind the camera.</summary>
    public bool WorldToScreen(Vector2 world, out Vector2 screen)
    {
        screen = default;
        var cam = gameMain.MainCamera?.Camera;
        if (cam is null) return false;
        var p = cam.WorldToScreenPoint(new Vector3(world, 0f));
        screen = new Vector2(p.X, p.Y);
        return p.Z > 0f;
    }

    /// <summary>The world point (on the track's plane) under a screen pixel.</summary>
    public bool ScreenToWorld(Vector2 screen, out Vector2 world)
    {
        world = default;
        var cam = gameMain.MainCamera?.Camera;
        if (cam is null) return false;
        float depth = -cam.Transform.Position.Z;
        if (depth <= 0.01f) return false;
        var p = cam.ScreenToWorldPoint(new Vector3(screen, depth));
        world = new Vector2(p.X, p.Y);
        return true;
    }

    private void DrawOverlay()
    {
        float s = CanvasScale;
        float h = Host.Screen.Height / s, w = Host.Screen.Width / s;
        bool editing = Mode == EditorMode.Editing && !_playOnly;
        overlay.SetActive(editing || _pathCount > 0);
        if (!overlay.ActiveSelf) return;
        for (int i = 0; i < gridX.Length; i++)
        {
            float x = i * 10f - 10f;
            Place(gridX[i], new Vector2(x, _viewY), 2f, h, s, vertical: true);
            if (WorldToScreen(new Vector2(x, _editing.Level.StartHeight - 2f), out var at))
                gridXLabel[i].RectTransform!.AnchoredPosition = new Vector2(at.X / s, MathF.Max(at.Y / s, 400f));
            gridX[i].Object.SetActive(editing);
            gridXLabel[i].Object.SetActive(editing);
        }
        for (int i = 0; i < gridY.Length; i++)
        {
            Place(gridY[i], new Vector2(_viewX, i * 5f - 10f), w, 2f, s, vertical: false);
            gridY[i].Object.SetActive(editing);
        }
        Place(limit, new Vector2(MyLevel.MaxX, _viewY), 4f, h, s, vertical: true);
        limit.Object.SetActive(editing);
        if (WorldToScreen(new Vector2(MyLevel.MaxX, _viewY), out var lim))
            limitLabel.RectTransform!.AnchoredPosition = new Vector2(lim.X / s - 430f, h * 0.62f);
        limitLabel.Object.SetActive(editing);

        // The selection: an item's box or a ground shape's span.
        bool sel = editing;
        if (_editing.SelectedItem >= 0 && _editing.SelectedItem < _editing.Level.Items.Count)
        {
            var it = _editing.Level.Items[_editing.SelectedItem];
            float bw = MathF.Max(it.Size, 1.6f), bh = it.Kind is ItemKind.Finish or ItemKind.Tip ? 8f : 1.6f;
            float cy = it.Kind is ItemKind.Finish or ItemKind.Tip ? it.Y + 4f : it.Y;
            PlaceBox(selection, new Vector2(it.X, cy), new Vector2(bw + 0.6f, bh + 0.6f), s);
        }
        else if (_editing.SelectedGround >= 0 && _editing.SelectedGround < _editing.Shape.Spans.Count)
        {
            var sp = _editing.Shape.Spans[_editing.SelectedGround];
            float x0 = sp.X0, x1 = MathF.Max(sp.X1, sp.X0 + 0.8f);
            float y0 = MathF.Min(sp.Y0, sp.Y1) - 1f, y1 = MathF.Max(sp.Y0, sp.Y1) + 1f;
            PlaceBox(selection, new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), new Vector2(x1 - x0, y1 - y0), s);
        }
        else sel = false;
        selection.Object.SetActive(sel);

        cursor.Object.SetActive(editing && _cursorOk);
        if (_cursorOk && WorldToScreen(new Vector2(Snap(_cursorWorld.X), Snap(_cursorWorld.Y)), out var c))
        {
            cursor.AnchoredPosition = c / s;
            cursor.SizeDelta = new Vector2(14f, 14f);
        }

        bool showFar = editing && !float.IsNaN(_furthestX);
        furthest.Object.SetActive(showFar);
        furthestLabel.Object.SetActive(showFar);
        if (showFar)
        {
            Place(furthest, new Vector2(_furthestX, _viewY), 6f, h, s, vertical: true);
            if (WorldToScreen(new Vector2(_furthestX, _viewY), out var f))
            {
                // Beside the line, on the side with room for the text.
                float x = f.X / s;
                bool right = x + 540f < w;
                var rt = furthestLabel.RectTransform!;
                rt.Pivot = new Vector2(right ? 0f : 1f, 0.5f);
                rt.AnchoredPosition = new Vector2(right ? x + 14f : x - 14f, h * 0.55f);
                furthestLabel.Alignment = right ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
            }
            furthestLabel.Content = _furthestLabelFor == _furthestX ? furthestLabel.Content : FurthestText();
        }

        for (int i = 0; i < dots.Length; i++)
        {
            bool on = i < _pathCount && Mode == EditorMode.Editing && !_playOnly;
            dots[i].Object.SetActive(on);
            if (on && WorldToScreen(_path[i], out var d))
            {
                dots[i].AnchoredPosition = d / s;
                dots[i].SizeDelta = new Vector2(9f, 9f);
            }
        }
    }

    private float _furthestLabelFor = float.NaN;

    private string FurthestText()
    {
        _furthestLabelFor = _furthestX;
        return UiText.FurthestMark.Format(_furthestX);
    }

    private void Place(RectTransform rt, Vector2 world, float width, float height, float s, bool vertical)
    {
        if (!WorldToScreen(world, out var p)) return;
        var at = p / s;
        if (vertical) at.Y = Host.Screen.Height / s / 2f;
        else at.X = Host.Screen.Width / s / 2f;
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(width, height);
    }

    private void PlaceBox(RectTransform rt, Vector2 center, Vector2 size, float s)
    {
        if (!WorldToScreen(center - size / 2f, out var a) || !WorldToScreen(center + size / 2f, out var b)) return;
        rt.AnchoredPosition = (a + b) / 2f / s;
        rt.SizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) / s;
    }

    // ---------------------------------------------------------------- texts

    /// <summary>Updates the title and the description of the selection (after a change, not every frame).</summary>
    private void Refresh()
    {
        var level = _editing.Level;
        title.Content = level.Name + (_editing.Dirty || _neverSaved ? UiText.NotSaved.Now : "");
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
        if (tip && !tipField.Object.ActiveSelf) tipField.Text = level.Items[_editing.SelectedItem].Text;
        tipField.Object.SetActive(tip);
        _infoKey = -1;
        UpdateInfo();
    }

    private string _selectionText = "";
    private int _infoKey = -1;

    private void UpdateInfo()
    {
        // The cursor's position is shown to the half metre: the text changes only when that does.
        int key = _cursorOk ? HashCode.Combine((int)(Snap(_cursorWorld.X) * 2f), (int)(Snap(_cursorWorld.Y) * 2f)) : 0;
        if (key == _infoKey) return;
        _infoKey = key;
        var level = _editing.Level;
        string at = _cursorOk ? string.Create(CultureInfo.InvariantCulture, $"x {Snap(_cursorWorld.X):0.#}  y {Snap(_cursorWorld.Y):0.#}") : "";
        info.Content = UiText.EditorInfo.With(at, level.StartHeight, level.Theme, _editing.Shape.EndX, _selectionText).Now;
    }
}
