/*
 * Draws a number as a row of digit pictures placed around this object's origin. Assigning a
 * different Value runs Redraw, which collects the child images once, splits the number with the
 * base's splitNum and fills one slot per digit, making any that are missing or destroyed. Surplus
 * slots are disabled but kept for longer numbers. A change to align, font or space shows only at
 * the next redraw.
 */
using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>
/// A number drawn into picture slots spaced <see cref="space"/> apart: the slots are its children,
/// collected on first use and grown on demand. Main thread only.
/// </summary>
public sealed class UINumberX : UINumBase
{
    public enum Align
    {
        rihgt = 0,
        center = 1,
        left = 2,
    }

    public Align align;
    public NumFont? font;
    /// <summary>Horizontal distance between digit centres.</summary>
    public float space;
    public List<Image?> numbers = new();
    public bool inited;
    /// <summary>
    /// Starts far from ordinary values, so the first assignment, even of 0, counts as a change and
    /// draws.
    /// </summary>
    private long _value = long.MinValue;

    public override long Value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            _value = value;
            // A negative value draws as 0, while the getter still returns it unchanged.
            Redraw(Math.Max(0L, value));
        }
    }

    private void Redraw(long value)
    {
        if (!inited)
        {
            inited = true;
            numbers.Clear();
            foreach (var child in Transform.Children)
            {
                if (child.Object.GetComponent<Image>() is { } img) numbers.Add(img);
            }
        }
        var digits = splitNum(value);
        int k = digits.Count;
        for (int i = 0; i < k; i++)
        {
            // Here i is at most Count, so Add puts the new slot exactly at index i.
            if (i >= numbers.Count) numbers.Add(MakeSlot(i));
            else if (numbers[i] is null || numbers[i]!.IsDestroyed) numbers[i] = MakeSlot(i);
            var slot = numbers[i]!;
            // With space 10 and digits 123, x runs -20, -10, 0 for rihgt, -10, 0, 10 for center
            // and 0, 10, 20 for left.
            float x = align switch
            {
                Align.rihgt => space * (i - (k - 1)),
                Align.center => space * (i - (k * 0.5f - 0.5f)),
                _ => space * i,
            };
            // The anchored position is the truth for a slot with a rectangle.
            if (slot.RectTransform is { } rt) rt.AnchoredPosition3D = new Vector3(x, 1f, 1f);
            else slot.Transform.LocalPosition = new Vector3(x, 1f, 1f);
            slot.Object.SetActive(true);
            slot.Enabled = true;
            slot.Picture = font?.NumSprite(digits[i]);
            slot.SetNativeSize();
        }
        for (int i = k; i < numbers.Count; i++)
        {
            if (numbers[i] is { IsDestroyed: false } extra) extra.Enabled = false;
        }
    }

    private Image MakeSlot(int index)
    {
        var o = Object.Scene.CreateObject(index.ToString(CultureInfo.InvariantCulture), Transform);
        o.Layer = Object.Layer;
        o.Transform.LocalScale = Vector3.One;
        o.AddComponent<RectTransform>();
        return o.AddComponent<Image>();
    }
}
