namespace Dashway.Host.Tweens;

/// <summary>Named easing shapes. <see cref="Unset"/> means the runner's default (<see cref="TweenRunner.DefaultEase"/>).</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards (back and forth).</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous one ended, adding the same change.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end.</summary>
public enum RotateMode
{
    /// <summary>To absolute Euler angles by the shortest way.</summary>
    Fast,
    /// <summary>The Euler angles are added as a turn about the object's local axes (may exceed 360°).</summary>
    LocalAxisAdd,
}
