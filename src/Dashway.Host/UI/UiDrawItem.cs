using System.Numerics;
using Dashway.Host.Numerics;

namespace Dashway.Host.UI;

/// <summary>
/// One graphic to draw this frame, in screen pixels (origin bottom-left, y up). A local point
/// (x, y) of the graphic's rectangle space (canvas units, relative to its pivot: see
/// <see cref="RectTransform.Rect"/>, <see cref="Image.GetFilledRect"/>, <see cref="Text.Glyphs"/>)
/// lands on screen at <c>Origin + AxisX * x + AxisY * y</c>.
/// </summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    /// <summary>Screen position of the pivot.</summary>
    public Vector2 Origin;
    /// <summary>Screen vector of one local unit along x (scale and rotation).</summary>
    public Vector2 AxisX;
    /// <summary>Screen vector of one local unit along y.</summary>
    public Vector2 AxisY;
    /// <summary>The rectangle in local space.</summary>
    public UiRect LocalRect;
    /// <summary>Bounds of the rectangle on screen; the exact rectangle when <see cref="Rotation"/> is 0.</summary>
    public UiRect ScreenRect;
    /// <summary>Turn in degrees, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Pixels per canvas unit along x.</summary>
    public float Scale;
    public Color4 Color;
    /// <summary>Everything outside this screen rectangle is cut away when <see cref="Clipped"/>.</summary>
    public UiRect Clip;
    public bool Clipped;
    public Outline? Outline;
    public int SortingOrder;
    /// <summary>Position in hierarchy order (depth first), the tie-break within one sorting order.</summary>
    public int Order;

    public readonly Vector2 ToScreen(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;
}

/// <summary>A reusable list of draw items, back to front. Keep one and pass it to <see cref="UiSystem.CollectDrawList"/> every frame.</summary>
public sealed class UiDrawList
{
    internal UiDrawItem[] Buffer = new UiDrawItem[64];

    public int Count { get; internal set; }

    public ref readonly UiDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref Buffer[index];
        }
    }

    public ReadOnlySpan<UiDrawItem> Items => Buffer.AsSpan(0, Count);

    internal ref UiDrawItem Add()
    {
        if (Count == Buffer.Length) Array.Resize(ref Buffer, Buffer.Length * 2);
        return ref Buffer[Count++];
    }
}
