using Dashway.Host.Numerics;
using Dashway.Host.Tweens;
using Dashway.Host.UI;

namespace Dashway.Screens.Tweens;

/// <summary>
/// Turns its UI object: to absolute Euler angles by the shortest way (world), or by
/// <see cref="GameTweenBase.endValue"/> added about its local axes (local). Main thread only.
/// </summary>
public sealed class DoRotation : GameTweenBase
{
    protected override void InitTweener()
    {
        if (GetComponent<RectTransform>() is null) return;
        if (!itsLocation) onStart += () => Transform.Rotation = EulerMath.FromEuler(startValue);
        anim = Host.Tweens.Rotate(Transform, endValue, time, space == Space.World ? RotateMode.Fast : RotateMode.LocalAxisAdd);
    }
}
