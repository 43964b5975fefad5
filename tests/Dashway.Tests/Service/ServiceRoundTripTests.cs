using Dashway.Core;
using Dashway.DataService.Store;
using Dashway.Host.Platform;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Testing;
using Dashway.Tests.Online;
using Tumbleweave;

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

    private static void TwoGamesShareBoardsAndGhosts(LocalService service)
    {
        string aMachine;
        RunInputs aLevel, aRace;

        // Player A: the start-up chain, a confirmed nickname, a level passed (a new best) and a race passed.
        using (var a = new TestGame(server: service.BaseUrl))
        {
            var gm = a.Main;
            aMachine = TernBasic.Common.CommonTool.GetMachineID(a.Host);
            Until(a, () => gm.RankLists.AllRacingList is not null, "A's start-up list chain");
            Assert.Empty(gm.RankLists.ScoreList!.list!);

            gm.Rank.RankConnect.SendNickname("Ann");
            Until(a, () => a.Host.Store.GetString("MyNickName") == "Ann" && gm.RankLists.Asked == 0, "A's nickname confirmed and the lists fetched again");
            aLevel = PlayedRuns.Play(a, PlayedRuns.Level0);
            Until(a, () => service.Runs.CountsAsync().GetAwaiter().GetResult().GetValueOrDefault(RunQueue.Pending) == 1, "the level's inputs queued");
            Assert.True(aLevel.Score > 0);
            // The echo of the country field is announced; it never becomes the player's car.
            int infos = 0;
            EventManager.RegisterEvent(EventKey.CHANGEINFO, _ => infos++);
            int car = SeveCtrl.PlayerInfo[GameInfo.LastCar];
            gm.Rank.RankConnect.SendCountryID(3);
            Until(a, () => infos > 0 && gm.Online.Outbox.Count == 0, "A's country field confirmed and nothing left waiting");
            Assert.Equal(car, SeveCtrl.PlayerInfo[GameInfo.LastCar]);

            var grade = RaceAndUpload(a, () => aRace = PlayedRuns.Play(a, PlayedRuns.Racing0));
            aRace = gm.Online.LastRun!;
            // Pending: the player's own reply shows the rank the time would take; no board lists it yet.
            Assert.Equal((1, aRace.Time), grade);
            Until(a, () => service.Runs.CountsAsync().GetAwaiter().GetResult().GetValueOrDefault(RunQueue.Pending) == 2, "the race's inputs queued");
            Assert.Empty(service.Store.Scores.TopAsync(1, 50).GetAwaiter().GetResult());
            Assert.Empty(service.Store.Racing.LevelTopAsync(1, 1, 50).GetAwaiter().GetResult());
            Assert.Empty(NetworkErrors(a));
        }

        // A verifier plays both runs again and lists what the replays made.
        Assert.Equal(2, service.Verify());
        Assert.All(service.Runs.AllAsync().GetAwaiter().GetResult(), r => Assert.True(r.State == RunQueue.Listed, r.Reason));
        var top = Assert.Single(service.Store.Scores.TopAsync(1, 50).GetAwaiter().GetResult());
        Assert.Equal((aMachine, (double)aLevel.Score), (top.Machine, top.Value));
        var listedRace = service.Store.Racing.RivalAsync(new string('f', 32), 1, 1).GetAwaiter().GetResult()!;
        Assert.Equal((aRace.Time, aRace.Car), (listedRace.Time, listedRace.Car));
        Assert.Equal(aRace.Ghost, FrameHash.OfPacked(listedRace.Frames));

        // Player B, a new machine: sees A in the lists, and A's replayed record becomes B's rival.
        using (var b = new TestGame(server: service.BaseUrl))
        {
            var gm = b.Main;
            Assert.NotEqual(aMachine, TernBasic.Common.CommonTool.GetMachineID(b.Host));
            Until(b, () => gm.RankLists.AllRacingList is not null, "B's start-up list chain");
            var first = Assert.Single(gm.RankLists.ScoreList!.list!);
            Assert.Equal((1, "Ann", (float)aLevel.Score, ""), (first.Rank, first.NickName, first.Num, first.Machine));
            Assert.Equal(0, gm.RankLists.ScoreList.UserRank);
            var racing = Assert.Single(gm.RankLists.AllRacingList!.list!);
            Assert.Equal(("Ann", aRace.Time / 100f), (racing.NickName, racing.Num));

            var grade = RaceAndUpload(b, () => PlayedRuns.Play(b, PlayedRuns.Racing0));
            Assert.Equal(1, grade.Rank); // the same time as A's: B's pending run would tie
            var rival = RecordCtrl.GetRecord(b.Host, RecordCtrl.RecordType.Target, 0, 0);
            Assert.Equal(aRace.Car, rival.carId);
            Assert.Equal(aRace.Ghost, FrameHash.Of(rival.af!));
            Assert.Empty(NetworkErrors(b));
        }
    }

    /// <summary>A Racing run of unit 0, level 0 played and uploaded as the car's pass does; the "GRADEBACK" it brings, once the rival chain is done.</summary>
    private static (int Rank, long Time) RaceAndUpload(TestGame game, Action race)
    {
        var gm = game.Main;
        (int, long)? grade = null;
        void OnGrade(EventMessageArgs? e) => grade = ((int)e!.GetMessage("rank")!, (long)e.GetMessage("time")!);
        EventManager.RegisterEvent(EventKey.GRADEBACK, OnGrade);
        race();
        Until(game, () => grade is not null && gm.Rank.RivalChainAsked == (0, 0) && gm.Rank.RacNetCtrl.DecodingCount == 0, "the rank and the rival chain");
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
        game.Main.Rank.ReportBestScore(10);
        game.Driver.RunFrames(10);

        Assert.False(game.Main.Online.IsOnline);
        Assert.True(game.Host.Http.NoNetwork);
        Assert.Equal((0, 0), (game.Host.Http.NetworkRequestCount, game.Host.Http.RefusedCount));
        Assert.Single(game.Lines, l => l.Line.Contains("playing offline"));
        Assert.DoesNotContain(game.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("deliver"));
    }
}
