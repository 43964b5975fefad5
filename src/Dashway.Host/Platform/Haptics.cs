namespace Dashway.Host.Platform;

/// <summary>
/// Named vibration patterns. A desktop has no motor, so a play does nothing but be recorded: the
/// last <see cref="HistoryCapacity"/> plays are kept for tests and the developer readout. Main thread;
/// playing allocates nothing.
/// </summary>
public sealed class Haptics
{
    /// <summary>How many of the latest plays are kept.</summary>
    public const int HistoryCapacity = 32;

    private static readonly string[] Names = Enum.GetNames<HapticPattern>();
    private readonly string[] _recent = new string[HistoryCapacity];
    private int _next;

    /// <summary>False: no vibration motor on this device.</summary>
    public bool HasMotor => false;

    /// <summary>Plays since start.</summary>
    public long PlayCount { get; private set; }

    /// <summary>The name of the most recent play, or null.</summary>
    public string? LastPattern => PlayCount == 0 ? null : _recent[(_next + HistoryCapacity - 1) % HistoryCapacity];

    /// <summary>The name a pattern is played and recorded under ("Selection", "HeavyImpact").</summary>
    public static string NameOf(HapticPattern pattern) =>
        (uint)pattern < (uint)Names.Length ? Names[(int)pattern] : pattern.ToString();

    public void Play(HapticPattern pattern) => Play(NameOf(pattern));

    /// <summary>Plays a pattern by name; unknown names are recorded like known ones.</summary>
    public void Play(string pattern)
    {
        _recent[_next] = pattern;
        _next = (_next + 1) % HistoryCapacity;
        PlayCount++;
    }

    /// <summary>The kept plays, oldest first (allocates: for tests and readouts).</summary>
    public string[] RecentPlays()
    {
        int count = (int)Math.Min(PlayCount, HistoryCapacity);
        var list = new string[count];
        int start = (_next - count + HistoryCapacity) % HistoryCapacity;
        for (int i = 0; i < count; i++) list[i] = _recent[(start + i) % HistoryCapacity];
        return list;
    }

    /// <summary>Forgets the recorded plays.</summary>
    public void ClearHistory()
    {
        Array.Clear(_recent);
        _next = 0;
        PlayCount = 0;
    }
}
