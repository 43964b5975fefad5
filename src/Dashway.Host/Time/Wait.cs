namespace Dashway.Host.Time;

/// <summary>
/// What a routine waits for before it resumes. Yielding null waits one frame. A wait built once
/// can be yielded again and again (each yield restarts its count), so a routine loop allocates nothing.
/// </summary>
public abstract class Wait
{
    /// <summary>Seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    /// <summary>A number of frames.</summary>
    public static Wait Frames(int frames) => new WaitFrames(frames);

    /// <summary>Until the condition is true (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract void Begin(Clock clock);

    /// <summary>True when the routine may resume this frame.</summary>
    internal abstract bool Done(Clock clock);
}

public sealed class WaitSeconds : Wait
{
    private readonly bool _real;
    private double _until;

    public WaitSeconds(float seconds, bool realTime = false)
    {
        Duration = seconds;
        _real = realTime;
    }

    public float Duration { get; set; }

    internal override void Begin(Clock clock) => _until = (_real ? clock.RealTimeSinceStart : clock.GameTime) + Duration;

    internal override bool Done(Clock clock) => (_real ? clock.RealTimeSinceStart : clock.GameTime) >= _until - 1e-9;
}

public sealed class WaitFrames : Wait
{
    private long _until;

    public WaitFrames(int frames) => Count = frames;

    public int Count { get; set; }

    internal override void Begin(Clock clock) => _until = clock.FrameCount + Math.Max(1, Count);

    internal override bool Done(Clock clock) => clock.FrameCount >= _until;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override void Begin(Clock clock) { }

    internal override bool Done(Clock clock) => _condition();
}
