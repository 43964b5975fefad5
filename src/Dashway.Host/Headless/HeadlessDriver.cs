using System.Numerics;
using Dashway.Host.Time;

namespace Dashway.Host.Headless;

/// <summary>
/// Runs a host without a window: fixed frame time, scripted presses and releases. Tests and the
/// headless app use it; a whole level runs far faster than real time.
/// </summary>
public sealed class HeadlessDriver
{
    private readonly List<(long Frame, int Id, bool Down, Vector2 Position)> _script = new();

    public HeadlessDriver(GameHost host, float frameTime = 1f / 60f)
    {
        Host = host;
        FrameTime = frameTime;
    }

    public GameHost Host { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>Screen point where scripted touches land by default: the lower middle, clear of most buttons.</summary>
    public Vector2 DefaultTouchPoint => new(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.3f);

    /// <summary>Puts a pointer down now (it is seen by the next frame).</summary>
    public void Press(int id = 0, Vector2? at = null) => Host.Pointer.SetPointer(id, true, at ?? DefaultTouchPoint);

    /// <summary>Lifts a pointer now.</summary>
    public void Release(int id = 0, Vector2? at = null) => Host.Pointer.SetPointer(id, false, at ?? DefaultTouchPoint);

    /// <summary>Schedules a press at an absolute frame number (<see cref="Clock.FrameCount"/> of the frame that sees it).</summary>
    public void PressAt(long frame, int id = 0, Vector2? at = null) => _script.Add((frame, id, true, at ?? DefaultTouchPoint));

    public void ReleaseAt(long frame, int id = 0, Vector2? at = null) => _script.Add((frame, id, false, at ?? DefaultTouchPoint));

    /// <summary>Press at the next frame and release a frame later.</summary>
    public void Tap(Vector2 at, int id = 0)
    {
        Press(id, at);
        RunFrames(1);
        Release(id, at);
        RunFrames(1);
    }

    public void RunFrame()
    {
        long next = Host.Time.FrameCount + 1;
        for (int i = 0; i < _script.Count; i++)
        {
            var s = _script[i];
            if (s.Frame == next) Host.Pointer.SetPointer(s.Id, s.Down, s.Position);
        }
        Host.RunFrame(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs until the condition holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }
}
