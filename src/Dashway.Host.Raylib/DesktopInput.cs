using System.Numerics;
using Dashway.Host.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Host.Raylib;

/// <summary>
/// Feeds the window's mouse, touch points and keys into the host before each frame. The left button
/// is pointer 0, touch points are 1 and up, and Space is a touch of its own placed off the UI (at
/// (−1, −1)) so it drives the car but never presses a button. Raylib's top-left, y-down positions
/// become the host's bottom-left, y-up pixels.
/// </summary>
internal sealed class DesktopInput
{
    public const int MousePointer = 0;
    public const int FirstTouchPointer = 1;
    public const int SpacePointer = 15;
    /// <summary>A pad's face buttons: a touch of their own, off the UI like Space.</summary>
    public const int PadPointer = 14;
    private const int Pad = 0;
    private const int MaxTouches = 10;
    private static readonly Vector2 OffScreen = new(-1f, -1f);
    private readonly bool[] _touchDown = new bool[MaxTouches];
    private readonly Vector2[] _touchPos = new Vector2[MaxTouches];

    /// <summary>The window's x of the host screen's left edge (the portrait column of a wide window).</summary>
    public int ColumnX { get; set; }

    public void Feed(GameHost host)
    {
        int height = host.Screen.Height;
        var pointer = host.Pointer;
        var mouse = ToHost(RL.GetMousePosition(), height, ColumnX);
        bool mouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        pointer.SetPointer(MousePointer, mouseDown, mouse);
        if (!mouseDown) pointer.SetHover(mouse);

        // On the desktop raylib mirrors the mouse as touch 0; real touch points only count without it.
        int count = mouseDown ? 0 : Math.Min(RL.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < MaxTouches; i++)
        {
            if (i < count)
            {
                _touchDown[i] = true;
                _touchPos[i] = ToHost(RL.GetTouchPosition(i), height, ColumnX);
                pointer.SetPointer(FirstTouchPointer + i, true, _touchPos[i]);
            }
            else if (_touchDown[i])
            {
                _touchDown[i] = false;
                pointer.SetPointer(FirstTouchPointer + i, false, _touchPos[i]);
            }
        }

        var keyboard = host.Keyboard;
        // The touch key and pad button are the player's choice (the settings); Space and any face button by default.
        pointer.SetPointer(SpacePointer, RaylibKeyOf(keyboard.TouchKey) is { } touchKey && RL.IsKeyDown(touchKey), OffScreen);
        bool pad = RL.IsGamepadAvailable(Pad);
        pointer.SetPointer(PadPointer, pad && PadDown(keyboard.TouchPad), OffScreen);
        if (pad)
        {
            for (int i = 0; i < PadMap.Length; i++)
                if (RL.IsGamepadButtonPressed(Pad, PadMap[i].Raylib)) keyboard.PressPad(PadMap[i].Button);
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) pointer.AddWheel(wheel);

        for (int i = 0; i < KeyMap.Length; i++) keyboard.SetKey(KeyMap[i].Key, RL.IsKeyDown(KeyMap[i].Raylib));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c <= 0xFFFF) keyboard.Type((char)c);
            else keyboard.Type(char.ConvertFromUtf32(c));
        }
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) keyboard.Backspace();
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && RL.IsKeyPressed(KeyboardKey.V))
        {
            var text = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) keyboard.Paste(text);
        }
        // Alt+Enter switches fullscreen (the driver) and presses nothing.
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (!alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))) keyboard.Submit();

        // Menus by keys or pad: arrows / d-pad move the focus, Enter / the pad's A presses it.
        int dx = 0, dy = 0;
        if (Pressed(KeyboardKey.Left) || (pad && RL.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft))) dx = -1;
        else if (Pressed(KeyboardKey.Right) || (pad && RL.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight))) dx = 1;
        else if (Pressed(KeyboardKey.Up) || (pad && RL.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp))) dy = 1;
        else if (Pressed(KeyboardKey.Down) || (pad && RL.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown))) dy = -1;
        if (dx != 0 || dy != 0) keyboard.Navigate(dx, dy);
        if (pad && RL.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) keyboard.Submit();
    }

    private static bool Pressed(KeyboardKey key) => RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key);

    /// <summary>The bound pad button is held (for <see cref="PadButton.AnyFace"/>: any of the four face buttons).</summary>
    private static bool PadDown(PadButton button)
    {
        if (button == PadButton.AnyFace)
        {
            return RL.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown) || RL.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight)
                || RL.IsGamepadButtonDown(Pad, GamepadButton.RightFaceLeft) || RL.IsGamepadButtonDown(Pad, GamepadButton.RightFaceUp);
        }
        for (int i = 0; i < PadMap.Length; i++)
            if (PadMap[i].Button == button) return RL.IsGamepadButtonDown(Pad, PadMap[i].Raylib);
        return false;
    }

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.FaceDown, GamepadButton.RightFaceDown), (PadButton.FaceRight, GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, GamepadButton.RightFaceLeft), (PadButton.FaceUp, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
    ];

    private static KeyboardKey? RaylibKeyOf(Key key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].Key == key) return KeyMap[i].Raylib;
        return null;
    }

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        map.AddRange([
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Escape, KeyboardKey.Escape), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        ]);
        return map.ToArray();
    }

    internal static Vector2 ToHost(Vector2 window, int screenHeight, int columnX = 0) => new(window.X - columnX, screenHeight - window.Y);
}
