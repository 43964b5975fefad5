using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>Builds one named animation on an object from tweens; returns the running tween (or a default handle for none).</summary>
public delegate Dashway.Host.Tweens.Tween UiAnimationBuilder(SceneObject target, GameHost host);

/// <summary>Named animations for <see cref="UiAnimator"/>, registered once at start by the game. Main thread only.</summary>
public sealed class UiAnimationLibrary
{
    private readonly Dictionary<string, UiAnimationBuilder> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers or replaces the animation called <paramref name="name"/>.</summary>
    public void Register(string name, UiAnimationBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public bool TryGet(string name, out UiAnimationBuilder builder) => _builders.TryGetValue(name, out builder!);
}
