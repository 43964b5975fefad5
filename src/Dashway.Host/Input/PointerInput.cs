using System.Numerics;

namespace Dashway.Host.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One touch as seen in the current frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// Touches of the current frame. Drivers feed raw pointer states (mouse, touch screen, a key that
/// counts as a touch, or a test script) before the frame; <see cref="Sample"/> turns them into touches
/// with phases at the start of the frame. A touch released this frame is still counted, in phase Ended.
/// </summary>
public sealed class PointerInput
{
    private const int MaxPointers = 16;
    private readonly RawPointer[] _raw = new RawPointer[MaxPointers];
    private readonly Touch[] _touches = new Touch[MaxPointers];
    private int _count;

    private struct RawPointer
    {
        public int Id;
        public bool Used;
        public bool Down;
        public bool WasDown;
        public Vector2 Position;
        public Vector2 LastPosition;
    }

    /// <summary>Number of touches this frame, released ones included.</summary>
    public int TouchCount => _count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>Position of the first touch, or of the last known pointer when there is none.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A pointer went down this frame.</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>A pointer went up this frame.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>At least one pointer is held down.</summary>
    public bool AnyDown { get; private set; }

    /// <summary>Sets the raw state of one pointer; called by a driver or a test before the frame.</summary>
    public void SetPointer(int id, bool down, Vector2 screenPosition)
    {
        int free = -1;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (_raw[i].Used && _raw[i].Id == id)
            {
                _raw[i].Down = down;
                _raw[i].Position = screenPosition;
                return;
            }
            if (!_raw[i].Used && free < 0) free = i;
        }
        if (free < 0 || !down) return;
        _raw[free] = new RawPointer { Id = id, Used = true, Down = true, Position = screenPosition, LastPosition = screenPosition };
    }

    /// <summary>Releases every pointer (used when the app loses focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < MaxPointers; i++) _raw[i].Down = false;
    }

    /// <summary>Turns the raw pointer states into this frame's touches.</summary>
    internal void Sample()
    {
        _count = 0;
        Wheel = _pendingWheel;
        _pendingWheel = 0f;
        PressedThisFrame = ReleasedThisFrame = AnyDown = false;
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var p = ref _raw[i];
            if (!p.Used) continue;
            var delta = p.Position - p.LastPosition;
            TouchPhase phase;
            if (p.Down && !p.WasDown) { phase = TouchPhase.Began; PressedThisFrame = true; delta = Vector2.Zero; }
            else if (p.Down) phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            else if (p.WasDown) { phase = TouchPhase.Ended; ReleasedThisFrame = true; }
            else { p.Used = false; continue; }
            _touches[_count++] = new Touch(p.Id, p.Position, delta, phase);
            AnyDown |= p.Down;
            p.WasDown = p.Down;
            p.LastPosition = p.Position;
            if (!p.Down) p.Used = false;
        }
        if (_count > 0) PointerPosition = _touches[0].Position;
    }

    /// <summary>Wheel turns seen this frame (positive away from the user), summed from what the driver fed since the last frame.</summary>
    public float Wheel { get; private set; }

    private float _pendingWheel;

    /// <summary>Adds wheel turns for the next frame; called by a driver or a test.</summary>
    public void AddWheel(float turns) => _pendingWheel += turns;

    /// <summary>Moves the hover position without pressing (a mouse over the window).</summary>
    public void SetHover(Vector2 screenPosition)
    {
        if (_count == 0) PointerPosition = screenPosition;
    }
}
