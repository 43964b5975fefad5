namespace Dashway.Host.Input;

/// <summary>
/// Text typed during the current frame, for input fields, and the state of named keys, for shortcuts;
/// the key and the pad button that act as the touch (the driver reads them), and what was pressed this
/// frame, for a settings screen that rebinds them. Fed by the driver before the frame.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _rawDown = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wasDown = new bool[KeyCount];
    private readonly bool[] _pressedLatch = new bool[KeyCount];

    /// <summary>Sets the raw state of a key; a press and release between two frames still counts as a press.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeyCount) return;
        if (down && !_rawDown[i]) _pressedLatch[i] = true;
        _rawDown[i] = down;
    }

    /// <summary>The key is held this frame.</summary>
    public bool IsDown(Key key) => (uint)key < (uint)KeyCount && _down[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool WasPressed(Key key) => (uint)key < (uint)KeyCount && _down[(int)key] && !_wasDown[(int)key];

    /// <summary>The key that acts as a touch (default Space); the driver holds the touch while it is down.</summary>
    public Key TouchKey { get; set; } = Key.Space;

    /// <summary>The pad button that acts as a touch (default any face button).</summary>
    public PadButton TouchPad { get; set; } = PadButton.AnyFace;

    /// <summary>The first named key that went down this frame (<see cref="Key.None"/> when none did).</summary>
    public Key LastPressed { get; private set; }

    /// <summary>The pad button that went down this frame (<see cref="PadButton.None"/> when none did).</summary>
    public PadButton PadPressed { get; private set; }

    private PadButton _pendingPad;

    /// <summary>A pad button went down (the driver reports it once per press).</summary>
    public void PressPad(PadButton button)
    {
        if (_pendingPad == PadButton.None) _pendingPad = button;
    }

    /// <summary>Either Control key is held.</summary>
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);

    /// <summary>Either Shift key is held.</summary>
    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);

    private readonly System.Text.StringBuilder _pending = new();
    private int _pendingBackspaces;
    private string? _pendingPaste;

    /// <summary>Characters typed this frame.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Backspace presses this frame.</summary>
    public int Backspaces { get; private set; }

    /// <summary>Text pasted this frame, or null.</summary>
    public string? Pasted { get; private set; }

    /// <summary>Enter/Return (or a pad's confirm button) was pressed this frame.</summary>
    public bool Submitted { get; private set; }

    /// <summary>A menu move this frame (arrow keys or a pad's d-pad): x −1 left / +1 right, y +1 up / −1 down; zero when none.</summary>
    public System.Numerics.Vector2 Navigation { get; private set; }

    private bool _pendingSubmit;
    private System.Numerics.Vector2 _pendingNavigation;

    public void Type(char c) => _pending.Append(c);

    public void Type(string s) => _pending.Append(s);

    public void Backspace() => _pendingBackspaces++;

    public void Paste(string text) => _pendingPaste = text;

    public void Submit() => _pendingSubmit = true;

    /// <summary>A menu move: <paramref name="dx"/> −1 left / +1 right, <paramref name="dy"/> +1 up / −1 down.</summary>
    public void Navigate(int dx, int dy) => _pendingNavigation = new System.Numerics.Vector2(Math.Sign(dx), Math.Sign(dy));

    internal void Sample()
    {
        LastPressed = Key.None;
        for (int i = 0; i < KeyCount; i++)
        {
            // A tap shorter than a frame is seen as down for one frame.
            _wasDown[i] = _down[i] && !_pressedLatch[i];
            _down[i] = _rawDown[i] || _pressedLatch[i];
            _pressedLatch[i] = false;
            if (LastPressed == Key.None && i != (int)Key.None && _down[i] && !_wasDown[i]) LastPressed = (Key)i;
        }
        PadPressed = _pendingPad;
        _pendingPad = PadButton.None;
        Typed = _pending.Length == 0 ? "" : _pending.ToString();
        _pending.Clear();
        Backspaces = _pendingBackspaces;
        _pendingBackspaces = 0;
        Pasted = _pendingPaste;
        _pendingPaste = null;
        Submitted = _pendingSubmit;
        _pendingSubmit = false;
        Navigation = _pendingNavigation;
        _pendingNavigation = default;
    }
}
