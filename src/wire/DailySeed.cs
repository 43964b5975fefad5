using System.Globalization;

namespace Tumbleweave;

/// <summary>
/// The daily challenge's day and seed, as the game lays the day's chain and the service checks a day's run:
/// the day is a UTC date written "yyyy-MM-dd"; its seed is FNV-1a over "daily:" and that text, the same on
/// every machine and runtime (never a string hash of the runtime's, which changes from one start to the next).
/// </summary>
public static class DailySeed
{
    public const string DayFormat = "yyyy-MM-dd";

    public static int Of(DateOnly day)
    {
        uint h = 2166136261;
        foreach (char c in "daily:" + Text(day))
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    /// <summary>"2027-01-04".</summary>
    public static string Text(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a day written as <see cref="Text"/> writes it, exactly (no other form, no time).</summary>
    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
