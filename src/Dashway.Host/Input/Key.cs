namespace Dashway.Host.Input;

/// <summary>The keys a game can ask about by name; typed text goes through <see cref="KeyboardInput.Typed"/> instead.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    Escape, Delete, Tab, Enter, Space, Backspace,
    LeftShift, RightShift, LeftControl, RightControl,
    Minus, Equal, LeftBracket, RightBracket,
}
