using System.Globalization;

namespace Dashway.Tools;

/// <summary>
/// A held touch in run frames: down from frame <see cref="Start"/> through frame <see cref="End"/>
/// (both counted from the run's start), released in the frame after <see cref="End"/>.
/// </summary>
public readonly record struct TouchRange(int Start, int End)
{
    /// <summary>
    /// Reads a plan such as "0-120,200-260" (spaces allowed, "7" alone is a one-frame touch). Ranges
    /// must be ascending and apart: each starts after the frame the previous one is released in.
    /// An empty text is no touch. Throws <see cref="FormatException"/> naming the bad part.
    /// </summary>
    public static TouchRange[] ParseList(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        var parts = text.Split(',');
        var ranges = new TouchRange[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            int dash = part.IndexOf('-');
            string a = dash < 0 ? part : part[..dash].Trim();
            string b = dash < 0 ? part : part[(dash + 1)..].Trim();
            if (!TryFrame(a, out int start) || !TryFrame(b, out int end))
                throw new FormatException($"Touch range '{part}' is not START-END with whole frame numbers from 0 up (e.g. \"0-120,200-260\").");
            if (end < start)
                throw new FormatException($"Touch range '{part}' ends before it starts.");
            if (i > 0 && start <= ranges[i - 1].End + 1)
                throw new FormatException($"Touch range '{part}' must start after frame {ranges[i - 1].End + 1}, where the touch before it is released.");
            ranges[i] = new TouchRange(start, end);
        }
        return ranges;
    }

    private static bool TryFrame(string s, out int frame) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out frame);

    public override string ToString() => Start.ToString(CultureInfo.InvariantCulture) + "-" + End.ToString(CultureInfo.InvariantCulture);
}
