using Dashway.Host.Numerics;

namespace Dashway.Host.Tweens;

/// <summary>
/// A handle to a running tween or sequence. Copy it freely; once the tween ends (completes or is
/// killed) its body is recycled and every copy of the handle goes inert, so a stale handle never
/// steers the tween that reuses the body. <c>default(Tween)</c> is an inert handle. Main thread only.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenState? State;
    internal readonly int Id;

    internal Tween(TweenState state)
    {
        State = state;
        Id = state.Id;
    }

    internal TweenState? Live => State is not null && State.Alive && State.Id == Id ? State : null;

    /// <summary>Live and owned by nobody else: a tween nested in a sequence is steered by the sequence.</summary>
    private TweenState? Own => Live is { Parent: null } s ? s : null;

    /// <summary>The tween exists: not completed, not killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying => Live is { Paused: false } s && (s.Parent is null || new Tween(s.Parent).IsPlaying);

    /// <summary>Seconds of delay plus one run of all loops; infinite for endless loops.</summary>
    public float FullDuration => Live is { } s ? s.Delay + s.Span : 0f;

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => Live?.Position ?? 0f;

    /// <summary>The object the tween belongs to (for <see cref="TweenRunner.Kill(object, bool)"/>).</summary>
    public object? Target => Live?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) { s.Ease = ease; s.Curve = null; }
        return this;
    }

    /// <summary>Eases by a curve evaluated on 0..1 (0 is the start value, 1 the end value).</summary>
    public Tween SetEase(Curve? curve)
    {
        if (Live is { } s) s.Curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { Started: false } s) s.Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times (−1 = endlessly; 0 is taken as 1).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { Started: false } s)
        {
            s.Loops = count < 0 ? -1 : Math.Max(1, count);
            s.LoopType = type;
            if (s.Parent is null && s.Loops < 0 && s.Kind == TweenKind.Sequence && s.Duration <= 0f) s.Loops = 1;
        }
        return this;
    }

    /// <summary>Runs on real frame time, untouched by the time scale (a pause menu that still animates).</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } s) s.IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Ties the tween to a target so <see cref="TweenRunner.Kill(object, bool)"/> finds it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s) s.Runner.Retarget(s, target);
        return this;
    }

    /// <summary>Called once when the tween begins, after its delay.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } s) s.OnStart = callback;
        return this;
    }

    /// <summary>Allocation-free form: a static lambda and the state it needs.</summary>
    public Tween OnStart(Action<object> callback, object state)
    {
        if (Live is { } s) { s.OnStartS = callback; s.StartState = state; }
        return this;
    }

    /// <summary>Called after every update that applied a value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } s) s.OnUpdate = callback;
        return this;
    }

    public Tween OnUpdate(Action<object> callback, object state)
    {
        if (Live is { } s) { s.OnUpdateS = callback; s.UpdateState = state; }
        return this;
    }

    /// <summary>Called once when the tween reaches its end (also by <see cref="Complete"/> and Kill(true)), not when killed without completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.OnComplete = callback;
        return this;
    }

    public Tween OnComplete(Action<object> callback, object state)
    {
        if (Live is { } s) { s.OnCompleteS = callback; s.CompleteState = state; }
        return this;
    }

    public void Pause()
    {
        if (Own is { } s) s.Paused = true;
    }

    public void Play()
    {
        if (Own is { } s) s.Paused = false;
    }

    /// <summary>Same as <see cref="Play"/>: tweens here always play forwards.</summary>
    public void PlayForward() => Play();

    public void TogglePause()
    {
        if (Own is { } s) s.Paused = !s.Paused;
    }

    /// <summary>Jumps to the end, applies the end values, runs the completion callback and ends the tween.</summary>
    public void Complete()
    {
        if (Own is { } s) s.Runner.CompleteNow(s);
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to the end as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (Own is not { } s) return;
        if (complete) s.Runner.CompleteNow(s);
        else s.Runner.KillQuietly(s);
    }

    public bool Equals(Tween other) => State == other.State && Id == other.Id;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(State, Id);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
