namespace Dashway.World.Car;

/// <summary>
/// The touch of the current run as the car took it, counted in physics steps from the run's start: the
/// steps in which the touch went down and came up again (a press on a button of the screen is not a
/// touch of the car). With the mode, level, car and start this is all a run is made of: the run is
/// played again from it, step for step, when the data service checks what a run claims.
/// </summary>
/// <remarks>Main thread; one tape for the one run being played, begun again at every start.</remarks>
public static class RunTape
{
    private static readonly List<int> EdgeFrames = new(256);
    private static bool down;

    // A tape being played back instead of the pointer, and the next of its edges.
    private static int[]? _playback;
    private static int _playbackNext;
    private static bool _playbackDown;
    private static int _playbackDriven = -1;

    /// <summary>Physics steps since the run's start.</summary>
    public static int Steps { get; private set; }

    /// <summary>The run started with the map overview.</summary>
    public static bool Overview { get; private set; }

    /// <summary>The step in which a touch was first held down on the car (not only lifted), -1 before: from then on the car is driven.</summary>
    public static int DrivenAt { get; private set; } = -1;

    /// <summary>The run went on after a revive: it is no longer one run from one start and cannot be played again.</summary>
    public static bool Revived { get; private set; }

    /// <summary>A new run starts (the start of a level, race or endless run).</summary>
    public static void Begin(bool overview)
    {
        EdgeFrames.Clear();
        down = false;
        Steps = 0;
        DrivenAt = -1;
        _playbackNext = 0;
        _playbackDown = false;
        Overview = overview;
        Revived = false;
    }

    /// <summary>The run goes on from its start after a revive.</summary>
    public static void MarkRevived() => Revived = true;

    /// <summary>
    /// From the next start on the car takes its touch from <paramref name="tape"/> (press and release steps,
    /// as <see cref="Edges"/> gives them) instead of the pointer: a run played again step for step, however the
    /// frames of the first play fell. Null goes back to the pointer.
    /// </summary>
    public static void PlayBack(int[]? tape, int drivenAt = -1)
    {
        _playback = tape;
        _playbackDriven = drivenAt;
        _playbackNext = 0;
        _playbackDown = false;
    }

    /// <summary>One physics step of the run; <paramref name="touch"/> is the pointer's touch, the result the touch the car takes (the tape's when one plays back).</summary>
    public static bool Step(bool touch)
    {
        if (_playback is { } tape)
        {
            while (_playbackNext < tape.Length && tape[_playbackNext] <= Steps)
            {
                _playbackDown = _playbackNext % 2 == 0;
                _playbackNext++;
            }
            touch = _playbackDown;
        }
        if (touch != down)
        {
            EdgeFrames.Add(Steps);
            down = touch;
        }
        Steps++;
        return touch;
    }

    /// <summary>
    /// In a step the car takes a touch in: whether the touch is held (<paramref name="held"/>, not only being
    /// lifted), as the tape has it when one plays back.
    /// </summary>
    public static bool Held(bool held)
    {
        int step = Steps - 1;
        if (_playback is not null) held = _playbackDriven >= 0 && step >= _playbackDriven;
        if (held && DrivenAt < 0) DrivenAt = step;
        return held;
    }

    /// <summary>The press and release steps so far, alternating (press first); an odd count: still held.</summary>
    public static int[] Edges() => EdgeFrames.ToArray();

    internal static void ResetForTests()
    {
        PlayBack(null);
        Begin(false);
    }
}
