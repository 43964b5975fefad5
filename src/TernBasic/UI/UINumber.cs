using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>
/// A number drawn into a fixed row of picture slots set on the screen; the slot count is the most
/// digits it shows (a longer number loses its last digits). Main thread only.
/// </summary>
public sealed class UINumber : UINumBase
{
    public enum Align
    {
        rihgt = 0,
        left = 1,
    }

    public Align align;
    public NumFont? font;
    /// <summary>Picture slots in order.</summary>
    public List<Image> numbers = new();
    /// <summary>Right-aligned numbers show the 0 picture in their leading free slots.</summary>
    public bool showZreo;
    private long _value = long.MinValue;

    public override long Value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            _value = value;
            Redraw(Math.Max(0L, value));
        }
    }

    private void Redraw(long value)
    {
        var digits = splitNum(value);
        int s = numbers.Count;
        int used = Math.Min(digits.Count, s);
        if (align == Align.rihgt)
        {
            int free = s - used;
            for (int i = 0; i < free; i++)
            {
                if (showZreo) Show(numbers[i], 0);
                else numbers[i].Object.SetActive(false);
            }
            for (int i = 0; i < used; i++) Show(numbers[free + i], digits[i]);
        }
        else
        {
            for (int i = 0; i < used; i++) Show(numbers[i], digits[i]);
            for (int i = used; i < s; i++) numbers[i].Object.SetActive(false);
        }
    }

    private void Show(Image slot, int digit)
    {
        slot.Object.SetActive(true);
        slot.Picture = font?.NumSprite(digit);
    }
}
