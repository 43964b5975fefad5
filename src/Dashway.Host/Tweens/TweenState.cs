/*
 * Carries one tween from its delay to its end. GoTo takes a position in seconds, captures the
 * start values on first passing the delay, and splits the rest into a loop index and a fraction
 * from 0 to 1. Apply eases that fraction and writes the result to the target, while a sequence
 * turns it back into a time and calls GoTo on its children. Callbacks run in between and may kill
 * the tween, so Alive is checked again after them.
 */
using System.Numerics;
using Dashway.Host.UI;

namespace Dashway.Host.Tweens;

/// <summary>
/// The pooled body of one tween or sequence. Handles (<see cref="Tween"/>) hold it together with
/// <see cref="Id"/>; recycling bumps the id so an old handle no longer reaches the new tween.
/// Main thread only.
/// </summary>
internal sealed class TweenState
{
    /// <summary>
    /// Raised by the runner when the tween is killed; Reset leaves it alone, because starting over
    /// would let an old handle match a new tween.
    /// </summary>
    public int Id;
    public bool Alive;
    public bool InPool;
    public TweenRunner Runner = null!;
    public TweenKind Kind;

    public object? Target;
    public SceneObject? Owner;
    public Transform? Transform;
    public RectTransform? Rect;
    public Delegate? Getter;
    public Delegate? Setter;
    public bool StateArg; // getter/setter take the target as first argument

    /// <summary>
    /// Values of one to four numbers share these vectors, so AnchorPosY keeps its y in X. For
    /// RotateAdd, Change holds the Euler angles to add; for LookAt, To holds the point.
    /// </summary>
    public Vector4 From, To, Change;
    public Quaternion QFrom, QTo;
    public Vector3 LookUp;

    public float Duration;
    public float Delay;
    public float Position; // seconds since the tween began, delay included
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public Curve? Curve;
    public bool Paused;
    public bool Started;
    public bool Completed;
    public bool IgnoreTimeScale;
    public bool HeldBack; // a frozen clock kept it from beginning in the last update

    public Action? OnStart, OnUpdate, OnComplete;
    public Action<object>? OnStartS, OnUpdateS, OnCompleteS;
    public object? StartState, UpdateState, CompleteState;

    public TweenState? Parent;
    public readonly List<SequenceEntry> Entries = new();
    public float SequenceLength;
    public float LastAppendStart;
    public float SeqTime;
    public int SeqLoop;

    /// <summary>Length of one full run after the delay; infinite for endless loops.</summary>
    public float Span => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>
    /// Called on renting and on recycling, the latter so that a pooled body holds no targets,
    /// delegates or children. Id, Alive, InPool and Runner are not touched.
    /// </summary>
    public void Reset()
    {
        Kind = TweenKind.Float;
        Target = null; Owner = null; Transform = null; Rect = null; Getter = null; Setter = null; StateArg = false;
        From = To = Change = Vector4.Zero;
        QFrom = QTo = Quaternion.Identity;
        LookUp = Vector3.UnitY;
        Duration = Delay = Position = 0f;
        Loops = 1; LoopType = LoopType.Restart; Ease = Ease.Unset; Curve = null;
        Paused = Started = Completed = IgnoreTimeScale = HeldBack = false;
        OnStart = OnUpdate = OnComplete = null;
        OnStartS = OnUpdateS = OnCompleteS = null;
        StartState = UpdateState = CompleteState = null;
        Parent = null;
        Entries.Clear();
        SequenceLength = LastAppendStart = SeqTime = 0f;
        SeqLoop = 0;
    }

    /// <summary>The target was destroyed: the tween must end quietly.</summary>
    public bool TargetGone =>
        (Owner is not null && Owner.IsDestroyed) ||
        (Target is Component c && c.IsDestroyed);

    /// <summary>Moves the tween to <paramref name="position"/> seconds since it began and applies it.</summary>
    public void GoTo(float position)
    {
        Position = position;
        if (position < Delay)
        {
            // A looping parent can move a started child back before its delay, and the child then
            // shows its start value again.
            if (Started && Kind != TweenKind.Sequence) Apply(0, 0f);
            return;
        }
        if (!Started)
        {
            // Set before the callbacks, so an OnStart that completes the tween re-enters GoTo
            // without beginning a second time.
            Started = true;
            CaptureStart();
            OnStart?.Invoke();
            OnStartS?.Invoke(StartState!);
            if (!Alive) return;
        }
        float local = position - Delay;
        float span = Span;
        if (local >= span)
        {
            // Loop indexes count from 0: two yoyo loops give last = 1, an odd and so backward
            // loop, where the fraction 1 turns into 0 and the tween ends at its start.
            int last = Loops < 0 ? 0 : Math.Max(0, Loops - 1);
            Apply(last, 1f);
            if (!Alive) return;
            OnUpdate?.Invoke();
            OnUpdateS?.Invoke(UpdateState!);
            if (!Completed)
            {
                // Set first, so a Complete call inside OnComplete does not run the callbacks
                // again. The tween stays alive here: the runner ends a top-level one afterwards,
                // while a child must remain for its parent's next loop.
                Completed = true;
                OnComplete?.Invoke();
                OnCompleteS?.Invoke(CompleteState!);
            }
            return;
        }
        Completed = false;
        // With Delay 0.5, Duration 2 and position 5.5, local is 5, loop is 2 and t is (5 - 4) / 2
        // = 0.5. Only an endless tween can get here with Duration 0.
        int loop = Duration > 0f ? (int)(local / Duration) : 0;
        float t = Duration > 0f ? (local - loop * Duration) / Duration : 1f;
        Apply(loop, t);
        if (!Alive) return;
        OnUpdate?.Invoke();
        OnUpdateS?.Invoke(UpdateState!);
    }

    private float Eased(float t) => Curve is not null ? Curve.Evaluate(t) : Easing.Evaluate(Ease == Ease.Unset ? Runner.DefaultEase : Ease, t);

    private void Apply(int loop, float t)
    {
        if (Kind == TweenKind.Sequence)
        {
            ApplySequence(loop, t);
            return;
        }
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = Eased(backwards ? 1f - t : t);
        // Incremental example: From 10, Change 4, loop 2 and e 0.5 give k = 2.5 and the value 20.
        // The Slerp kinds use e instead, so they repeat the same turn.
        float k = LoopType == LoopType.Incremental ? loop + e : e;
        if (TargetGone)
        {
            // The runner checks only top-level tweens for a lost target, so a child is caught
            // here; its sequence then skips it and goes on.
            Runner.KillQuietly(this);
            return;
        }
        var v = From + Change * k;
        switch (Kind)
        {
            case TweenKind.MoveWorld: Transform!.Position = V3(v); break;
            case TweenKind.MoveLocal: Transform!.LocalPosition = V3(v); break;
            case TweenKind.Scale: Transform!.LocalScale = V3(v); break;
            case TweenKind.RotateWorld: Transform!.Rotation = Quaternion.Slerp(QFrom, QTo, e); break;
            case TweenKind.RotateLocal: Transform!.LocalRotation = Quaternion.Slerp(QFrom, QTo, e); break;
            case TweenKind.LookAt: Transform!.Rotation = Quaternion.Slerp(QFrom, QTo, e); break;
            // Scaling the angles first keeps turns above 360°: 720° at k = 0.25 is 180°, where a
            // Slerp would take the shortest way. Multiplying on the right turns about the local
            // axes.
            case TweenKind.RotateAdd: Transform!.LocalRotation = QFrom * EulerMath.FromEuler(V3(Change) * k); break;
            case TweenKind.AnchorPos: Rect!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            // The other coordinate is read back each time, so separate X and Y tweens can run
            // together on one rectangle.
            case TweenKind.AnchorPosX: Rect!.AnchoredPosition = Rect.AnchoredPosition with { X = v.X }; break;
            case TweenKind.AnchorPosY: Rect!.AnchoredPosition = Rect.AnchoredPosition with { Y = v.X }; break;
            case TweenKind.SizeDelta: Rect!.SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.Volume: ((IHasVolume)Target!).Volume = v.X; break;
            case TweenKind.Float:
                if (StateArg) ((Action<object, float>)Setter!)(Target!, v.X); else ((Action<float>)Setter!)(v.X);
                break;
            case TweenKind.Vector2:
                if (StateArg) ((Action<object, Vector2>)Setter!)(Target!, new Vector2(v.X, v.Y)); else ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Vector3:
                if (StateArg) ((Action<object, Vector3>)Setter!)(Target!, V3(v)); else ((Action<Vector3>)Setter!)(V3(v));
                break;
            case TweenKind.Color:
                if (StateArg) ((Action<object, Color4>)Setter!)(Target!, C4(v)); else ((Action<Color4>)Setter!)(C4(v));
                break;
        }
    }

    /// <summary>Reads the start values when the tween begins (after its delay), the way a camera easing toward a moving point needs.</summary>
    private void CaptureStart()
    {
        if (TargetGone) return;
        switch (Kind)
        {
            case TweenKind.MoveWorld: From = V4(Transform!.Position); break;
            case TweenKind.MoveLocal: From = V4(Transform!.LocalPosition); break;
            case TweenKind.Scale: From = V4(Transform!.LocalScale); break;
            case TweenKind.RotateWorld: QFrom = Transform!.Rotation; break;
            case TweenKind.RotateLocal: QFrom = Transform!.LocalRotation; break;
            case TweenKind.RotateAdd: QFrom = Transform!.LocalRotation; break;
            case TweenKind.LookAt:
                QFrom = Transform!.Rotation;
                var dir = V3(To) - Transform.Position;
                QTo = dir.LengthSquared() < 1e-12f ? QFrom : EulerMath.LookRotation(dir, LookUp);
                break;
            case TweenKind.AnchorPos: { var a = Rect!.AnchoredPosition; From = new Vector4(a.X, a.Y, 0, 0); break; }
            case TweenKind.AnchorPosX: From = new Vector4(Rect!.AnchoredPosition.X, 0, 0, 0); break;
            case TweenKind.AnchorPosY: From = new Vector4(Rect!.AnchoredPosition.Y, 0, 0, 0); break;
            case TweenKind.SizeDelta: { var s = Rect!.SizeDelta; From = new Vector4(s.X, s.Y, 0, 0); break; }
            case TweenKind.Volume: From = new Vector4(((IHasVolume)Target!).Volume, 0, 0, 0); break;
            case TweenKind.Float:
                From = new Vector4(StateArg ? ((Func<object, float>)Getter!)(Target!) : ((Func<float>)Getter!)(), 0, 0, 0);
                break;
            case TweenKind.Vector2:
                {
                    var g = StateArg ? ((Func<object, Vector2>)Getter!)(Target!) : ((Func<Vector2>)Getter!)();
                    From = new Vector4(g.X, g.Y, 0, 0);
                    break;
                }
            case TweenKind.Vector3:
                From = V4(StateArg ? ((Func<object, Vector3>)Getter!)(Target!) : ((Func<Vector3>)Getter!)());
                break;
            case TweenKind.Color:
                {
                    var c = StateArg ? ((Func<object, Color4>)Getter!)(Target!) : ((Func<Color4>)Getter!)();
                    From = new Vector4(c.R, c.G, c.B, c.A);
                    break;
                }
        }
        // RotateAdd keeps the added angles in Change; everything else changes from the captured start.
        if (Kind != TweenKind.RotateAdd) Change = To - From;
    }

    /// <summary>
    /// The fraction becomes seconds without easing, so an ease set on the sequence itself has no
    /// effect; the children ease on their own.
    /// </summary>
    private void ApplySequence(int loop, float t)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float time = (backwards ? 1f - t : t) * Duration;
        if (loop != SeqLoop)
        {
            // Finish the loop that just ended before starting the next one, so no child is left half-way.
            bool wasBackwards = LoopType == LoopType.Yoyo && (SeqLoop & 1) == 1;
            // With Duration 2, a step from 1.9 to 0.1 of the next loop first drives the children
            // to 2, firing callbacks placed near the end. A backward loop is finished at 0
            // instead.
            DriveChildren(wasBackwards ? 0f : Duration, !wasBackwards);
            if (!Alive) return;
            SeqLoop = loop;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Entries);
            for (int i = 0; i < span.Length; i++) span[i].Fired = false;
        }
        DriveChildren(time, !backwards);
    }

    /// <summary>
    /// Visits entries in the order they were added, not by start time, so when two children write
    /// one property the later added wins.
    /// </summary>
    private void DriveChildren(float time, bool forward)
    {
        SeqTime = time;
        for (int i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            if (entry.Tween is { } child)
            {
                if (!child.Alive) continue;
                // A child reads its start values when it begins, so beginning early would miss
                // what an earlier child leaves behind.
                if (time < entry.Start && !child.Started) continue;
                float span = child.Delay + child.Span;
                // With Start 1 and a span of 2, time 4 gives 2, the child's end, and time 0.5
                // after a rewind gives 0, its start.
                float local = Math.Clamp(time - entry.Start, 0f, span);
                // A child that has not moved is not applied again, so a finished one does not
                // overwrite another child's values on the same property.
                if (child.Started && (local == child.Position || (child.Completed && local >= span))) continue;
                child.GoTo(local);
            }
            else if (!entry.Fired && (forward ? time >= entry.Start : time <= entry.Start))
            {
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Entries);
                // Marked before the call, so a callback that completes the sequence is not run a
                // second time in the same loop. The entry variable is a copy, hence the write
                // through the span.
                span[i].Fired = true;
                entry.Callback?.Invoke();
                entry.StateCallback?.Invoke(entry.CallbackState!);
            }
            if (!Alive) return;
        }
    }

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    private static Color4 C4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
