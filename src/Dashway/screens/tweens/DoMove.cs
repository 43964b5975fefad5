using Dashway.Host.UI;

namespace Dashway.Screens.Tweens;

/// <summary>Moves its UI object to <see cref="GameTweenBase.endValue"/> (world or local position). Main thread only.</summary>
public sealed class DoMove : GameTweenBase
{
    protected override void InitTweener()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        if (!itsLocation) onStart += () => rect.AnchoredPosition3D = startValue;
        anim = space == Space.World
            ? Host.Tweens.Move(Transform, endValue, time)
            : Host.Tweens.MoveLocal(Transform, endValue, time);
    }
}
