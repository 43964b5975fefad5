using Dashway.Testing;
using System.Numerics;
using Dashway.Host;
using Dashway.Tests.Online;

namespace Dashway.Tests.Service;

/// <summary>The real game client against the real service on loopback, on each store.</summary>
[Collection(GameStaticsCollection.Name)]
public class ServiceRoundTripTests
{
    [Fact]
    public void TwoGamesShareBoardsAndGhostsOnSqlite()
    {
        using var service = new LocalService();
        TwoGamesShareBoardsAndGhosts(service);
    }

    [NeedsFact("postgres")]
    public void TwoGamesShareBoardsAndGhostsOnPostgres()
    {
        using var service = new LocalService(Postgres.Server.NewDatabase());
        TwoGamesShareBoardsAndGhosts(service);
    }

    /// <summary>A passed-run path of <paramref name="frames"/> frames, as the car records one every 10 steps.</summary>
    private static List<Vector3> Path(int frames, float step) =>
        Enumerable.Range(0, frames).Select(i => new Vector3(i * step, 4f + (i % 5) * 0.3f, i * 3f)).ToList();

    private static void TwoGamesShareBoardsAndGhosts(LocalService service)
    {
        var aPath = Path(60, 1.5f);
        var bPath = Path(72, 1.2f);
        string aMachine;

        // Player A: the start-up chain, a confirmed nickname, a best score, a country field, a racing run.
        using (var a = new TestGame(server: service.BaseUrl))
        {
            var gm = a.Main;
            aMachine = TernBasic.Common.CommonTool.GetMachineID(a.Host);
            Until(a, () => gm.AllRacingList is not null, "A's start-up list chain");
            Assert.Empty(gm.ScoreList!.list!);

            gm.RankConnect.SendNickname("Ann");
            Until(a, () => a.Host.Store.GetString("MyNickName") == "Ann" && gm.rankChainAsked == 0, "A's nickname confirmed and the lists fetched again");
            gm.ReportBestScore(1500);
            Until(a, () => service.Store.Scores.TopAsync(1, 50).GetAwaiter().GetResult().Count == 1, "A's score on the board");
            // The echo of the country field is announced; it never becomes the player's car.
            int infos = 0;
            EventManager.RegisterEvent(EventKey.CHANGEINFO, _ => infos++);
            int car = SeveCtrl.PlayerInfo[GameInfo.LastCar];
            gm.RankConnect.SendCountryID(3);
            Until(a, () => infos > 0, "A's country field confirmed");
            Assert.Equal(car, SeveCtrl.PlayerInfo[GameInfo.LastCar]);
            // Once the service took everything waiting, the lists are fetched again and hold the new best.
            Until(a, () => gm.Outbox.Count == 0 && gm.ScoreList!.UserRank == 1 && gm.rankChainAsked == 0, "A's own row");
            Assert.Equal(("Ann", 1500f, 3), (gm.ScoreList!.UserNickName, gm.ScoreList.UserNum, gm.ScoreList.UserCountryID));

            var grade = RaceAndUpload(a, carId: 2, steps: 600, aPath);
            Assert.Equal((1, 1000L), grade);
            Assert.Equal(1, SeveCtrl.RacingRecord[0][0].Rank);
            Assert.Empty(NetworkErrors(a));
        }

        // Player B, a new machine: sees A in the list, and A's ghost becomes B's rival.
        using (var b = new TestGame(server: service.BaseUrl))
        {
            var gm = b.Main;
            Assert.NotEqual(aMachine, TernBasic.Common.CommonTool.GetMachineID(b.Host));
            Until(b, () => gm.AllRacingList is not null, "B's start-up list chain");
            var top = Assert.Single(gm.ScoreList!.list!);
            Assert.Equal((1, "Ann", 1500f, 3, ""), (top.Rank, top.NickName, top.Num, top.CountryID, top.Machine));
            Assert.Equal(0, gm.ScoreList.UserRank);
            var racing = Assert.Single(gm.AllRacingList!.list!);
            Assert.Equal(("Ann", 10f), (racing.NickName, racing.Num));

            var grade = RaceAndUpload(b, carId: 1, steps: 720, bPath);
            Assert.Equal((2, 1200L), grade);
            var rival = RecordCtrl.GetRecord(b.Host, RecordCtrl.RecordType.Target, 0, 0);
            Assert.Equal(2, rival.carId);
            Assert.Equal(GameMain.GetArray(aPath).Select(f => (f.X, f.Y, f.R)), rival.af!.Select(f => (f.X, f.Y, f.R)));
            Assert.Empty(NetworkErrors(b));
        }
    }

    /// <summary>A passed Racing run of unit 0, level 0 uploaded as the car's pass does; the "GRADEBACK" it brings, once the rival chain is done.</summary>
    private static (int Rank, long Time) RaceAndUpload(TestGame game, int carId, int steps, List<Vector3> path)
    {
        var gm = game.Main;
        TestGame.PostStart(GameMain.GameMode.Racing, 0, 0);
        (int, long)? grade = null;
        void OnGrade(EventMessageArgs? e) => grade = ((int)e!.GetMessage("rank")!, (long)e.GetMessage("time")!);
        EventManager.RegisterEvent(EventKey.GRADEBACK, OnGrade);
        gm.SendRacingRun(carId, BestRun.RunTime(steps, game.Host.Time.FixedDeltaTime), path);
        Until(game, () => grade is not null && gm.rivalChainAsked == (0, 0) && gm.RacNetCtrl.DecodingCount == 0, "the rank and the rival chain");
        EventManager.UnRegisterEvent(EventKey.GRADEBACK, OnGrade);
        return grade!.Value;
    }

    /// <summary>Error lines other than the Racing start's lines about record files not there yet.</summary>
    private static IEnumerable<string> NetworkErrors(TestGame game) =>
        game.Errors.Where(e => !e.StartsWith("Could not find a part of the path", StringComparison.Ordinal) && e != "未获得相应记录");

    private static void Until(TestGame game, Func<bool> done, string what) => OnlineWire.FramesUntil(done, () => game.Driver.RunFrame(), what);

    [Fact]
    public void OfflineTheGameMakesNoRequestAndSaysSoOnce()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(600);
        TestGame.PostStart(GameMain.GameMode.Level, 0, 0);
        game.Driver.RunFrames(120);
        game.Main.ReportBestScore(10);
        game.Driver.RunFrames(10);

        Assert.False(game.Main.IsOnline);
        Assert.True(game.Host.Http.NoNetwork);
        Assert.Equal((0, 0), (game.Host.Http.NetworkRequestCount, game.Host.Http.RefusedCount));
        Assert.Single(game.Lines, l => l.Line.Contains("playing offline"));
        Assert.DoesNotContain(game.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("deliver"));
    }
}
