using System.Numerics;
using Dashway.Host.Input;
using Dashway.Screens.Language;
using Dashway.World.Editor;

namespace Dashway.Screens.Editor;

// The playtest: a run from the start or from the cursor, its path, and the way back to editing.
public sealed partial class UI_LevelEditor
{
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
            ResultBox.SetActive(true);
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
        TopBar.SetActive(false);
        Palette.SetActive(false);
        ResultBox.SetActive(false);
        PlayBar.SetActive(true);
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
        PlayLine.Content = _playOnly ? UiText.PlayLine.Format(_editing.Level.Name, _score) : UiText.PlaytestLine.Format(_score);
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
        PlayBar.SetActive(false);
        int grade = _score;
        FramePath();
        ShowLevel();
        if (_playOnly)
        {
            int best = gameMain.MyLevels.Best(_id);
            SayResult(_passed ? UiText.PlaytestClear.With(grade, best) : _failed ? UiText.Crashed : new Words(why.En.ToUpperInvariant(), why.Zh));
            ResultBox.SetActive(true);
        }
        else
        {
            TopBar.SetActive(true);
            Palette.SetActive(true);
            SayRefusal(_passed ? UiText.RunWithPath.With(why) : why);
        }
        Refresh();
    }
}
