using Dashway.Host;

namespace TernBasic.UI;

/// <summary>Rolls a number display from one value to another over time on the game clock. Main thread only.</summary>
public sealed class UINumGun : Component
{
    /// <summary>The display it drives.</summary>
    public UINumBase? num;
    /// <summary>Default roll duration in seconds.</summary>
    public float time = 1f;
    public int startValue;
    public int endValue;
    /// <summary>Game-clock time the roll ends.</summary>
    public float endTime;
    /// <summary>Rolling.</summary>
    public bool open;

    /// <summary>Stores the values; <paramref name="time"/> −1 keeps the configured duration. Shows <paramref name="start"/> at once.</summary>
    public void SetData(int start, int end, float time = -1f)
    {
        startValue = start;
        endValue = end;
        if (time != -1f) this.time = time;
        if (num is not null) num.Value = start;
    }

    /// <summary>Starts rolling.</summary>
    public void GunDong()
    {
        open = true;
        endTime = Host.Time.Time + time;
    }

    protected override void OnFrame()
    {
        if (!open) return;
        float a = time > 0f ? 1f - (endTime - Host.Time.Time) / time : 1f;
        if (a >= 1f)
        {
            open = false;
            a = 1f;
        }
        a = Math.Clamp(a, 0f, 1f);
        if (num is not null) num.Value = (long)(startValue + (endValue - startValue) * (double)a);
    }
}
