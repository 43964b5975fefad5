using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Screens.Small;

/// <summary>
/// Slides a panel in and out and tells the caller when the slide ends. The slides run on real time: a panel
/// opened while game time is frozen (a paused run, the rank screen's last frame) still appears. Main thread only.
/// </summary>
public sealed class OpenUIAniCtrl : Component
{
    /// <summary>The panel content, shown once the panel is in.</summary>
    public SceneObject? Child;
    public float DurTime = 0.3f;
    public Vector2 OpenPos, ClosePos;
    public RectTransform? Rect;

    protected override void OnCreate() => Rect = GetComponent<RectTransform>();

    /// <summary>Slides to <see cref="OpenPos"/>; then shows <see cref="Child"/> and runs <paramref name="act"/>.</summary>
    public void Open(Action? act)
    {
        if (Rect is null) return;
        Host.Tweens.AnchorPos(Rect, OpenPos, DurTime).SetIgnoreTimeScale().OnComplete(() =>
        {
            Child?.SetActive(true);
            act?.Invoke();
        });
    }

    /// <summary>Hides <see cref="Child"/> at once and slides to <see cref="ClosePos"/>; then runs <paramref name="act"/> (screens pass their own close).</summary>
    public void Close(Action? act)
    {
        Child?.SetActive(false);
        if (Rect is null) return;
        Host.Tweens.AnchorPos(Rect, ClosePos, DurTime).SetIgnoreTimeScale().OnComplete(act);
    }
}
