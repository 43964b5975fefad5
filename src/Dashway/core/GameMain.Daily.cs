namespace Dashway;

public partial class GameMain
{
    /// <summary>The daily boards last answered: today's [0] and yesterday's [1] (null until one came).</summary>
    public readonly RankConnect.DailyRankList?[] DailyBoards = new RankConnect.DailyRankList?[2];

    /// <summary>The day of the daily challenge being played, or null when the Endless run (if any) is an ordinary one.</summary>
    public DateOnly? DailyDay => Run is DailyRun daily ? daily.Day : null;

    /// <summary>The hall's DAILY: an Endless run laid from today's shared seed, with the chosen car (never a random one).</summary>
    public void PostDailyStart() => PostRunStart(new DailyRun(), 0, 0);
}
