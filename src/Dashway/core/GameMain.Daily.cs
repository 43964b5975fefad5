namespace Dashway;

public partial class GameMain
{
    private bool dailyAsked;

    /// <summary>The daily boards last answered: today's [0] and yesterday's [1] as the service's day stood then (null until one came).</summary>
    public readonly RankConnect.DailyRankList?[] DailyBoards = new RankConnect.DailyRankList?[2];

    /// <summary>Moves with every daily board answered: a screen showing one redraws when it moved.</summary>
    public int DailyBoardsVersion { get; private set; }

    /// <summary>A daily board came: kept in its slot (0 today, 1 yesterday, on the service's clock).</summary>
    private void KeepDailyBoard(int day, RankConnect.DailyRankList board)
    {
        DailyBoards[day] = board;
        DailyBoardsVersion++;
    }

    /// <summary>
    /// The board of <paramref name="day"/> among those answered, found by its date, so a board answered as
    /// today's is yesterday's after midnight, still readable; null when none of that day came.
    /// </summary>
    public RankConnect.DailyRankList? DailyBoardOf(DateOnly day)
    {
        string date = Tumbleweave.DailySeed.Text(day);
        foreach (var board in DailyBoards)
        {
            if (board is not null && string.Equals(board.Date, date, StringComparison.Ordinal)) return board;
        }
        return null;
    }

    /// <summary>
    /// The best daily score of <paramref name="day"/> known here: the top of that day's board of verified runs
    /// (when the service answered) or this install's own best of the day, the higher (a run waiting to be
    /// verified counts here first).
    /// </summary>
    public int DailyBestOf(DateOnly day)
    {
        int own = DailyChallenge.Best(Host, day);
        var top = DailyBoardOf(day)?.list is { Length: > 0 } list ? list[0].Num : 0f;
        return Math.Max(own, (int)Math.Min(top, int.MaxValue));
    }

    /// <summary>Asks the service for today's daily board and, with <paramref name="yesterday"/>, yesterday's (nothing offline).</summary>
    public void AskDailyBoards(bool yesterday)
    {
        if (!IsOnline) return;
        RankConnect.SendDailyQuest(0);
        if (yesterday) RankConnect.SendDailyQuest(1);
    }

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
