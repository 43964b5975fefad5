using System.Globalization;
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.World.Extras;

/// <summary>
/// Watches the frame rate in windows of <see cref="UpdateTime"/> seconds and shows it in
/// <see cref="Text"/> when there is one (developer mode). Eight slow windows (below 45 fps) with no
/// middling one (45 to 50) among them switch the main camera's screen effects off for the rest of the
/// session; the next launch measures afresh. Only windows spent wholly in play count, past the first
/// <see cref="SettleSeconds"/> of playing (the splash, the menus, the map overview and a run's first
/// moments load and build, and are slow on any machine); once the glow is off the watcher judges no
/// more, so it says so once. Every frame, on the main thread.
/// </summary>
public sealed class ShowFPS : Component
{
    /// <summary>Slow readings in a row that switch the screen effects off.</summary>
    public const int SlowWindows = 8;

    /// <summary>The line logged when the glow goes off (in English: a player may read the log; the switch-off is for this session only).</summary>
    public const string LowFpsWarning = "Low frame rate: the glow is off for the rest of this session.";

    /// <summary>The readout; null when nothing is shown.</summary>
    public Text? Text;

    /// <summary>Length of one measuring window in seconds.</summary>
    public int UpdateTime = 1;

    public int count;
    public float time;

    /// <summary>The current streak of slow readings.</summary>
    public List<float> aa = new(SlowWindows);

    /// <summary>Seconds of play before a window may be judged.</summary>
    public const float SettleSeconds = 3f;

    /// <summary>The last reading, frames per second.</summary>
    public float LastFps { get; private set; }

    /// <summary>The glow was switched off for this session: nothing more is judged.</summary>
    public bool SwitchedOff { get; private set; }

    // Real seconds the game has been in play without a break; whether the current window was all play past the settling.
    private float _playing;
    private bool _windowInPlay = true;

    protected override void OnFrame()
    {
        // Real frame time: the watcher measures the machine, not the game's slow motion or pauses.
        float dt = Host.Time.UnscaledDeltaTime;
        bool inPlay = GameMain.Ins is not { } gm || gm.CurrState == GameMain.GameState.Play;
        _playing = inPlay ? _playing + dt : 0f;
        if (_playing < SettleSeconds) _windowInPlay = false;
        time += dt;
        count++;
        if (time < UpdateTime) return;
        float fps = count / time;
        LastFps = fps;
        if (Text is { IsDestroyed: false } t) t.Content = fps.ToString("0.#", CultureInfo.InvariantCulture);
        if (fps < 50f && _windowInPlay && !SwitchedOff) Judge(fps);
        count = 0;
        time = 0f;
        _windowInPlay = true;
    }

    /// <summary>Counts a reading under 50 fps toward the streak, or breaks the streak.</summary>
    public void Judge(float a)
    {
        if (a >= 45f)
        {
            aa.Clear();
            return;
        }
        aa.Add(a);
        if (aa.Count < SlowWindows) return;
        aa.Clear();
        SwitchedOff = true;
        // For this session only: the next launch measures afresh, and the player can turn the glow back on in the settings.
        if (GameMain.Ins is { } gm) gm.SwitchGlowOffForSession();
        else if (Host.Rendering.MainCamera is { } cam) cam.PostProcessing = false;
        // The game adapts by itself and the settings show it: the log file says so, the console (kept for problems) does not.
        Host.Log.Info(LowFpsWarning);
    }
}
