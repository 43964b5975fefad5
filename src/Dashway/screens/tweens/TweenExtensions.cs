using Dashway.Host.SceneGraph;

namespace Dashway.Screens.Tweens;

/// <summary>Finds the tween components on an object.</summary>
public static class TweenExtensions
{
    /// <summary>The first tween component on <paramref name="target"/>'s object, or null.</summary>
    public static GameTweenBase? GetTween(this Transform target) => target.Object.GetComponent<GameTweenBase>();

    /// <summary>Every tween component on <paramref name="target"/>'s object.</summary>
    public static List<GameTweenBase> GetTweens(this Transform target)
    {
        var list = new List<GameTweenBase>();
        target.Object.GetComponents(list);
        return list;
    }
}
