using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.Common;

namespace TernBasic.UI;

/// <summary>
/// One slot of a grid of goods (a bag, a shelf). Clicking the slot reports to its item; dragging moves
/// the item with the pointer over the slot's plane and, at the end, tells it which slot it was dropped
/// on. The item itself should not take pointer hits, so that the slot under it is found at the drop.
/// Pointer events arrive on the main thread during the UI step.
/// </summary>
public sealed class GoodsGrid : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>Which of the slot's own axes is the normal of the plane the item is dragged over.</summary>
    public enum NormalType
    {
        Formard = 0,
        Up = 1,
        Right = 2,
    }

    public IGoosForGrid? _goods;

    /// <summary>Dragging allowed.</summary>
    public bool _drag = true;

    /// <summary>The slot's number within its grid.</summary>
    public int _id;

    /// <summary>The grid the slot belongs to.</summary>
    public int _bagtype;

    public NormalType _normalType = NormalType.Formard;

    /// <summary>The slot's centre relative to its position, along its own right, up and forward axes.</summary>
    public Vector3 _centerOffest;

    /// <summary>The drag plane's normal as last taken.</summary>
    public Vector3 __normal;

    /// <summary>Setting a different item places it at the slot's centre and tells it its slot.</summary>
    public IGoosForGrid? Goods
    {
        get => _goods;
        set
        {
            if (ReferenceEquals(value, _goods)) return;
            _goods = value;
            if (value is null) return;
            value.SetPositionByGrid(GetPos());
            value.SetGoodsGrid(this);
        }
    }

    /// <summary>The slot's centre in world space.</summary>
    public Vector3 GetPos()
    {
        var t = Transform;
        return t.Position + t.Right * _centerOffest.X + t.Up * _centerOffest.Y + t.Forward * _centerOffest.Z;
    }

    /// <summary>The normal of the drag plane by <see cref="_normalType"/>; kept in <see cref="__normal"/>.</summary>
    public Vector3 GetNormal()
    {
        var t = Transform;
        __normal = _normalType switch
        {
            NormalType.Up => t.Up,
            NormalType.Right => t.Right,
            _ => t.Forward,
        };
        return __normal;
    }

    /// <summary>Slots are the same when both are absent, or both present with the same grid and number.</summary>
    /// <remarks>
    /// Kept apart from <see cref="object.Equals(object)"/>: the host keeps components in lists that
    /// compare them, and two distinct slots must never be taken for one another there.
    /// </remarks>
    public static bool SameSlot(GoodsGrid? a, GoodsGrid? b) =>
        a is null ? b is null : b is not null && a._bagtype == b._bagtype && a._id == b._id;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!_drag || _goods is null) return;
        _goods.OnBeginDrag(this);
        MoveToDragPoint(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_drag || _goods is null) return;
        MoveToDragPoint(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_drag || _goods is null) return;
        var target = e.HitObject?.GetComponentInParent<GoodsGrid>();
        if (target is not null && !target.IsActiveAndEnabled) target = null;
        _goods.OnEndDrag(this, target);
    }

    public void OnPointerClick(PointerEventData e) => _goods?.OnGridClick(e.Dragging && _drag);

    // UI world space is screen pixels and the screen is what saw the press: the pointer's ray runs
    // straight into the screen (+z) from its pixel.
    private void MoveToDragPoint(PointerEventData e)
    {
        var normal = GetNormal();
        var direct = Vector3.UnitZ;
        // A plane seen edge-on has no single point under the pointer; the item stays where it is.
        if (MathF.Abs(Vector3.Dot(direct, normal)) < 1e-5f) return;
        var point = CommonTool.PointOfLineAndPlane(new Vector3(e.Position, 0f), direct, normal, GetPos());
        _goods!.SetPositionByGrid(point);
    }
}
