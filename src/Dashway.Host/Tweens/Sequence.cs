namespace Dashway.Host.Tweens;

/// <summary>
/// A handle to a sequence: tweens placed one after another (<see cref="Append"/>), side by side
/// (<see cref="Join"/>) or at given times (<see cref="Insert"/>), with intervals and callbacks.
/// A tween put in a sequence is driven by it and can no longer be paused or killed on its own;
/// endless loops inside a sequence play once. Main thread only.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    /// <summary>The sequence as a plain tween handle (ease, loops, callbacks, kill).</summary>
    public Tween Tween => _tween;

    public static implicit operator Tween(Sequence s) => s._tween;

    private TweenState? Editable => _tween.Live is { Started: false, Kind: TweenKind.Sequence } s ? s : null;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable is { } s && s.Runner.Adopt(s, tween, s.SequenceLength, out float span))
        {
            s.LastAppendStart = s.SequenceLength;
            Grow(s, s.SequenceLength + span);
        }
        return this;
    }

    /// <summary>Adds a tween starting together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable is { } s && s.Runner.Adopt(s, tween, s.LastAppendStart, out float span)) Grow(s, s.LastAppendStart + span);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        time = MathF.Max(0f, time);
        if (Editable is { } s && s.Runner.Adopt(s, tween, time, out float span)) Grow(s, time + span);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Editable is { } s) Grow(s, s.SequenceLength + MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(float.NaN, callback);

    /// <summary>Runs <paramref name="callback"/> when the sequence passes <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (Editable is { } s)
        {
            float at = float.IsNaN(time) ? s.SequenceLength : MathF.Max(0f, time);
            s.Entries.Add(new SequenceEntry { Start = at, Callback = callback });
            Grow(s, at);
        }
        return this;
    }

    /// <summary>Allocation-free callback form.</summary>
    public Sequence AppendCallback(Action<object> callback, object state)
    {
        if (Editable is { } s)
        {
            s.Entries.Add(new SequenceEntry { Start = s.SequenceLength, StateCallback = callback, CallbackState = state });
        }
        return this;
    }

    public Sequence SetLoops(int count, LoopType type = LoopType.Restart) { _tween.SetLoops(count, type); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnStart(Action? callback) { _tween.OnStart(callback); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence SetIgnoreTimeScale(bool ignore = true) { _tween.SetIgnoreTimeScale(ignore); return this; }

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();
    public void Pause() => _tween.Pause();
    public void Play() => _tween.Play();

    private static void Grow(TweenState s, float end)
    {
        if (end > s.SequenceLength) s.SequenceLength = end;
        s.Duration = s.SequenceLength;
    }
}
