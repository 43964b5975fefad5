using Dashway.Host.UI;

namespace Dashway.Screens.Tweens;

/// <summary>Scales its UI object to <see cref="GameTweenBase.endValue"/> (both spaces alike). Main thread only.</summary>
public sealed class DoScale : GameTweenBase
{
    protected override void InitTweener()
    {
        if (GetComponent<RectTransform>() is null) return;
        if (!itsLocation) onStart += () => Transform.LocalScale = startValue;
        anim = Host.Tweens.Scale(Transform, endValue, time);
    }
}
