using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// Scrolls <see cref="Content"/> (a direct child of the viewport) by dragging, on the axes that are
/// switched on, and clamps it so it never leaves a gap inside the viewport: content larger than the
/// viewport stays covering it, smaller content sits at the left and top edge. Everything below the
/// scroll view is clipped to the viewport. The whole scroll view takes pointer hits. No inertia.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? _viewport;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport is { IsDestroyed: false } ? _viewport : Object.GetComponent<RectTransform>();
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public bool IsDragging { get; private set; }

    /// <summary>Called after the content moved.</summary>
    public event Action<ScrollView>? Scrolled;

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (Content is not { } content) return;
        float pixelsPerUnit = content.Transform.Parent is { } p ? MathF.Abs(p.LossyScale.X) : 1f;
        if (pixelsPerUnit <= 0f) return;
        var d = e.Delta / pixelsPerUnit;
        if (!Horizontal) d.X = 0f;
        if (!Vertical) d.Y = 0f;
        if (d == Vector2.Zero) return;
        content.AnchoredPosition += d;
        Clamp();
        Scrolled?.Invoke(this);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    /// <summary>How far one wheel turn scrolls, in the content's units.</summary>
    public float WheelStep { get; set; } = 160f;

    /// <summary>
    /// Scrolls by <paramref name="turns"/> of the mouse wheel (positive away from the user: back toward
    /// the start of the list), down a vertical list, else along a horizontal one.
    /// </summary>
    public void Wheel(float turns)
    {
        if (Content is not { } content || turns == 0f) return;
        var d = Vertical ? new Vector2(0f, -turns * WheelStep) : Horizontal ? new Vector2(turns * WheelStep, 0f) : Vector2.Zero;
        if (d == Vector2.Zero) return;
        content.AnchoredPosition += d;
        Clamp();
        Scrolled?.Invoke(this);
    }

    protected internal override void OnDisable() => IsDragging = false;

    /// <summary>Pulls the content back inside its limits.</summary>
    public void Clamp()
    {
        if (Content is not { } content || Viewport is not { } view) return;
        var v = view.Rect;
        var c = content.Rect;
        var lp = content.Transform.LocalPosition;
        float cMinX = lp.X + c.X, cMaxX = cMinX + c.Width;
        float cMinY = lp.Y + c.Y, cMaxY = cMinY + c.Height;
        var shift = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= v.Width) shift.X = v.X - cMinX;
            else if (cMinX > v.X) shift.X = v.X - cMinX;
            else if (cMaxX < v.XMax) shift.X = v.XMax - cMaxX;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height) shift.Y = v.YMax - cMaxY;
            else if (cMaxY < v.YMax) shift.Y = v.YMax - cMaxY;
            else if (cMinY > v.Y) shift.Y = v.Y - cMinY;
        }
        if (shift != Vector2.Zero) content.AnchoredPosition += shift;
    }
}
