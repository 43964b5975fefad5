using System.Globalization;

namespace Dashway.DataService.Protocol;

// 20030, the daily challenge's board: one Endless chain a day, laid from the day's shared seed. Its runs
// reach the board only as verified runs (the board is a score board kind of its own per day, which no
// message writes to: GameRank takes the score and star boards only).
public sealed partial class GameDataHandler
{
    public const uint DailyRankKey = 20030;

    /// <summary>The days back a daily board is read: today's and yesterday's.</summary>
    public const int DailyDaysReadable = 1;

    /// <summary>The service's clock: which UTC day is today (the tests set another).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Today's UTC date on the service's clock.</summary>
    public DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    private async Task<DailyRankList> DailyBoard(string machine, DailyRankQuest m, CancellationToken ct)
    {
        if (m.Day is < 0 or > DailyDaysReadable) throw Refusal.Bad($"Day {m.Day} is not today (0) or yesterday (1)");
        var day = Today.AddDays(-m.Day);
        var (rows, own, _) = await _store.Scores.ListAsync(machine, Store.ScoreBoards.DailyKind(day), ServiceOptions.TopCount, ct);
        return new DailyRankList
        {
            Date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Day = m.Day,
            list = rows.ConvertAll(r => new GameRankListInfo { Rank = r.Rank, NickName = r.Nickname, Num = (float)r.Value, CountryID = r.Country, Machine = r.Machine == machine ? machine : "" }).ToArray(),
            UserRank = own.Rank,
            UserNum = (float)own.Value,
        };
    }
}
