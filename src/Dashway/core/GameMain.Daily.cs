namespace Dashway;

public partial class GameMain
{
    private bool dailyAsked;

    /// <summary>The daily boards last answered: today's [0] and yesterday's [1] (null until one came).</summary>
    public readonly RankConnect.DailyRankList?[] DailyBoards = new RankConnect.DailyRankList?[2];

    /// <summary>The day of the daily challenge being played, or null when the Endless run (if any) is an ordinary one.</summary>
    public DateOnly? DailyDay { get; private set; }

    /// <summary>The hall's DAILY: an Endless run laid from today's shared seed, with the chosen car (never a random one).</summary>
    public void PostDailyStart()
    {
        dailyAsked = true;
        PostRunStart(GameMode.Endless, 0, 0);
    }

    /// <summary>At a run's start: whether it is today's challenge (asked for by <see cref="PostDailyStart"/>); the shared generator is seeded for it.</summary>
    private bool TakeDaily(GameMode mode)
    {
        bool daily = dailyAsked && mode == GameMode.Endless;
        dailyAsked = false;
        DailyDay = daily ? DailyChallenge.Today(Host) : null;
        if (DailyDay is { } day) Host.Random.Reseed(DailyChallenge.Seed(day));
        return daily;
    }
}
