using System.Globalization;
using Dashway.Host;

namespace Dashway.World.Endless;

/// <summary>
/// The daily challenge: one Endless run a day, laid from a seed every player shares for that UTC date, so
/// everyone drives the same chain of pieces and the day's board compares like with like. The day turns at
/// midnight UTC. Its own best is kept per day beside the Endless best.
/// </summary>
public static class DailyChallenge
{
    public const string BestKey = "DailyBest";
    public const string BestDayKey = "DailyBestDay";

    /// <summary>The UTC date of <paramref name="now"/>: the day whose chain is played.</summary>
    public static DateOnly Day(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>Today for this host (its clock, the machine's unless a run or test sets another).</summary>
    public static DateOnly Today(GameHost host) => Day(host.Options.Clock.GetUtcNow());

    /// <summary>Time until the next day's chain (midnight UTC).</summary>
    public static TimeSpan TimeLeft(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        return utc.Date.AddDays(1) - utc;
    }

    /// <summary>
    /// The chain's seed for <paramref name="day"/>: FNV-1a over the date written "yyyy-MM-dd", the same on
    /// every machine and runtime, and the one the data service checks a day's run against.
    /// </summary>
    public static int Seed(DateOnly day) => Tumbleweave.DailySeed.Of(day);

    /// <summary>The best daily score of <paramref name="day"/> on this install (0 when none was played that day).</summary>
    public static int Best(GameHost host, DateOnly day) =>
        host.Store.GetInt(BestDayKey, -1) == day.DayNumber ? host.Store.GetInt(BestKey) : 0;

    /// <summary>Keeps <paramref name="score"/> as the day's best when it beats it; returns whether it did.</summary>
    public static bool Keep(GameHost host, DateOnly day, int score)
    {
        if (host.Store.GetInt(BestDayKey, -1) == day.DayNumber && score <= host.Store.GetInt(BestKey)) return false;
        host.Store.SetInt(BestDayKey, day.DayNumber);
        host.Store.SetInt(BestKey, score);
        return true;
    }

    /// <summary>"5h 07m" (or "12m" in the last hour).</summary>
    public static string Left(TimeSpan left)
    {
        int minutes = Math.Max(0, (int)Math.Ceiling(left.TotalMinutes));
        int h = minutes / 60, m = minutes % 60;
        return h > 0 ? string.Create(CultureInfo.InvariantCulture, $"{h}h {m:00}m") : string.Create(CultureInfo.InvariantCulture, $"{m}m");
    }
}
