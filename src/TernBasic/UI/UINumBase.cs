using Dashway.Host;

namespace TernBasic.UI;

/// <summary>Base of the picture number displays: a non-negative integer drawn one picture per digit. Main thread only.</summary>
public abstract class UINumBase : Component
{
    private readonly List<int> _digits = new(20);

    /// <summary>The value shown.</summary>
    public virtual long Value { get; set; }

    /// <summary>
    /// The decimal digits of <paramref name="num"/>, most significant first; 0 gives [0]. The list is
    /// reused by the next call (redraws allocate nothing).
    /// </summary>
    public List<int> splitNum(long num)
    {
        _digits.Clear();
        ulong n = num < 0 ? (ulong)(-(num + 1)) + 1 : (ulong)num;
        do
        {
            _digits.Add((int)(n % 10));
            n /= 10;
        } while (n > 0);
        _digits.Reverse();
        return _digits;
    }
}
