namespace Dashway.Host;

/// <summary>Text typed during the current frame, for input fields. Fed by the driver before the frame.</summary>
public sealed class KeyboardInput
{
    private readonly System.Text.StringBuilder _pending = new();
    private int _pendingBackspaces;
    private string? _pendingPaste;

    /// <summary>Characters typed this frame.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Backspace presses this frame.</summary>
    public int Backspaces { get; private set; }

    /// <summary>Text pasted this frame, or null.</summary>
    public string? Pasted { get; private set; }

    /// <summary>Enter/Return was pressed this frame.</summary>
    public bool Submitted { get; private set; }

    private bool _pendingSubmit;

    public void Type(char c) => _pending.Append(c);

    public void Type(string s) => _pending.Append(s);

    public void Backspace() => _pendingBackspaces++;

    public void Paste(string text) => _pendingPaste = text;

    public void Submit() => _pendingSubmit = true;

    internal void Sample()
    {
        Typed = _pending.Length == 0 ? "" : _pending.ToString();
        _pending.Clear();
        Backspaces = _pendingBackspaces;
        _pendingBackspaces = 0;
        Pasted = _pendingPaste;
        _pendingPaste = null;
        Submitted = _pendingSubmit;
        _pendingSubmit = false;
    }
}
