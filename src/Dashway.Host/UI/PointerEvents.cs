using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// Base of the pointer handler interfaces. A component implementing any of them makes its object a
/// control: it takes pointer hits on its rectangle. Handlers are called on the main thread during
/// the UI step at the start of the frame (before fixed steps); the nearest handler up the tree from
/// the hit object receives each event.
/// </summary>
public interface IPointerHandler
{
}

public interface IPointerDownHandler : IPointerHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler : IPointerHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Press and release over the same handler (a drag by another handler cancels it).</summary>
public interface IPointerClickHandler : IPointerHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IBeginDragHandler : IPointerHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler : IPointerHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler : IPointerHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>
/// State of one pointer as the UI sees it. One instance per pointer slot, reused from press to
/// release: read it inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The control hit when the pointer went down.</summary>
    public SceneObject? PressObject { get; internal set; }

    /// <summary>The control under the pointer now (at the release, for drag ends).</summary>
    public SceneObject? HitObject { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The handler that got the press (and gets the release).</summary>
    public Component? PressHandler { get; internal set; }

    internal Component? ClickHandler;
    internal Component? DragHandler;
    internal bool Used;

    internal void Reset(int id)
    {
        PointerId = id;
        Position = Delta = PressPosition = Vector2.Zero;
        PressObject = HitObject = null;
        PressHandler = ClickHandler = DragHandler = null;
        Dragging = false;
        Used = true;
    }
}
