using Dashway.Host;

namespace TernBasic.Common;

/// <summary>One cooldown on the real-time clock (seconds since the app started, not scaled game time).</summary>
public sealed class CD
{
    private readonly Clock _clock;

    /// <summary>A cooldown read on <paramref name="clock"/>'s real time (its manager's host).</summary>
    internal CD(Clock clock) => _clock = clock;

    /// <summary>Raised once, during the manager's sweep, when the cooldown runs out.</summary>
    public Action? OnCDOver;

    /// <summary>Length in seconds as last set.</summary>
    public float time;

    /// <summary>Real-time clock value when last set.</summary>
    public float startTime;

    /// <summary>Set once the expiry was noticed; cleared when the cooldown is set again.</summary>
    public bool isOver;

    /// <summary>Seconds still to run; negative once the time has passed and the entry was not yet swept.</summary>
    public float LeftTime => time - (Now - startTime);

    /// <summary>Fraction still to run: 1 at the start, 0 at the end; 0 when <see cref="time"/> is 0.</summary>
    public float Percent => time == 0f ? 0f : (time - (Now - startTime)) / time;

    private float Now => (float)_clock.RealTimeSinceStart;

    /// <summary>Restarts the cooldown with <paramref name="seconds"/> from now.</summary>
    internal void Set(float seconds)
    {
        time = seconds;
        startTime = Now;
        isOver = false;
    }

    /// <summary>One visit of the sweep: notices the expiry once.</summary>
    internal void Update(float now)
    {
        if (isOver) return;
        if (time <= now - startTime)
        {
            isOver = true;
            OnCDOver?.Invoke();
        }
    }
}
