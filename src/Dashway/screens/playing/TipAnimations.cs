using System.Numerics;
using Dashway.Host;
using Dashway.Host.SceneGraph;
using Dashway.Host.Tweens;
using Dashway.Host.UI;

namespace Dashway.Screens.Playing;

/// <summary>The animations a tip text is played with; the playing screen picks one at random per tip.</summary>
public static class TipAnimations
{
    public const string Pop = "TipPop", Rise = "TipRise", Swing = "TipSwing";

    /// <summary>The names, in the order the screen draws from.</summary>
    public static readonly string[] All = [Pop, Rise, Swing];

    /// <summary>Adds the tip animations to <paramref name="library"/> unless already there (main thread).</summary>
    public static void RegisterAll(UiAnimationLibrary library)
    {
        if (!library.Contains(Pop)) library.Register(Pop, PlayPop);
        if (!library.Contains(Rise)) library.Register(Rise, PlayRise);
        if (!library.Contains(Swing)) library.Register(Swing, PlaySwing);
    }

    private static Tween PlayPop(SceneObject target, GameHost host)
    {
        target.Transform.LocalScale = new Vector3(0.4f);
        target.Transform.LocalEulerAngles = Vector3.Zero;
        return host.Tweens.Scale(target.Transform, 1f, 0.35f).SetEase(Ease.OutBack);
    }

    private static Tween PlayRise(SceneObject target, GameHost host)
    {
        // A squash that stretches up into place; it moves nothing, so a tip cut short leaves no drift.
        target.Transform.LocalScale = new Vector3(1.5f, 0.2f, 1f);
        target.Transform.LocalEulerAngles = Vector3.Zero;
        return host.Tweens.Scale(target.Transform, 1f, 0.4f).SetEase(Ease.OutCubic);
    }

    private static Tween PlaySwing(SceneObject target, GameHost host)
    {
        target.Transform.LocalScale = new Vector3(0.8f);
        target.Transform.LocalEulerAngles = new Vector3(0f, 0f, -8f);
        host.Tweens.Scale(target.Transform, 1f, 0.3f).SetEase(Ease.OutBack);
        return host.Tweens.RotateLocal(target.Transform, Vector3.Zero, 0.45f).SetEase(Ease.OutElastic);
    }
}
