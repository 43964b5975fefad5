using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// The layout rectangle of a UI object, kept beside its <see cref="Transform"/>. The anchored
/// position is the truth: the transform's local position is written from it as the pivot's place
/// relative to the parent rectangle's pivot (x, y; z is the anchored 3D z), so tweens and code that
/// move the transform still work. When the local position is changed from outside (a move tween,
/// <c>Transform.Position = ...</c>), the next read or layout takes the anchored position back from it.
/// Setting a property here updates this object's transform at once; children follow at the next
/// layout pass (start of the frame and before drawing) or <see cref="ForceLayout"/>. Units are
/// canvas units; the root canvas maps them to screen pixels. Main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _written;
    private bool _synced;
    private UiRect _rect;
    private Vector2 _notifiedSize;
    private bool _sizeKnown;

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Push(); } }

    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Push(); } }

    /// <summary>The point of the rectangle (0..1 of its size) that sits at the anchored position and that scale and rotation turn about.</summary>
    public Vector2 Pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Push(); } }

    /// <summary>Pivot position relative to the anchor reference point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get { Sync(); return _anchored; } set { Sync(); _anchored = value; Push(); } }

    /// <summary>Anchored position with the transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchored, Transform.LocalPosition.Z); }
        set
        {
            Sync();
            _anchored = new Vector2(value.X, value.Y);
            var lp = Transform.LocalPosition;
            if (lp.Z != value.Z) Transform.LocalPosition = lp with { Z = value.Z };
            Push();
        }
    }

    /// <summary>Size minus the distance between the anchors (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = value; Push(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchored - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchored - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Push();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchored + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchored + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Push();
        }
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The rectangle in its own space (relative to its pivot), in canvas units.</summary>
    public UiRect Rect { get { Sync(); return _rect; } }

    /// <summary>The rectangle as the last layout left it (no re-layout).</summary>
    internal UiRect LaidOutRect => _rect;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size whatever the anchors are, keeping them.</summary>
    public void SetSize(Vector2 size)
    {
        Sync();
        ParentRect(out var pr);
        _sizeDelta = size - (_anchorMax - _anchorMin) * pr.Size;
        Push();
    }

    /// <summary>Stretches to fill the parent: anchors 0..1, zero offsets.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchored = Vector2.Zero;
        Push();
    }

    /// <summary>The four corners in screen pixels (lower-left, upper-left, upper-right, lower-right).</summary>
    public void GetScreenCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0f));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.YMax, 0f));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.Y, 0f));
    }

    /// <summary>Bounds of the rectangle on screen, in pixels, origin bottom-left.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetScreenCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point in this rectangle's own space (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Sync();
        var p = Transform.InverseTransformPoint(new Vector3(screenPoint, Transform.Position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>Lays out this rectangle and every one below it now.</summary>
    public void ForceLayout()
    {
        Sync();
        LayoutChildren(Transform, _rect);
    }

    private static void LayoutChildren(Transform t, UiRect rect)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var rt = child.Object.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.Layout(rect, true);
            LayoutChildren(child, rt._rect);
        }
    }

    // ---- layout ----

    private void Sync()
    {
        ParentRect(out var pr);
        Resolve(pr, pushOnly: false);
    }

    private void Push()
    {
        ParentRect(out var pr);
        Resolve(pr, pushOnly: true);
    }

    /// <summary>Called by the layout pass with the parent's rectangle already known.</summary>
    internal void Layout(UiRect parentRect, bool notify)
    {
        Resolve(parentRect, pushOnly: false);
        var size = _rect.Size;
        if (_sizeKnown && size != _notifiedSize && notify)
        {
            _notifiedSize = size;
            var comps = Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IRectSizeListener l && comps[i].IsActiveAndEnabled) l.OnRectSizeChanged(this);
            }
        }
        _notifiedSize = size;
        _sizeKnown = true;
    }

    /// <summary>Lays out a root canvas: the screen in canvas units, centred, scaled to pixels.</summary>
    internal void LayoutRoot(float screenWidth, float screenHeight, float scale)
    {
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        _anchored = size * 0.5f;
        _rect = new UiRect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        var lp = Transform.LocalPosition;
        var want = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, lp.Z);
        if (lp != want) Transform.LocalPosition = want;
        var s = new Vector3(scale, scale, scale);
        if (Transform.LocalScale != s) Transform.LocalScale = s;
        _written = new Vector2(want.X, want.Y);
        _synced = true;
        _sizeKnown = true;
        _notifiedSize = size;
    }

    private void ParentRect(out UiRect pr)
    {
        pr = default;
        var parent = Transform.Parent;
        if (parent is null)
        {
            if (RootCanvasOf() is { } c) c.Host.Ui.LayoutRootCanvas(c, this);
            return;
        }
        var prt = parent.Object.GetComponent<RectTransform>();
        if (prt is not null) pr = prt.Rect;
    }

    private Canvas? RootCanvasOf()
    {
        var c = Object.GetComponent<Canvas>();
        return c is not null && !c.IsDestroyed ? c : null;
    }

    private void Resolve(UiRect pr, bool pushOnly)
    {
        if (Transform.Parent is null && RootCanvasOf() is not null && _synced) return; // the screen drives it
        var aMin = pr.Min + _anchorMin * pr.Size;
        var aMax = pr.Min + _anchorMax * pr.Size;
        var size = aMax - aMin + _sizeDelta;
        var reference = aMin + (aMax - aMin) * _pivot;
        var lp = Transform.LocalPosition;
        if (!pushOnly && _synced && (lp.X != _written.X || lp.Y != _written.Y))
        {
            _anchored = new Vector2(lp.X, lp.Y) - reference; // moved from outside
        }
        var at = reference + _anchored;
        if (lp.X != at.X || lp.Y != at.Y) Transform.LocalPosition = new Vector3(at, lp.Z);
        _written = at;
        _synced = true;
        _rect = new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }
}

/// <summary>Told by the layout pass when its object's rectangle changed size.</summary>
public interface IRectSizeListener
{
    void OnRectSizeChanged(RectTransform rect);
}
