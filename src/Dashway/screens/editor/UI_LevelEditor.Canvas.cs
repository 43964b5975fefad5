/*
 * Runs the level editor's view: it turns mouse and keys into edits of the level, lays the edited
 * level out in the scene and draws the guides over it. EditFrame aims the camera from _viewX,
 * _viewY and _distance, lets Keys and the pointer act, and calls ShowDraft when _version has moved
 * past _shownVersion. DrawOverlay projects world points through WorldToScreen and divides the
 * pixels by CanvasScale to get canvas units. Both directions of projection rely on the unrotated
 * camera that EditFrame sets, looking straight at the plane z = 0.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.Input;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Language;
using Dashway.World.Editor;

namespace Dashway.Screens.Editor;

// The canvas: the view over the level, the mouse and keys that edit it, the level placed in the scene, and the overlay drawn over it (grid, limit, selection, cursor, the car's path).
public sealed partial class UI_LevelEditor
{
    private void EditFrame()
    {
        var kb = Host.Keyboard;
        var pointer = Host.Pointer;
        // Opened only to play, the level is looked at as a run looks at it (the game's camera), never edited.
        if (_playOnly) return;
        var cam = gameMain.MainCamera;
        if (cam is not null)
        {
            // The camera is taken over anew each frame: its tweens are killed so that none moves
            // it, and its place comes from the view fields alone. Keys and wheel change those
            // fields further down, so a pan or zoom shows on the next frame, while the cursor
            // below is still measured with the camera as it stands now.
            cam.Tiaozheng = true;
            cam.isShow = false;
            cam.isStart = false;
            Host.Tweens.Kill(cam.Object);
            cam.Transform.Rotation = Quaternion.Identity;
            cam.Transform.Position = new Vector3(_viewX, _viewY, -_distance);
        }

        // While a text field has the focus, letters and Backspace belong to it and must not pan
        // the view or delete a piece.
        bool typing = Host.Ui.FocusedField is not null;
        if (!typing) Keys(kb);

        // Zoom multiplies, so it feels alike near and far: at distance 20 one step in gives 17.6,
        // one step out about 22.7, and a step each way cancels out unless a limit was hit.
        if (pointer.Wheel != 0f) _distance = Math.Clamp(_distance * MathF.Pow(0.88f, pointer.Wheel), MinDistance, MaxDistance);

        var screen = pointer.PointerPosition;
        // Space is a touch of its own off the screen: it drives a car, it never edits.
        bool onScreen = screen.X >= 0f && screen.Y >= 0f && screen.X <= Host.Screen.Width && screen.Y <= Host.Screen.Height;
        // Off the screen ScreenToWorld is not called and _cursorWorld keeps its last value, so
        // test _cursorOk before using it.
        _cursorOk = onScreen && ScreenToWorld(screen, out _cursorWorld);
        bool overUi = !onScreen || Host.Ui.IsPointerOverUI(screen);
        if (pointer.PressedThisFrame && !overUi && _cursorOk)
        {
            if (_armed >= 0)
            {
                // An armed palette entry is placed at the snapped point. Holding Shift keeps it
                // armed for another; otherwise it is disarmed, even when the placement was
                // refused.
                var entry = PaletteEntry.All[_armed];
                if (_editing.Place(entry, Snap(_cursorWorld.X), Snap(_cursorWorld.Y))) Changed();
                else ShowRefusal();
                if (!kb.Shift) Arm(-1);
            }
            else
            {
                // Selecting and dragging take the raw point, not the snapped one. The press only
                // begins the drag; movement is handled from the next frame on.
                _editing.Select(_cursorWorld.X, _cursorWorld.Y);
                _editing.BeginDrag(_cursorWorld.X, _cursorWorld.Y);
                Refresh();
            }
        }
        else if (_editing.Dragging && pointer.AnyDown && _cursorOk)
        {
            // A drag step only raises _version, which is enough to redraw the level; Changed waits
            // for the release. The branch does not ask about overUi, so a drag goes on across
            // panels.
            if (_editing.DragTo(_cursorWorld.X, _cursorWorld.Y)) _version++;
            else if (_editing.Refusal is not null) ShowRefusal();
        }
        // Kept apart from the chain above so that a release off the screen, where _cursorOk is
        // false, still ends the drag.
        if (_editing.Dragging && !pointer.AnyDown)
        {
            _editing.EndDrag();
            Changed();
        }
        // An edit is laid out at once, but during a drag only on every sixth frame, as each layout
        // writes and registers the whole piece again. The versions stay unequal in between, so the
        // final position is still drawn after the drop.
        if (_shownVersion != _version && !_editing.Dragging) ShowDraft();
        else if (_shownVersion != _version && Host.Time.FrameCount % 6 == 0) ShowDraft();
        UpdateInfo();
    }

    /// <summary>
    /// Rounds to the nearest half: 1.3 becomes 2.6, then 3, then 1.5. Exact ties go to the even
    /// number, so 1.25 gives 1 and 1.75 gives 2.
    /// </summary>
    private static float Snap(float v) => MathF.Round(v * 2f) / 2f;

    private void Keys(KeyboardInput kb)
    {
        bool ctrl = kb.Control;
        // The pan step grows with the distance, so the view crosses the screen at a like pace at
        // any zoom: 0.6 units a frame at distance 30.
        float step = _distance * 0.02f;
        if (kb.IsDown(Key.Left) || kb.IsDown(Key.A) && !ctrl) _viewX -= step;
        if (kb.IsDown(Key.Right) || kb.IsDown(Key.D) && !ctrl) _viewX += step;
        if (kb.IsDown(Key.Up) || kb.IsDown(Key.W)) _viewY += step;
        if (kb.IsDown(Key.Down) || kb.IsDown(Key.S) && !ctrl) _viewY -= step;
        _viewX = Math.Clamp(_viewX, -20f, MyLevel.MaxX + 20f);
        _viewY = Math.Clamp(_viewY, -20f, 90f);
        if (kb.WasPressed(Key.Home)) _viewX = 10f;
        if (kb.WasPressed(Key.End)) _viewX = _editing.Shape.EndX - 10f;
        // One chain, so at most one command runs per frame. The Ctrl combinations come first, and
        // Ctrl+Shift+Z redoes.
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
            // Escape backs out one layer per press: a running proof, then the armed entry, then
            // the selection.
            if (_proof is not null) CancelProof();
            else if (_armed >= 0) Arm(-1);
            else _editing.ClearSelection();
            Refresh();
        }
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
        // Marked as shown before the attempt, so a refused piece is reported once and not tried
        // again each frame; the next edit raises _version and tries anew. On refusal _shown keeps
        // the last level that worked.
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
        // The doubled braces leave a literal {0} in the path; filled with 0 it names the Map0
        // registered above.
        _shown = new CustomLevel(_id, $"{MyLevelStore.AssetFolder}/{DraftKey}/Map{{0}}", 1, level.StartHeight, level.Theme);
        gameMain.Runs.ShowCustomLevel(_shown);
        gameMain.ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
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
        // The point is filled in even when the answer is false, so callers must check the result
        // before using it.
        return p.Z > 0f;
    }

    /// <summary>The world point (on the track's plane) under a screen pixel.</summary>
    public bool ScreenToWorld(Vector2 screen, out Vector2 world)
    {
        world = default;
        var cam = gameMain.MainCamera?.Camera;
        if (cam is null) return false;
        // The camera looks along +Z at the plane z = 0, so a camera at z = -30 is 30 away. On or
        // past the plane there is nothing to hit.
        float depth = -cam.Transform.Position.Z;
        if (depth <= 0.01f) return false;
        var p = cam.ScreenToWorldPoint(new Vector3(screen, depth));
        world = new Vector2(p.X, p.Y);
        return true;
    }

    private void DrawOverlay()
    {
        // s is pixels per canvas unit. On a 1080×2400 screen it is 1.25, giving h = 1920 and w =
        // 864.
        float s = CanvasScale;
        float h = Host.Screen.Height / s, w = Host.Screen.Width / s;
        bool editing = Mode == EditorMode.Editing && !_playOnly;
        Overlay.SetActive(editing || _pathCount > 0);
        if (!Overlay.ActiveSelf) return;
        for (int i = 0; i < GridX.Length; i++)
        {
            float x = i * 10f - 10f;
            Place(GridX[i], new Vector2(x, _viewY), 2f, h, s, vertical: true);
            // The label follows a height 2 below the start, but never drops under 400 canvas units
            // from the bottom.
            if (WorldToScreen(new Vector2(x, _editing.Level.StartHeight - 2f), out var at))
                GridXLabel[i].RectTransform!.AnchoredPosition = new Vector2(at.X / s, MathF.Max(at.Y / s, 400f));
            GridX[i].Object.SetActive(editing);
            GridXLabel[i].Object.SetActive(editing);
        }
        for (int i = 0; i < GridY.Length; i++)
        {
            Place(GridY[i], new Vector2(_viewX, i * 5f - 10f), w, 2f, s, vertical: false);
            GridY[i].Object.SetActive(editing);
        }
        Place(Limit, new Vector2(MyLevel.MaxX, _viewY), 4f, h, s, vertical: true);
        Limit.Object.SetActive(editing);
        if (WorldToScreen(new Vector2(MyLevel.MaxX, _viewY), out var lim))
            LimitLabel.RectTransform!.AnchoredPosition = new Vector2(lim.X / s - 430f, h * 0.62f);
        LimitLabel.Object.SetActive(editing);

        // The selection: an item's box or a ground shape's span.
        bool sel = editing;
        if (_editing.SelectedItem >= 0 && _editing.SelectedItem < _editing.Level.Items.Count)
        {
            var it = _editing.Level.Items[_editing.SelectedItem];
            float bw = MathF.Max(it.Size, 1.6f), bh = it.Kind is ItemKind.Finish or ItemKind.Tip ? 8f : 1.6f;
            // Finish and Tip stand on their Y, so their box is 8 tall and centred 4 higher; other
            // items are centred on Y.
            float cy = it.Kind is ItemKind.Finish or ItemKind.Tip ? it.Y + 4f : it.Y;
            PlaceBox(Selection, new Vector2(it.X, cy), new Vector2(bw + 0.6f, bh + 0.6f), s);
        }
        else if (_editing.SelectedGround >= 0 && _editing.SelectedGround < _editing.Shape.Spans.Count)
        {
            var sp = _editing.Shape.Spans[_editing.SelectedGround];
            // A very short span is widened to 0.8 and one unit is added above and below, so even a
            // flat or zero-length shape gets a visible frame.
            float x0 = sp.X0, x1 = MathF.Max(sp.X1, sp.X0 + 0.8f);
            float y0 = MathF.Min(sp.Y0, sp.Y1) - 1f, y1 = MathF.Max(sp.Y0, sp.Y1) + 1f;
            PlaceBox(Selection, new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), new Vector2(x1 - x0, y1 - y0), s);
        }
        else sel = false;
        Selection.Object.SetActive(sel);

        Cursor.Object.SetActive(editing && _cursorOk);
        if (_cursorOk && WorldToScreen(new Vector2(Snap(_cursorWorld.X), Snap(_cursorWorld.Y)), out var c))
        {
            Cursor.AnchoredPosition = c / s;
            Cursor.SizeDelta = new Vector2(14f, 14f);
        }

        // NaN in _furthestX means there is no mark to show.
        bool showFar = editing && !float.IsNaN(_furthestX);
        Furthest.Object.SetActive(showFar);
        FurthestLabel.Object.SetActive(showFar);
        if (showFar)
        {
            Place(Furthest, new Vector2(_furthestX, _viewY), 6f, h, s, vertical: true);
            if (WorldToScreen(new Vector2(_furthestX, _viewY), out var f))
            {
                // Beside the line, on the side with room for the text.
                float x = f.X / s;
                // The text needs 540 units: with w = 1080, a line at 500 has it on the right, one
                // at 600 on the left. The pivot flips too, so the text grows away from the line.
                bool right = x + 540f < w;
                var rt = FurthestLabel.RectTransform!;
                rt.Pivot = new Vector2(right ? 0f : 1f, 0.5f);
                rt.AnchoredPosition = new Vector2(right ? x + 14f : x - 14f, h * 0.55f);
                FurthestLabel.Alignment = right ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
            }
            // The text is made again only when the mark has moved; FurthestText records the value
            // it was made for.
            FurthestLabel.Content = _furthestLabelFor == _furthestX ? FurthestLabel.Content : FurthestText();
        }

        for (int i = 0; i < Dots.Length; i++)
        {
            // Path points beyond the number of dots are not drawn.
            bool on = i < _pathCount && Mode == EditorMode.Editing && !_playOnly;
            Dots[i].Object.SetActive(on);
            if (on && WorldToScreen(_path[i], out var d))
            {
                Dots[i].AnchoredPosition = d / s;
                Dots[i].SizeDelta = new Vector2(9f, 9f);
            }
        }
    }

    /// <summary>
    /// NaN equals nothing, so the first comparison fails and the text gets made.
    /// </summary>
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
        // Only the coordinate across the line comes from the world point; the other is the middle
        // of the screen, so the line spans it wherever the view is.
        if (vertical) at.Y = Host.Screen.Height / s / 2f;
        else at.X = Host.Screen.Width / s / 2f;
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(width, height);
    }

    private void PlaceBox(RectTransform rt, Vector2 center, Vector2 size, float s)
    {
        // Two opposite corners are enough because the camera is not rotated. Pixels (100, 200) and
        // (300, 260) at s = 0.5 give centre (400, 460) and size (400, 120).
        if (!WorldToScreen(center - size / 2f, out var a) || !WorldToScreen(center + size / 2f, out var b)) return;
        rt.AnchoredPosition = (a + b) / 2f / s;
        rt.SizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) / s;
    }
}
