using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// A countdown on the game clock with a key. Its user calls <see cref="Tick"/> once per frame on the
/// main thread; ticking allocates nothing.
/// </summary>
public sealed class Timer : IDisposable
{
    private static readonly List<Timer> timers = new();
    private static Timer[] snapshot = [];
    private static bool dirty;

    /// <summary>Called once when the time is up. Handlers not bound to an object are skipped.</summary>
    public readonly List<Action> OnOver = new();

    /// <summary>Called with the whole seconds left whenever that number changes. Handlers not bound to an object are skipped.</summary>
    public readonly List<Action<int>> OnSecond = new();

    public readonly string m_key;

    /// <summary>Game-clock second at which the countdown ends.</summary>
    public float targetTime;

    /// <summary>True until started, and again once the time is up.</summary>
    public bool isOver = true;

    /// <summary>Whole seconds left as last reported; −1 before the first report.</summary>
    public int curSecond = -1;

    private readonly Clock clock;

    /// <summary>A countdown on <paramref name="clock"/> (its owner's host's game clock).</summary>
    public Timer(string key, Clock clock)
    {
        m_key = key;
        this.clock = clock;
        timers.Add(this);
        dirty = true;
    }

    /// <summary>Starts the countdown: it ends <paramref name="t"/> seconds of game time from now.</summary>
    public void SetTime(float t)
    {
        targetTime = clock.Time + t;
        isOver = false;
    }

    /// <summary>Ticks every live timer in creation order.</summary>
    public static void Tick()
    {
        if (dirty)
        {
            snapshot = timers.ToArray();
            dirty = false;
        }
        foreach (var t in snapshot) t.TickOne(t.clock.Time);
    }

    private void TickOne(float now)
    {
        if (isOver) return;
        int left = Math.Max(0, (int)MathF.Ceiling(targetTime - now));
        if (left != curSecond)
        {
            curSecond = left;
            for (int i = 0; i < OnSecond.Count; i++)
            {
                var h = OnSecond[i];
                if (h?.Target is not null) h(left);
            }
        }
        if (now >= targetTime)
        {
            isOver = true;
            for (int i = 0; i < OnOver.Count; i++)
            {
                var h = OnOver[i];
                if (h?.Target is not null) h();
            }
        }
    }

    /// <summary>Removes the timer from the list.</summary>
    public void Dispose()
    {
        if (timers.Remove(this)) dirty = true;
    }

    /// <summary>Empties the list of timers.</summary>
    public static void ClearAll()
    {
        timers.Clear();
        dirty = true;
    }

    /// <summary>Number of live timers.</summary>
    public static int Count => timers.Count;
}
