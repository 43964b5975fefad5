using Dashway.Host.SceneGraph;
using Dashway.Host.Tweens;

namespace Dashway.Host.UI;

/// <summary>
/// Plays a named animation from <see cref="UiSystem.Animations"/> on its object. Setting
/// <see cref="Controller"/> (or enabling the object with one set) starts it from the beginning;
/// disabling the object stops it where it is. An unknown name plays nothing and logs an error.
/// </summary>
public sealed class UiAnimator : Component
{
    private string? _controller;
    private Tween _running;

    /// <summary>The animation to play; changing it while active restarts with the new one.</summary>
    public string? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (Object is not null && IsActiveAndEnabled) Play(value);
        }
    }

    public bool IsPlaying => _running.IsActive;

    /// <summary>The tween of the animation playing now.</summary>
    public Tween Current => _running;

    /// <summary>Plays <paramref name="name"/> from the start, stopping the one playing.</summary>
    public void Play(string? name)
    {
        _running.Kill();
        _running = default;
        if (string.IsNullOrEmpty(name)) return;
        if (!Host.Ui.Animations.TryGet(name, out var build))
        {
            Host.Log.Error($"No UI animation named '{name}'");
            return;
        }
        _running = build(Object, Host);
    }

    public void Stop()
    {
        _running.Kill();
        _running = default;
    }

    protected internal override void OnEnable()
    {
        if (!string.IsNullOrEmpty(_controller)) Play(_controller);
    }

    protected internal override void OnDisable() => Stop();
}
