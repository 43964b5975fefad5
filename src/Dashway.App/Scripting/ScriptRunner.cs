using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway.App.Scripting;

/// <summary>
/// Plays an input script on a host: hooked to <see cref="GameHost.FrameStarted"/>, it sets the state of
/// its own pointer, which the next frame samples (so a step's touch is seen one frame after the step
/// runs, the same way under the window and headless). Steps that only look (waits, screenshots) take no
/// frame of their own; each change of the touch takes one. Main thread, inside the frame.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Pointer id of the script's touch, apart from the mouse (0), touch points (1…10) and Space (15).</summary>
    public const int PointerId = 13;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly TextWriter _out;
    private readonly Action<string, EventMessageArgs?> _observer;
    private readonly Action<GameHost> _onFrame;
    private GameHost? _host;
    private int _index;
    private int _wait;
    private bool _releasePending;
    // Down since a "press" with no "release" yet.
    private bool _held;
    private int _tries;
    private string[]? _awaited;
    private bool _eventSeen;
    private Vector2 _lastAt;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, TextWriter? progress = null)
    {
        _steps = steps;
        _out = progress ?? TextWriter.Null;
        _observer = OnPost;
        _onFrame = Tick;
    }

    /// <summary>Saves the current frame as a picture; null where nothing is drawn (headless).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Closes the app; called by "quit" and when the script fails.</summary>
    public Action? Quit { get; set; }

    /// <summary>Every step has run (or the script failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The script ran into a step it could not do (see <see cref="Failure"/>).</summary>
    public bool Failed => Failure is not null;

    public string? Failure { get; private set; }

    /// <summary>"quit" was reached.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Starts playing on <paramref name="host"/> from its next frame.</summary>
    public void Attach(GameHost host)
    {
        _host = host;
        host.FrameStarted += _onFrame;
        EventManager.Posting += _observer;
    }

    public void Detach()
    {
        if (_host is null) return;
        _host.FrameStarted -= _onFrame;
        EventManager.Posting -= _observer;
        _host = null;
    }

    private void OnPost(string name, EventMessageArgs? args)
    {
        if (_awaited is not null && Array.IndexOf(_awaited, name) >= 0) _eventSeen = true;
    }

    private void Tick(GameHost host)
    {
        if (IsDone) return;
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (_releasePending)
        {
            _releasePending = false;
            host.Pointer.SetPointer(PointerId, false, _lastAt);
            return;
        }
        while (_index < _steps.Count)
        {
            var s = _steps[_index];
            switch (s.Op)
            {
                case ScriptOp.Wait:
                    _index++;
                    if (s.Frames == 0) continue;
                    _wait = s.Frames - 1;
                    return;
                case ScriptOp.Press:
                    _index++;
                    Down(host, ToScreen(host, s.At));
                    _held = true;
                    return;
                case ScriptOp.Release:
                    _index++;
                    Up(host);
                    return;
                case ScriptOp.Tap:
                case ScriptOp.Hold:
                    // A finger still down from a press lifts first: a touch is a new press, not a drag.
                    if (_held)
                    {
                        Up(host);
                        return;
                    }
                    _index++;
                    Down(host, ToScreen(host, s.At));
                    _wait = s.Op == ScriptOp.Hold ? s.Frames - 1 : 0;
                    _releasePending = true;
                    return;
                case ScriptOp.TapButton:
                    if (_held)
                    {
                        Up(host);
                        return;
                    }
                    if (FindButton(host, s.Text!) is { } at)
                    {
                        _index++;
                        _tries = 0;
                        var said = ToReference(host, at);
                        Say(s, $"tapbtn {s.Text} at ({said.X:F0}, {said.Y:F0})");
                        Down(host, at);
                        _releasePending = true;
                        return;
                    }
                    if (++_tries > s.Frames)
                    {
                        Fail(s, $"no button '{s.Text}' was shown within {s.Frames} frames.");
                        return;
                    }
                    return; // looks again next frame
                case ScriptOp.WaitEvent:
                    if (_awaited is null)
                    {
                        _awaited = s.Text!.Split('|', StringSplitOptions.RemoveEmptyEntries);
                        _eventSeen = false;
                        _tries = 0;
                    }
                    if (_eventSeen)
                    {
                        Say(s, $"waitevent {s.Text}: seen after {_tries} frames");
                        _awaited = null;
                        _tries = 0; // the next waiting step counts its own frames
                        _index++;
                        continue;
                    }
                    if (++_tries > s.Frames)
                    {
                        _awaited = null;
                        Fail(s, $"none of {s.Text} was posted within {s.Frames} frames.");
                    }
                    return;
                case ScriptOp.Screenshot:
                    _index++;
                    if (Screenshot is null) Say(s, $"screenshot {s.Text}: skipped, nothing is drawn here");
                    else
                    {
                        Say(s, $"screenshot {s.Text}");
                        Screenshot(s.Text!);
                    }
                    continue;
                case ScriptOp.Type:
                    _index++;
                    Say(s, $"type {s.Text}");
                    host.Keyboard.Type(s.Text!);
                    return;
                case ScriptOp.Quit:
                    _index++;
                    Say(s, "quit");
                    QuitRequested = true;
                    Finish();
                    Quit?.Invoke();
                    return;
            }
        }
        Finish();
    }

    private void Down(GameHost host, Vector2 at)
    {
        _lastAt = at;
        host.Pointer.SetPointer(PointerId, true, at);
    }

    private void Up(GameHost host)
    {
        _held = false;
        host.Pointer.SetPointer(PointerId, false, _lastAt);
    }

    private void Fail(ScriptStep s, string message)
    {
        Failure = $"line {s.Line}: {message}";
        _out.WriteLine("script failed at " + Failure);
        Finish();
        Quit?.Invoke();
    }

    private void Finish()
    {
        IsDone = true;
        _host?.Pointer.SetPointer(PointerId, false, _lastAt);
        Detach();
    }

    private void Say(ScriptStep s, string text) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script {s.Line} @frame {_host?.Time.FrameCount}: {text}"));

    /// <summary>A reference point (top-left origin, y down) in the host's screen pixels (bottom-left origin, y up); null is the default touch point.</summary>
    public static Vector2 ToScreen(GameHost host, Vector2? reference)
    {
        float w = host.Screen.Width, h = host.Screen.Height;
        if (reference is not { } r) return new Vector2(w * 0.5f, h * 0.3f);
        return new Vector2(r.X / InputScript.ReferenceWidth * w, h - r.Y / InputScript.ReferenceHeight * h);
    }

    /// <summary>A point in the host's screen pixels as a reference point, the form a <c>tap X Y</c> step takes.</summary>
    public static Vector2 ToReference(GameHost host, Vector2 screen)
    {
        float w = host.Screen.Width, h = host.Screen.Height;
        return new Vector2(screen.X / w * InputScript.ReferenceWidth, (h - screen.Y) / h * InputScript.ReferenceHeight);
    }

    /// <summary>The screen centre of the topmost shown button named <paramref name="name"/> that a touch there would reach, or null.</summary>
    public static Vector2? FindButton(GameHost host, string name)
    {
        var canvas = host.Scene.Find("Canvas");
        if (canvas is null) return null;
        host.Ui.Layout();
        var buttons = canvas.GetComponentsInChildren<Button>();
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.Object.Name != name || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (b.Object.GetComponent<RectTransform>() is not { } rect) continue;
            var at = rect.ScreenRect.Center;
            // Another control over it (a panel still entering, a dim) would take the touch.
            if (host.Ui.Raycast(at) == b.Object) return at;
        }
        return null;
    }
}
