using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.Common;

namespace TernBasic.UI;

/// <summary>
/// Put on a scroll view's content: the scroll view scrolls horizontally only while this rectangle is
/// wider than the scroll view's, and vertically only while it is taller. Applied when the component is
/// created (finding the scroll view up the parent chain when none is set) and each time this
/// rectangle changes size. Main thread only.
/// </summary>
public sealed class SizeToDragMode : Component, IRectSizeListener
{
    public ScrollView? scrollRect;

    protected override void OnCreate()
    {
        if (scrollRect is null)
        {
            for (var t = Transform.Parent; t is not null && scrollRect is null; t = t.Parent)
            {
                scrollRect = t.Object.GetComponent<ScrollView>();
            }
        }
        Apply();
    }

    public void OnRectSizeChanged(RectTransform rect) => Apply();

    /// <summary>Applies the rule now (after setting <see cref="scrollRect"/> by hand, for instance).</summary>
    public void Apply()
    {
        if (scrollRect is null || scrollRect.IsDestroyed)
        {
            XDebug.Log(" scrollRect is null", LogHelper.SYS);
            return;
        }
        var own = Object.GetComponent<RectTransform>();
        var view = scrollRect.Object.GetComponent<RectTransform>();
        if (own is null || view is null) return;
        var size = own.Size;
        var viewSize = view.Size;
        scrollRect.Horizontal = size.X > viewSize.X;
        scrollRect.Vertical = size.Y > viewSize.Y;
    }
}
