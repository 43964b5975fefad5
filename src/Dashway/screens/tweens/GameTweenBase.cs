using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.Tweens;

namespace Dashway.Screens.Tweens;

/// <summary>
/// Shared settings and the running tween of the tween components put on UI objects (<see cref="DoMove"/>,
/// <see cref="DoRotation"/>, <see cref="DoScale"/>). The tween is built when the object is enabled and
/// killed when it is disabled. Main thread only.
/// </summary>
public class GameTweenBase : Component
{
    public enum Space
    {
        World = 0,
        Local = 1,
    }

    public enum CurveType
    {
        None = 0,
        TweenCurve = 1,
        AnimationCurve = 2,
    }

    /// <summary>Duration in seconds.</summary>
    public float time;
    /// <summary>Delay in seconds.</summary>
    public float delay;
    /// <summary>Run as soon as the object is enabled; when false the tween waits paused for <see cref="Play"/>.</summary>
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>0 means endless (turned into −1 when the tween is built).</summary>
    public int loopCount = 1;
    public LoopType loopType;
    public Space space = Space.Local;
    /// <summary>Start from where the object is; when false the object is put at <see cref="startValue"/> whenever the tween starts.</summary>
    public bool itsLocation = true;
    public Vector3 startValue;
    public Vector3 endValue;
    public CurveType curveType;
    public Ease tweenCurve;
    public Curve? animCurve;

    /// <summary>The tween built last; null before the first build and after a completion with <see cref="onComplete"/> set.</summary>
    public Tween? anim;

    public Action? onStart;
    public Action? onUpdate;
    public Action? onComplete;

    /// <summary>Creates <see cref="anim"/> for the concrete kind; the base makes none.</summary>
    protected virtual void InitTweener() { }

    /// <summary>Builds the tween with the shared settings.</summary>
    protected void SetTweener()
    {
        InitTweener();
        if (anim is not { } t) return;
        if (delay != 0f) t.SetDelay(delay);
        switch (curveType)
        {
            case CurveType.TweenCurve: t.SetEase(tweenCurve); break;
            case CurveType.AnimationCurve: t.SetEase(animCurve); break;
        }
        if (loop)
        {
            if (loopCount == 0) loopCount = -1;
            t.SetLoops(loopCount, loopType);
        }
        onStart?.Invoke();
        if (onUpdate is not null) t.OnUpdate(onUpdate);
        if (onComplete is not null)
        {
            t.OnComplete(() =>
            {
                onComplete?.Invoke();
                anim = null;
            });
        }
    }

    protected override void OnEnable()
    {
        SetTweener();
        if (anim is { } t && !playOnAwake) t.Pause();
    }

    protected override void OnDisable() => anim?.Kill();

    /// <summary>Plays the tween forwards, building it first when there is none.</summary>
    public void Play()
    {
        if (anim is not null) onStart?.Invoke();
        else SetTweener();
        anim?.Play();
    }

    /// <summary>Kills a playing tween without completing it; the reference stays until the object is enabled again.</summary>
    public void Stop()
    {
        if (anim is { IsPlaying: true } t) t.Kill();
    }
}
