namespace Dashway.Host.Time;

/// <summary>
/// Frame and game time. Advanced once per frame by <see cref="GameHost.RunFrame"/> on the main thread.
/// The fixed step is 1/60 s, one step per frame at the 60 fps target, so the car's step factor
/// max(1, fixed step × target frame rate) is exactly 1 at the normal rate.
/// </summary>
public sealed class Clock
{
    /// <summary>Default fixed step length in seconds.</summary>
    public const float DefaultFixedStep = 1f / 60f;

    /// <summary>Longest real frame time fed to the simulation; a debugger pause must not launch the car.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Scaled, capped time of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Capped frame time without the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time as a float, for the many callers that want one.</summary>
    public float Time => (float)GameTime;

    /// <summary>Real time since start in seconds; goes on while the time scale is 0.</summary>
    public double RealTimeSinceStart { get; private set; }

    /// <summary>Multiplier of game time; 0 freezes fixed steps, scaled routines and tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    private float _timeScale = 1f;

    /// <summary>Frames per second the driver aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Seconds of game time not yet consumed by fixed steps.</summary>
    internal float StepAccumulator;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealTimeSinceStart += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += DeltaTime;
        StepAccumulator += DeltaTime;
        FrameCount++;
    }
}
