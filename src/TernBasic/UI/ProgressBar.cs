using Dashway.Host;
using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>
/// A bar shown by a filled picture, with an optional number text. The fill follows <see cref="Progress"/>
/// (the picture keeps it within 0..1; the stored value is the one given). Main thread only.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>The filled picture.</summary>
    public Image? _value;

    /// <summary>The number text, optional.</summary>
    public Text? _num;

    // Starts below any real value so that the first assignment, 0 included, always reaches the picture.
    public float _progress = -1f;

    public float Progress
    {
        get => _progress;
        set
        {
            if (value == _progress) return;
            _progress = value;
            if (_value is not null) _value.FillAmount = value;
        }
    }

    public void SetText(string v)
    {
        if (_num is not null) _num.Content = v;
    }

    protected override void OnDestroy()
    {
        if (_value is not null) _value.Picture = null;
    }
}
