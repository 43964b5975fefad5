namespace Dashway.Host.UI;

/// <summary>
/// A pressable button. A click (press and release over it) calls every listener with the button;
/// screens dispatch on <c>button.Object.Name</c>. Nothing happens while it is not interactable.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private Action<Button>? _onClick;

    /// <summary>Listeners run in the order they were added.</summary>
    public void AddListener(Action<Button> listener) => _onClick += listener;

    public void RemoveListener(Action<Button> listener) => _onClick -= listener;

    public void RemoveAllListeners() => _onClick = null;

    public bool HasListeners => _onClick is not null;

    /// <summary>Clicks the button from code, as a tap would (ignored when not interactable or inactive).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        _onClick?.Invoke(this);
    }

    public void OnPointerClick(PointerEventData e) => Click();
}
