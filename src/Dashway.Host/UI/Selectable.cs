using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// A control with a state tint on its target graphic: normal, pressed, disabled. It takes pointer
/// hits on its rectangle even when not interactable (a disabled button still blocks the touch).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _target;

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : _target = Object.GetComponent<Graphic>();
        set { _target = value; ApplyTint(); }
    }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; ApplyTint(); }
    }

    public Color4 NormalColor { get; set; } = Color4.White;

    public Color4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A pointer went down on it and has not been released or dragged away.</summary>
    public bool IsPressed { get; private set; }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic is { } g) g.StateTint = Color4.White;
        if (Object is not null) MarkPressed(Object.Transform, false);
    }

    protected void ApplyTint()
    {
        if (Object is null || TargetGraphic is not { } g) return;
        g.StateTint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        MarkPressed(Object.Transform, _interactable && IsPressed);
    }

    // The control's graphics and its children's (its label) are drawn pressed in together.
    private static void MarkPressed(Transform t, bool pressed)
    {
        var comps = t.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.Pressed = pressed;
        for (int i = 0; i < t.ChildCount; i++) MarkPressed(t.GetChild(i), pressed);
    }
}
