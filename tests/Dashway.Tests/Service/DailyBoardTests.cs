using Dashway.Core;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.Online;
using Dashway.Screens.Daily;
using Dashway.Screens.Language;
using Dashway.Testing;
using Dashway.Tests.Screens.Playing;
using Microsoft.Extensions.DependencyInjection;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Service;

/// <summary>The daily challenge's boards through the real service: today's and yesterday's, of verified runs only.</summary>
[Collection(GameStaticsCollection.Name)]
public class DailyBoardTests
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateOnly Today = DateOnly.FromDateTime(Noon.UtcDateTime);

    [Fact]
    public void TheDailyScreenShowsTodaysAndYesterdaysVerifiedRunsAndNoClaimReachesThemOnSqlite()
    {
        using var service = new LocalService();
        DailyBoards(service);
    }

    [NeedsFact("postgres")]
    public void TheDailyScreenShowsTodaysAndYesterdaysVerifiedRunsAndNoClaimReachesThemOnPostgres()
    {
        using var service = new LocalService(Postgres.Server.NewDatabase());
        DailyBoards(service);
    }

    // Machine IDs as the game makes them (32 hex digits): the boards key players by them.
    private static string Machine(int i) => i.ToString("x32");

    private static void DailyBoards(LocalService service)
    {
        service.App.Services.GetRequiredService<GameDataHandler>().Clock = new FixedClock(Noon);
        var scores = service.Store.Scores;
        // What a verifier lists when a day's run replays to its claim: the only way onto a daily board.
        scores.SubmitAsync(Machine(1), ScoreBoards.DailyKind(Today), 640, "Ann").GetAwaiter().GetResult();
        scores.SubmitAsync(Machine(2), ScoreBoards.DailyKind(Today), 910, "Bo").GetAwaiter().GetResult();
        scores.SubmitAsync(Machine(3), ScoreBoards.DailyKind(Today.AddDays(-1)), 300, "Cy").GetAwaiter().GetResult();
        scores.SubmitAsync(Machine(4), ScoreBoards.DailyKind(Today.AddDays(-2)), 999, "Old").GetAwaiter().GetResult();

        using var s = new ScreenDriver(beforeBoot: host =>
        {
            host.Options.ServerAddress = service.BaseUrl;
            host.Options.Clock = new FixedClock(Noon);
        });
        s.Tap("btn_Daily");
        var daily = (UI_Daily)s.Mgr.GetUIByPath(UI_Daily.Path)!;
        Dashway.Tests.Online.OnlineWire.FramesUntil(() => s.Main.DailyBoards[0] is not null && s.Main.DailyBoards[1] is not null, () => s.Game.Driver.RunFrame(), "the daily boards");
        s.Game.Driver.RunFrame();
        string[] Shown() => daily.RowLines.Where(r => r.Object.ActiveSelf).Select(r => r.texName.Content + " " + r.texScore.Content).ToArray();
        Assert.Equal(["Bo 910", "Ann 640"], Shown());
        Assert.Equal(UiText.DailyBoardOf.Format("2027-01-04"), daily.BoardLine.Content);
        s.Tap("btn_Yesterday");
        Assert.Equal(["Cy 300"], Shown()); // the day before stays readable; older days are not asked for
        Assert.Equal(UiText.DailyBoardOf.Format("2027-01-03"), daily.BoardLine.Content);

        // A claimed score for the day's board is refused: the board is the verified runs' alone.
        s.Main.RankConnect.SendRequest(5000, (RankType)ScoreBoards.DailyKind(Today));
        s.Tap("btn_Play");
        Assert.Equal((GameMode.Endless, Today), (s.Main.CurrMode, s.Main.DailyDay));
        s.Game.Driver.Press();
        if (!s.Game.Driver.RunUntil(() => s.Main.CurrState == GameState.Stop, 1200)) s.Post(EventKey.GAMEOVER);
        s.Game.Driver.Release();
        s.Run(2f);
        var board = scores.TopAsync(ScoreBoards.DailyKind(Today), 10).GetAwaiter().GetResult();
        Assert.Equal(["Bo", "Ann"], board.Select(r => r.Nickname));
    }
}
