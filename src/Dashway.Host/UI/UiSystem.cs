using System.Numerics;
using Dashway.Host.Input;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// The UI of the host: root canvases, the layout pass, pointer events, the focused input field,
/// hit tests and the draw list. <see cref="Update"/> runs once per frame on the main thread right
/// after input is sampled and before the fixed steps: it lays the canvases out, records which
/// controls sit where, delivers pointer events and feeds the keyboard to the focused field.
/// Only controls take hits: graphics marked <see cref="Graphic.RaycastTarget"/> and objects with a
/// pointer handler (buttons, input fields, scroll views). Inactive objects, disabled components
/// and disabled canvases are skipped.
/// </summary>
public sealed class UiSystem
{
    private const int MaxPointers = 16;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData[] _pointers = new PointerEventData[MaxPointers];
    private HitItem[] _hits = new HitItem[64];
    private int _hitCount;
    private int _order;

    private struct HitItem
    {
        public SceneObject Object;
        public Affine Frame;
        public UiRect Rect;
        public UiRect Clip;
        public bool Clipped;
        public int Sorting;
        public int Order;
    }

    internal UiSystem(GameHost host)
    {
        Host = host;
        for (int i = 0; i < MaxPointers; i++) _pointers[i] = new PointerEventData();
    }

    public GameHost Host { get; }

    /// <summary>Font metrics for text layout; the desktop driver replaces the approximate default.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Named tween-built animations that <see cref="UiAnimator"/> plays.</summary>
    public UiAnimationLibrary Animations { get; } = new();

    /// <summary>Pixels a pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The input field taking the keyboard, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>
    /// The button a keyboard or pad moved to (arrow keys / d-pad), pressed by Enter or the pad's confirm
    /// button; null until a move, and again after a touch on the screen or when the button can no longer
    /// be reached (hidden, covered).
    /// </summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>The arrow keys move <see cref="FocusedButton"/>; a screen that takes the arrows for itself (the level editor's view) switches this off while it is open.</summary>
    public bool ButtonFocusEnabled { get; set; } = true;

    /// <summary>Canvases that are active and enabled (root and nested).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Whether the given screen point is over a UI element that takes pointer hits.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the current pointer (the first touch, or the mouse) is over a control.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(Host.Pointer.PointerPosition);

    /// <summary>
    /// The topmost control under a screen point, from the layout of this frame's UI step; objects
    /// switched off since then are skipped.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            if (h.Clipped && !h.Clip.Contains(screenPoint)) continue;
            if (!h.Rect.Contains(h.Frame.ToLocal(screenPoint))) continue;
            if (!h.Object.ActiveInHierarchy) continue;
            return h.Object;
        }
        return null;
    }

    /// <summary>Lays out every canvas and rebuilds the hit list now (the UI step does this each frame).</summary>
    public void Layout() => Walk(null);

    /// <summary>
    /// Lays the canvases out and fills <paramref name="list"/> with every graphic to draw, back to
    /// front: by canvas sorting order, then hierarchy order. Allocates nothing once the list has
    /// grown to the frame's size. Main thread, during drawing.
    /// </summary>
    public void CollectDrawList(UiDrawList list)
    {
        list.Count = 0;
        Walk(list);
        var items = list.Buffer;
        for (int i = 1; i < list.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && Before(item.SortingOrder, item.Order, items[j].SortingOrder, items[j].Order))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>Gives the keyboard to <paramref name="field"/> (null ends editing).</summary>
    public void SetFocus(InputField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        old?.EndEdit();
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void LayoutRootCanvas(Canvas c, RectTransform rt)
    {
        float w = Host.Screen.Width, h = Host.Screen.Height;
        var scaler = c.Object.GetComponent<CanvasScaler>();
        float scale = scaler is not null && scaler.Enabled ? scaler.ScaleFactorFor(w, h) : 1f;
        c.ScaleFactor = scale;
        rt.LayoutRoot(w, h, scale);
    }

    internal void Update()
    {
        Walk(null);
        var pointer = Host.Pointer;
        for (int i = 0; i < MaxPointers; i++) _pointers[i].Used = false;
        for (int i = 0; i < pointer.TouchCount; i++)
        {
            var touch = pointer.GetTouch(i);
            HandleTouch(touch);
        }
        if (pointer.Wheel != 0f) HandleWheel(pointer.Wheel, pointer.PointerPosition);
        if (FocusedField is { } f)
        {
            if (f.IsActiveAndEnabled) f.TakeKeyboard(Host.Keyboard);
            else SetFocus(null);
        }
        UpdateButtonFocus();
    }

    // ---- keyboard and pad focus ----

    private readonly List<Button> _reachable = new();

    private void UpdateButtonFocus()
    {
        var pointer = Host.Pointer;
        for (int i = 0; i < pointer.TouchCount; i++)
        {
            var t = pointer.GetTouch(i);
            // A touch on the screen takes over from the keys; keys and pad buttons that act as a touch sit off the screen.
            if (t.Phase == TouchPhase.Began && t.Position.X >= 0f && t.Position.Y >= 0f) FocusedButton = null;
        }
        if (FocusedButton is { } current && !Reachable(current)) FocusedButton = null;
        var keys = Host.Keyboard;
        if (FocusedField is not null) return;
        if (!ButtonFocusEnabled)
        {
            FocusedButton = null;
            return;
        }
        if (keys.Navigation != Vector2.Zero) MoveFocus(keys.Navigation);
        if (keys.Submitted && FocusedButton is { } pressed) pressed.Click();
    }

    /// <summary>A button a touch on its centre would press: shown, enabled, and not covered.</summary>
    private bool Reachable(Button b)
    {
        if (!b.IsActiveAndEnabled || b.Object.GetComponent<RectTransform>() is not { } rt) return false;
        var hit = Raycast(rt.ScreenRect.Center);
        return hit is not null && Find<IPointerClickHandler>(hit) == b;
    }

    private void MoveFocus(Vector2 direction)
    {
        _reachable.Clear();
        for (int i = 0; i < _hitCount; i++)
        {
            if (!_hits[i].Object.ActiveInHierarchy || Find<IPointerClickHandler>(_hits[i].Object) is not Button b) continue;
            if (!_reachable.Contains(b) && Reachable(b)) _reachable.Add(b);
        }
        if (_reachable.Count == 0) return;
        if (FocusedButton is null)
        {
            // The first move lands on the largest button (a screen's primary one).
            Button best = _reachable[0];
            float bestArea = -1f;
            foreach (var b in _reachable)
            {
                var r = b.Object.GetComponent<RectTransform>()!.ScreenRect;
                if (r.Width * r.Height > bestArea) { bestArea = r.Width * r.Height; best = b; }
            }
            FocusedButton = best;
            return;
        }
        var from = FocusedButton.Object.GetComponent<RectTransform>()!.ScreenRect.Center;
        Button? next = null;
        float score = float.MaxValue;
        foreach (var b in _reachable)
        {
            if (b == FocusedButton) continue;
            var d = b.Object.GetComponent<RectTransform>()!.ScreenRect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0f ? d.Y : d.X);
            float s = along + 2f * across;
            if (s < score) { score = s; next = b; }
        }
        if (next is not null) FocusedButton = next;
    }

    // ---- pointer events ----

    private readonly int[] _ids = new int[MaxPointers];
    private readonly bool[] _live = new bool[MaxPointers];

    private PointerEventData Slot(int id)
    {
        int free = -1;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (_live[i] && _ids[i] == id) return _pointers[i];
            if (!_live[i] && free < 0) free = i;
        }
        if (free < 0) free = 0;
        _live[free] = true;
        _ids[free] = id;
        _pointers[free].Reset(id);
        return _pointers[free];
    }

    private void Release(PointerEventData e)
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            if (_pointers[i] == e) _live[i] = false;
        }
    }

    /// <summary>The mouse wheel scrolls the list under the pointer (the innermost scroll view around what it is over).</summary>
    private void HandleWheel(float turns, Vector2 at)
    {
        if (Raycast(at) is not { } hit) return;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view)
            {
                view.Wheel(turns);
                return;
            }
        }
    }

    private void HandleTouch(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            var e = Slot(touch.Id);
            e.Reset(touch.Id);
            e.Position = e.PressPosition = touch.Position;
            var hit = Raycast(touch.Position);
            e.PressObject = e.HitObject = hit;
            if (FocusedField is { } focused && (hit is null || !hit.Transform.IsChildOf(focused.Transform))) SetFocus(null);
            if (hit is null) return;
            e.PressHandler = Find<IPointerDownHandler>(hit) ?? Find<IPointerUpHandler>(hit);
            e.ClickHandler = Find<IPointerClickHandler>(hit);
            e.DragHandler = Find<IDragHandler>(hit) ?? Find<IBeginDragHandler>(hit);
            (e.PressHandler as IPointerDownHandler)?.OnPointerDown(e);
            return;
        }

        var d = Slot(touch.Id);
        if (d.PressObject is null && d.DragHandler is null && d.PressHandler is null)
        {
            if (touch.Phase == TouchPhase.Ended) Release(d);
            return;
        }
        d.Delta = touch.Position - d.Position;
        d.Position = touch.Position;
        if (!d.Dragging && d.DragHandler is { } dh && Vector2.Distance(touch.Position, d.PressPosition) >= DragThreshold && Alive(dh))
        {
            d.Dragging = true;
            if (dh != d.PressHandler && dh != d.ClickHandler)
            {
                // Another handler took the gesture over: the press is cancelled and gives no click.
                if (d.PressHandler is IPointerUpHandler up && Alive(d.PressHandler)) up.OnPointerUp(d);
                d.PressHandler = null;
                d.ClickHandler = null;
            }
            (dh as IBeginDragHandler)?.OnBeginDrag(d);
        }
        if (d.Dragging && d.Delta != Vector2.Zero && d.DragHandler is IDragHandler drag && Alive(d.DragHandler)) drag.OnDrag(d);

        if (touch.Phase != TouchPhase.Ended) return;
        var hitNow = Raycast(touch.Position);
        d.HitObject = hitNow;
        if (d.PressHandler is IPointerUpHandler pu && Alive(d.PressHandler)) pu.OnPointerUp(d);
        if (d.ClickHandler is IPointerClickHandler click && Alive(d.ClickHandler) && hitNow is not null &&
            Find<IPointerClickHandler>(hitNow) == d.ClickHandler)
        {
            click.OnPointerClick(d);
        }
        if (d.Dragging && d.DragHandler is IEndDragHandler end && Alive(d.DragHandler)) end.OnEndDrag(d);
        Release(d);
        d.Reset(-1);
        d.Used = false;
    }

    private static bool Alive(Component c) => c.IsActiveAndEnabled;

    /// <summary>The nearest enabled component implementing <typeparamref name="T"/> from <paramref name="o"/> up.</summary>
    private static Component? Find<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    // ---- layout walk ----

    private void Walk(UiDrawList? draw)
    {
        _hitCount = 0;
        _order = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var rt = c.Object.GetComponent<RectTransform>();
            if (rt is null) continue;
            LayoutRootCanvas(c, rt);
            var t = c.Transform;
            var frame = Affine.Of(t, parent: null);
            Visit(c.Object, rt, frame, c.SortingOrder, default, false, draw, c.ScaleFactor);
        }
        for (int i = 1; i < _hitCount; i++)
        {
            var item = _hits[i];
            int j = i - 1;
            while (j >= 0 && Before(item.Sorting, item.Order, _hits[j].Sorting, _hits[j].Order))
            {
                _hits[j + 1] = _hits[j];
                j--;
            }
            _hits[j + 1] = item;
        }
    }

    private static bool Before(int sortA, int orderA, int sortB, int orderB) => sortA < sortB || (sortA == sortB && orderA < orderB);

    private void Visit(SceneObject o, RectTransform rt, in Affine frame, int sorting, UiRect clip, bool clipped, UiDrawList? draw, float scale)
    {
        Graphic? graphic = null;
        Outline? outline = null;
        Canvas? canvas = null;
        ScrollView? scroll = null;
        bool mask = false, handler = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas cv) { canvas = cv; continue; }
            if (!c.Enabled) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case Outline ol: outline ??= ol; break;
                case RectMask: mask = true; break;
                case ScrollView sv: scroll = sv; handler = true; break;
            }
            if (c is IPointerHandler) handler = true;
        }
        if (canvas is not null)
        {
            if (!canvas.Enabled) return;
            if (canvas.OverrideSorting && frame.Root == false) sorting = canvas.SortingOrder;
            if (frame.Root == false) canvas.ScaleFactor = scale;
        }
        int order = _order++;
        var rect = rt.LaidOutRect;
        if (draw is not null && graphic is not null && graphic.HasGeometry)
        {
            if (graphic is Text text) text.EnsureLayout();
            ref var item = ref draw.Add();
            item.Graphic = graphic;
            item.Origin = frame.Origin;
            item.AxisX = frame.AxisX;
            item.AxisY = frame.AxisY;
            item.LocalRect = rect;
            item.ScreenRect = frame.Bounds(rect);
            item.Rotation = MathF.Atan2(frame.AxisX.Y, frame.AxisX.X) * EulerMath.Rad2Deg;
            item.Scale = frame.AxisX.Length();
            item.Color = graphic.DrawColor;
            item.Clip = clip;
            item.Clipped = clipped;
            item.Outline = outline;
            item.SortingOrder = sorting;
            item.Order = order;
        }
        if ((graphic is not null && graphic.RaycastTarget) || handler)
        {
            if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
            _hits[_hitCount++] = new HitItem
            {
                Object = o,
                Frame = frame,
                Rect = rect,
                Clip = clip,
                Clipped = clipped,
                Sorting = sorting,
                Order = order,
            };
        }
        if (mask || scroll is not null)
        {
            UiRect own;
            if (scroll?.Viewport is { } vp && vp != rt) own = vp.ScreenRect;
            else own = frame.Bounds(rect);
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            crt.Layout(rect, notify: true);
            var cf = Affine.Of(child.Transform, frame);
            Visit(child, crt, cf, sorting, clip, clipped, draw, scale);
        }
    }
}
