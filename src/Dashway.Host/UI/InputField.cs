using Dashway.Host.Input;

namespace Dashway.Host.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one point and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text entry. A click focuses it; a press anywhere else, Enter or disabling ends the
/// edit. While focused it takes the frame's typing, backspaces and pastes from the host keyboard
/// during the UI step at the start of the frame. Control characters are dropped; the text never
/// exceeds <see cref="CharacterLimit"/> (0 = no limit). <see cref="TextComponent"/> shows the text
/// (tags shown as typed), <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition { get; set; }

    public bool IsFocused => Object is not null && Host.Ui.FocusedField == this;

    /// <summary>The caret blinks at 2 Hz on real time while focused.</summary>
    public bool CaretVisible => IsFocused && (long)(Host.Time.RealTimeSinceStart * 2.0) % 2 == 0;

    /// <summary>Called with the new text whenever it changes.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Called with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    /// <summary>Called with the text when the edit ends for any reason.</summary>
    public event Action<string>? EditEnded;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled) Host.Ui.SetFocus(this);
    }

    public void OnPointerClick(PointerEventData e) => Focus();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (Host.Ui.FocusedField == this) Host.Ui.SetFocus(null);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    internal void EndEdit() => EditEnded?.Invoke(_text);

    /// <summary>Applies the frame's keyboard input; called by the UI step while focused.</summary>
    internal void TakeKeyboard(KeyboardInput k)
    {
        if (!Interactable) return;
        string before = _text;
        var s = _text;
        int caret = Math.Clamp(CaretPosition, 0, s.Length);
        for (int b = 0; b < k.Backspaces && caret > 0; b++)
        {
            s = s.Remove(caret - 1, 1);
            caret--;
        }
        if (k.Pasted is { Length: > 0 } pasted) Insert(ref s, ref caret, pasted);
        if (k.Typed.Length > 0) Insert(ref s, ref caret, k.Typed);
        CaretPosition = caret;
        if (s != before) SetText(s, notify: true, keepCaret: true);
        if (k.Submitted)
        {
            Submitted?.Invoke(_text);
            Host.Ui.SetFocus(null);
        }
    }

    private void Insert(ref string s, ref int caret, string typed)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && s.Length >= CharacterLimit) break;
            if (!Accepts(c, s, caret)) continue;
            s = s.Insert(caret, c.ToString());
            caret++;
        }
    }

    private bool Accepts(char c, string s, int caret) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !s.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !s.Contains('-')) || (c == '.' && !s.Contains('.')),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        _ => true,
    };

    private void SetText(string value, bool notify, bool keepCaret = false)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (!keepCaret) CaretPosition = value.Length;
        CaretPosition = Math.Clamp(CaretPosition, 0, value.Length);
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) ValueChanged?.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent is { } t)
        {
            t.RichTextEnabled = false;
            t.Content = _text;
        }
        if (Placeholder is { } p && p.Object is not null) p.Enabled = _text.Length == 0;
    }
}
