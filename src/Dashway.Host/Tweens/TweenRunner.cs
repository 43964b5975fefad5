using System.Numerics;
using Dashway.Host.UI;

namespace Dashway.Host.Tweens;

/// <summary>
/// Starts and runs tweens. <see cref="Update"/> runs once per frame on the main thread after the
/// routines, in scaled game time: a time scale of 0 freezes every tween except those set to ignore
/// it. Tween bodies come from a pool, so starting a tween every frame allocates nothing once the
/// pool is warm; new tweens begin on the next update and read their start values then (after
/// their delay). Several tweens on one property all run; the one started last writes last. While
/// the clock is frozen a tween started every frame (a follow) would pile up waiting to begin: a plain
/// tween (no delay, loops or callbacks) that a frozen clock kept from beginning is dropped when a
/// newer one of the same kind starts on the same target, so only the newest waits.
/// </summary>
public sealed class TweenRunner
{
    private readonly Clock? _clock;
    private readonly List<TweenState> _active = new(64);
    private readonly Stack<TweenState> _pool = new(64);
    private bool _updating;
    private bool _heldBack; // the last update kept some tween from beginning (a frozen clock)

    public TweenRunner(Clock? clock = null) => _clock = clock;

    /// <summary>Ease used by tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences running at top level (nested ones not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var s in _active) if (s.Alive && s.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Tween bodies waiting in the pool.</summary>
    public int PooledCount => _pool.Count;

    // ---- transforms ----

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.MoveWorld, transform, to, duration);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.MoveLocal, transform, to, duration);

    /// <summary>Turns to the world Euler angles <paramref name="euler"/> (degrees), or adds them about the local axes.</summary>
    public Tween Rotate(Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var s = Rent(mode == RotateMode.Fast ? TweenKind.RotateWorld : TweenKind.RotateAdd, transform, duration);
        s.Transform = transform;
        if (mode == RotateMode.Fast) s.QTo = EulerMath.FromEuler(euler);
        else s.Change = new Vector4(euler, 0f);
        return new Tween(s);
    }

    /// <summary>Turns the local rotation to the Euler angles <paramref name="euler"/> by the shortest way, or adds them about the local axes.</summary>
    public Tween RotateLocal(Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.LocalAxisAdd) return Rotate(transform, euler, duration, mode);
        var s = Rent(TweenKind.RotateLocal, transform, duration);
        s.Transform = transform;
        s.QTo = EulerMath.FromEuler(euler);
        return new Tween(s);
    }

    /// <summary>Turns so the forward axis looks at <paramref name="worldPoint"/> (rotation decided when the tween begins).</summary>
    public Tween LookAt(Transform transform, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        var s = Rent(TweenKind.LookAt, transform, duration);
        s.Transform = transform;
        s.To = new Vector4(worldPoint, 0f);
        s.LookUp = up ?? Vector3.UnitY;
        return new Tween(s);
    }

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.Scale, transform, to, duration);

    /// <summary>Scales uniformly to <paramref name="to"/> on all three axes.</summary>
    public Tween Scale(Transform transform, float to, float duration) => TransformTween(TweenKind.Scale, transform, new Vector3(to), duration);

    // ---- rectangles ----

    public Tween AnchorPos(RectTransform rect, Vector2 to, float duration) => RectTween(TweenKind.AnchorPos, rect, new Vector4(to, 0, 0), duration);

    public Tween AnchorPosX(RectTransform rect, float to, float duration) => RectTween(TweenKind.AnchorPosX, rect, new Vector4(to, 0, 0, 0), duration);

    public Tween AnchorPosY(RectTransform rect, float to, float duration) => RectTween(TweenKind.AnchorPosY, rect, new Vector4(to, 0, 0, 0), duration);

    public Tween SizeDelta(RectTransform rect, Vector2 to, float duration) => RectTween(TweenKind.SizeDelta, rect, new Vector4(to, 0, 0), duration);

    // ---- values ----

    /// <summary>Fades a volume to <paramref name="to"/>; the target is what <see cref="Kill(object, bool)"/> matches.</summary>
    public Tween Fade(IHasVolume target, float to, float duration)
    {
        var s = Rent(TweenKind.Volume, target, duration);
        s.To = new Vector4(to, 0, 0, 0);
        return new Tween(s);
    }

    /// <summary>A float from its getter's value to <paramref name="to"/>. Closures are the caller's choice; the target forms below need none.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Value(TweenKind.Float, null, getter, setter, false, new Vector4(to, 0, 0, 0), duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Value(TweenKind.Vector2, null, getter, setter, false, new Vector4(to, 0, 0), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Value(TweenKind.Vector3, null, getter, setter, false, new Vector4(to, 0), duration);

    public Tween To(Func<Color4> getter, Action<Color4> setter, Color4 to, float duration) =>
        Value(TweenKind.Color, null, getter, setter, false, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Allocation-free value tween: static getter and setter that receive <paramref name="target"/>.</summary>
    public Tween To(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration) =>
        Value(TweenKind.Float, target, getter, setter, true, new Vector4(to, 0, 0, 0), duration);

    public Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration) =>
        Value(TweenKind.Vector2, target, getter, setter, true, new Vector4(to, 0, 0), duration);

    public Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration) =>
        Value(TweenKind.Vector3, target, getter, setter, true, new Vector4(to, 0), duration);

    public Tween To(object target, Func<object, Color4> getter, Action<object, Color4> setter, Color4 to, float duration) =>
        Value(TweenKind.Color, target, getter, setter, true, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>An empty sequence to fill with Append, Join, Insert, intervals and callbacks before the next update.</summary>
    public Sequence Sequence()
    {
        var s = Rent(TweenKind.Sequence, null, 0f);
        return new Sequence(new Tween(s));
    }

    /// <summary>A tween that only waits, then calls back (a timer in game time).</summary>
    public Tween Delay(float seconds, Action? onComplete = null)
    {
        var s = Rent(TweenKind.Sequence, null, MathF.Max(0f, seconds));
        s.SequenceLength = s.Duration;
        s.OnComplete = onComplete;
        return new Tween(s);
    }

    // ---- control ----

    /// <summary>
    /// Ends every top-level tween of <paramref name="target"/> (the transform, rectangle or object it
    /// was made for; an object also matches tweens of its transform and components). With
    /// <paramref name="complete"/> each first jumps to its end. Returns how many ended.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.Alive || s.Parent is not null || !Matches(s, target)) continue;
            if (complete) CompleteNow(s);
            else KillQuietly(s);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public void KillAll(bool complete = false)
    {
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.Alive || s.Parent is not null) continue;
            if (complete) CompleteNow(s);
            else KillQuietly(s);
        }
    }

    public void Pause(object target) => SetPaused(target, true);

    public void Play(object target) => SetPaused(target, false);

    /// <summary>Whether any top-level tween of <paramref name="target"/> is alive.</summary>
    public bool IsTweening(object target)
    {
        foreach (var s in _active)
        {
            if (s.Alive && s.Parent is null && Matches(s, target)) return true;
        }
        return false;
    }

    /// <summary>Advances every tween; called by the host once per frame with the scaled frame time.</summary>
    internal void Update(float deltaTime)
    {
        float unscaled = _clock?.UnscaledDeltaTime ?? deltaTime;
        _updating = true;
        _heldBack = false;
        try
        {
            int count = _active.Count; // tweens started during this pass begin next frame
            for (int i = 0; i < count; i++)
            {
                var s = _active[i];
                if (!s.Alive || s.Parent is not null || s.Paused) continue;
                if (s.TargetGone) { KillQuietly(s); continue; }
                float dt = s.IgnoreTimeScale ? unscaled : deltaTime;
                if (dt <= 0f)
                {
                    if (!s.Started) s.HeldBack = _heldBack = true;
                    continue;
                }
                s.GoTo(s.Position + dt);
                if (s.Alive && s.Completed) KillQuietly(s);
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    // ---- internals ----

    internal void KillQuietly(TweenState s)
    {
        if (!s.Alive) return;
        s.Alive = false;
        s.Id++;
    }

    internal void CompleteNow(TweenState s)
    {
        if (!s.Alive) return;
        if (!s.Completed)
        {
            float end = s.Loops < 0 ? s.Delay + s.Duration : s.Delay + s.Span;
            if (s.Loops < 0) s.Loops = 1; // an endless tween completes at the end of one loop
            s.GoTo(end);
        }
        KillQuietly(s);
    }

    internal void Retarget(TweenState s, object? target)
    {
        s.Target = target;
        s.Owner = OwnerOf(target) ?? s.Owner;
    }

    /// <summary>Takes <paramref name="tween"/> into <paramref name="seq"/> at <paramref name="start"/>.</summary>
    internal bool Adopt(TweenState seq, Tween tween, float start, out float span)
    {
        span = 0f;
        var child = tween.Live;
        if (child is null || child == seq || child.Parent is not null || child.Started) return false;
        if (child.Loops < 0) child.Loops = 1;
        child.Parent = seq;
        child.Paused = false;
        seq.Entries.Add(new SequenceEntry { Start = start, Tween = child });
        span = child.Delay + child.Span;
        return true;
    }

    private void SetPaused(object target, bool paused)
    {
        foreach (var s in _active)
        {
            if (s.Alive && s.Parent is null && Matches(s, target)) s.Paused = paused;
        }
    }

    private static bool Matches(TweenState s, object target) =>
        ReferenceEquals(s.Target, target) || (target is SceneObject o && ReferenceEquals(s.Owner, o));

    private Tween TransformTween(TweenKind kind, Transform transform, Vector3 to, float duration)
    {
        var s = Rent(kind, transform, duration);
        s.Transform = transform;
        s.To = new Vector4(to, 0f);
        return new Tween(s);
    }

    private Tween RectTween(TweenKind kind, RectTransform rect, Vector4 to, float duration)
    {
        var s = Rent(kind, rect, duration);
        s.Rect = rect;
        s.To = to;
        return new Tween(s);
    }

    private Tween Value(TweenKind kind, object? target, Delegate getter, Delegate setter, bool stateArg, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (stateArg) ArgumentNullException.ThrowIfNull(target);
        var s = Rent(kind, target, duration);
        s.Getter = getter;
        s.Setter = setter;
        s.StateArg = stateArg;
        s.To = to;
        return new Tween(s);
    }

    private TweenState Rent(TweenKind kind, object? target, float duration)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState { Runner = this };
        s.Reset();
        s.InPool = false;
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        s.Owner = OwnerOf(target);
        s.Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        if (_heldBack && target is not null && kind != TweenKind.Sequence) DropHeldBack(kind, target);
        _active.Add(s);
        return s;
    }

    /// <summary>Ends the plain tweens of <paramref name="kind"/> on <paramref name="target"/> that a frozen clock keeps waiting to begin.</summary>
    private void DropHeldBack(TweenKind kind, object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var w = _active[i];
            if (w.HeldBack && w.Alive && !w.Started && w.Parent is null && w.Kind == kind && ReferenceEquals(w.Target, target)
                && w.Delay == 0f && w.Loops == 1 && w.Entries.Count == 0
                && w.OnStart is null && w.OnUpdate is null && w.OnComplete is null
                && w.OnStartS is null && w.OnUpdateS is null && w.OnCompleteS is null)
                KillQuietly(w);
        }
    }

    private static SceneObject? OwnerOf(object? target) => target switch
    {
        Transform t => t.Object,
        Component c => c.Object,
        SceneObject o => o,
        _ => null,
    };

    /// <summary>Drops ended and nested tweens from the top-level list, in order, and pools what ended.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var s = _active[r];
            if (s.InPool) continue;
            if (!s.Alive)
            {
                if (s.Parent is null) Recycle(s);
                continue;
            }
            if (s.Parent is not null) continue;
            _active[w++] = s;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private void Recycle(TweenState s)
    {
        if (s.InPool) return;
        if (s.Alive) { s.Alive = false; s.Id++; }
        foreach (var e in s.Entries)
        {
            if (e.Tween is { } child) Recycle(child);
        }
        s.Reset();
        s.InPool = true;
        _pool.Push(s);
    }
}
