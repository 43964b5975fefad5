namespace Dashway.Host.Tweens;

/// <summary>What a pooled tween drives.</summary>
internal enum TweenKind
{
    Sequence,
    MoveWorld,
    MoveLocal,
    RotateWorld,
    RotateLocal,
    RotateAdd,
    Scale,
    LookAt,
    AnchorPos,
    AnchorPosX,
    AnchorPosY,
    SizeDelta,
    Volume,
    Float,
    Vector2,
    Vector3,
    Color,
}

/// <summary>One item of a sequence: a nested tween or a callback at a time.</summary>
internal struct SequenceEntry
{
    public float Start;
    public TweenState? Tween;
    public Action? Callback;
    public Action<object>? StateCallback;
    public object? CallbackState;
    public bool Fired;
}
