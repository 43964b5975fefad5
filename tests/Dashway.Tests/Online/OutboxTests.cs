using System.Text;
using System.Text.Json;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Storage;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.World.Ghost;
using Xunit.Abstractions;

namespace Dashway.Tests.Online;

[Collection(GameStaticsCollection.Name)]
public class OutboxTests(ITestOutputHelper output)
{
    private static OutboxItem Item(string slot, long worth, OutboxMerge merge = OutboxMerge.Newest, int order = OutboxItem.Result, string group = "") =>
        new() { Key = 20005, Body = Encoding.UTF8.GetBytes(slot + ":" + worth), Slot = slot, Worth = worth, Merge = merge, Order = order, Group = group, Shown = order == OutboxItem.Result };

    [Fact]
    public void ItemsSurviveAReopenInTheirOrderOnePerSlotAndCappedPerGroup()
    {
        using var game = new TestGame(boot: false);
        var path = Path.Combine(game.DataDir, "store.db");
        Directory.CreateDirectory(game.DataDir);
        (string, long)[] expected = [("nickname", 2), ("best1", 700), ("race1_1", 800), ("race1_3", 1100), ("race1_4", 1200)];
        using (var store = new SqliteKeyValueStore(path))
        {
            var box = new Outbox(store, game.Host.Log) { GroupCap = 3 };
            // (item, taken): a lower best and a slower race than the one waiting are not taken.
            (OutboxItem Item, bool Taken)[] puts =
            [
                (Item("best1", 500, OutboxMerge.Higher), true),
                (Item("best1", 400, OutboxMerge.Higher), false),
                (Item("nickname", 1, order: OutboxItem.Identity), true),
                (Item("race1_1", 900, OutboxMerge.Lower, group: "racing"), true),
                (Item("race1_2", 1000, OutboxMerge.Lower, group: "racing"), true),
                (Item("best1", 700, OutboxMerge.Higher), true),
                (Item("race1_1", 950, OutboxMerge.Lower, group: "racing"), false),
                (Item("race1_1", 800, OutboxMerge.Lower, group: "racing"), true),
                (Item("race1_3", 1100, OutboxMerge.Lower, group: "racing"), true),
                (Item("nickname", 2, order: OutboxItem.Identity), true),
                // The fourth racing record: the oldest one (1_2) leaves.
                (Item("race1_4", 1200, OutboxMerge.Lower, group: "racing"), true),
            ];
            foreach (var (item, taken) in puts) Assert.Equal(taken, box.Put(item));
            Assert.Equal(expected, box.Items.Select(i => (i.Slot, i.Worth)));
            Assert.Equal(4, box.ShownCount);
        }
        using (var store = new SqliteKeyValueStore(path))
        {
            var box = new Outbox(store, game.Host.Log);
            Assert.Equal(expected, box.Items.Select(i => (i.Slot, i.Worth)));
            Assert.Equal("best1:700", Encoding.UTF8.GetString(box.Items[1].Body));
            Assert.True(box.Remove(box.Items[1].Id));
            Assert.False(box.Remove(12345));
            // A new item after a reopen is newer than every one kept.
            box.Put(Item("best2", 5));
            Assert.Equal("best2", box.Items[^1].Slot);
        }
        using (var store = new SqliteKeyValueStore(path))
        {
            var box = new Outbox(store, game.Host.Log);
            Assert.Equal(["nickname", "race1_1", "race1_3", "race1_4", "best2"], box.Items.Select(i => i.Slot));
            Assert.Equal(4, box.ShownCount);
        }
    }

    /// <summary>
    /// Frames of game time; while an item is on its way each frame lasts at least a millisecond of real
    /// time, so an answer (which takes real time) is not outrun by minutes of game time.
    /// </summary>
    private static void RunFrames(TestGame game, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (game.Main.Online.OutboxSender.IsSending) Thread.Sleep(1);
            game.Driver.RunFrame();
        }
    }

    /// <summary>An address where nothing listens: the service is down.</summary>
    private static string Nowhere() => "http://127.0.0.1:" + Service.LocalService.FreePort();

    public static TheoryData<string, int, int> Outages => new()
    {
        { "nothing listens", 0, 0 },
        { "503", 503, 0 },
        { "500", 500, 0 },
        { "503, Retry-After 120", 503, 120 },
        { "429, Retry-After 30", 429, 30 },
        { "408", 408, 0 },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public void WhileTheServiceIsAwayTriesAreFewAndTheResultsGoOnceItAnswers(string what, int status, int retryAfter)
    {
        bool up = false;
        FakeDataService? fake = status == 0 ? null : new FakeDataService(r => up || r.Key is 20006 or 20013
            ? FakeReply.Ok(r.Key == 20005 ? [] : OnlineWire.ServiceWrites(r.Key, Encoding.UTF8.GetBytes(Reply(r))))
            : new FakeReply(status, [], RetryAfter: retryAfter));
        try
        {
            var store = new MemoryKeyValueStore();
            store.SetString("MyNickName", "Ann");
            using var game = new TestGame(store, server: fake?.BaseUrl ?? Nowhere());
            var gm = game.Main;
            gm.Rank.ReportBestScore(300);
            Assert.Equal(2, gm.Online.Outbox.Count); // the car as the country field, and the score

            // Three minutes away: a handful of tries in the first, one or two a minute after.
            var perMinute = new List<int>();
            int network = game.Host.Http.NetworkRequestCount;
            var networkPerMinute = new List<int>();
            for (int minute = 0; minute < 3; minute++)
            {
                int before = gm.Online.OutboxSender.Posted;
                RunFrames(game, 3600);
                perMinute.Add(gm.Online.OutboxSender.Posted - before);
                networkPerMinute.Add(game.Host.Http.NetworkRequestCount - network);
                network = game.Host.Http.NetworkRequestCount;
            }
            output.WriteLine($"{what}: outbox tries per minute {string.Join(", ", perMinute)}; all requests per minute {string.Join(", ", networkPerMinute)}");
            Assert.Equal(2, gm.Online.Outbox.Count);
            Assert.InRange(perMinute[0], 1, retryAfter > 60 ? 1 : 5);
            // The longest wait is a minute give or take its jitter, so one minute may hold no try; two hold one at least.
            Assert.All(perMinute.Skip(1), n => Assert.InRange(n, 0, 2));
            Assert.InRange(perMinute.Skip(1).Sum(), retryAfter > 60 ? 0 : 1, 4);
            Assert.Empty(game.Errors);
            Assert.Single(game.Lines, l => l.Line.StartsWith("Outbox: the data service does not take results now", StringComparison.Ordinal));
            if (fake is null) return;

            // Back: the next try finds it, within the longest wait (or the Retry-After it asked for).
            up = true;
            long from = game.Host.Time.FrameCount;
            OnlineWire.FramesUntil(() => gm.Online.Outbox.Count == 0, () => RunFrames(game, 10), "the results sent");
            double seconds = (game.Host.Time.FrameCount - from) / 60.0;
            output.WriteLine($"{what}: sent {seconds:0.#} s of game time after the service came back");
            Assert.InRange(seconds, 0, Math.Max(OutboxSender.MaxWait * (1 + OutboxSender.Jitter), retryAfter) + 2);
            Assert.Equal([20007u, 20005u], fake.Received.Where(r => r.Key is 20005 or 20007).Select(r => r.Key).TakeLast(2));
        }
        finally
        {
            fake?.Dispose();
        }
    }

    /// <summary>The data service's answer to a list or country request.</summary>
    private static string Reply(FakeRequest r) => r.Key switch
    {
        20006 or 20013 => $$"""{"list":[],"UserRank":0,"UserNickName":"Ann","UserNum":0,"UserCountryID":0,"RankType":{{JsonDocument.Parse(OnlineWire.Json(r)).RootElement.GetProperty("rankType").GetInt32()}}}""",
        20007 => """{"KindID":4,"Machine":"m","CountryID":0}""",
        _ => "",
    };

    private static string Nick(FakeRequest r) => JsonDocument.Parse(OnlineWire.Json(r)).RootElement.GetProperty("NickName").GetString()!;

    [Fact]
    public void ARefusedNicknameIsDroppedOnceTheScoreGoesOnAndTheHallOffersAnotherName()
    {
        // Every name is taken until the fifth: the made-up name is made up again three times, then the hall asks.
        int nicknames = 0;
        using var fake = new FakeDataService(r =>
        {
            if (r.Key == 20008 && Interlocked.Increment(ref nicknames) <= 4) return new FakeReply(409, "name taken"u8.ToArray());
            if (r.Key == 20008) return FakeReply.Ok(OnlineWire.ServiceWrites(20008, Encoding.UTF8.GetBytes($$"""{"KindID":4,"Machine":"m","NickName":"{{Nick(r)}}"}""")));
            return r.Key == 20005 ? FakeReply.Ok([]) : FakeReply.Ok(OnlineWire.ServiceWrites(r.Key, Encoding.UTF8.GetBytes(Reply(r))));
        });
        // A first start: the made-up nickname waits first, then the best and the car.
        using var game = new TestGame(server: fake.BaseUrl, hall: true);
        var gm = game.Main;
        gm.Rank.ReportBestScore(250);
        OnlineWire.FramesUntil(() => gm.Online.Outbox.Count == 0, () => game.Driver.RunFrame(), "the outbox to drain");
        RunFrames(game, 2 * 3600);

        // In order (the names go before the car and the score), and each refusal is final: every name went once.
        var keys = fake.Received.Where(r => r.Key is 20005 or 20007 or 20008).Select(r => r.Key).ToList();
        Assert.Equal(6, keys.Count);
        Assert.Equal(20005u, keys[^1]);
        Assert.Equal(4, keys.Count(k => k == 20008));
        var names = fake.Received.Where(r => r.Key == 20008).Select(Nick).ToList();
        Assert.Equal(4, names.Distinct().Count());
        Assert.Equal(4, game.Lines.Count(l => l.Line.StartsWith("Outbox: the data service refused 20008", StringComparison.Ordinal)));
        string madeUp = names[^1];
        Assert.Equal(madeUp, SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName]);
        Assert.Equal(madeUp, gm.Online.RefusedNickname);

        // The hall asks; the player takes the name offered, which the game shows at once and the service confirms.
        var hall = game.Main.Hall!.GetComponent<UI_Hall>()!;
        Assert.True(hall.NamePanel.ActiveSelf);
        Assert.Contains(madeUp, hall.NameLine.Content);
        game.TapButton("btn_NameUse");
        Assert.False(hall.NamePanel.ActiveSelf);
        Assert.Equal("", gm.Online.RefusedNickname);
        OnlineWire.FramesUntil(() => nicknames == 5 && gm.Online.Outbox.Count == 0 && !gm.Online.OutboxSender.IsSending, () => game.Driver.RunFrame(), "the new name sent");
        string offered = Nick(fake.Received.Last(r => r.Key == 20008));
        Assert.StartsWith(madeUp, offered);
        Assert.NotEqual(madeUp, offered);
        // Confirmed: the game shows the name the service holds.
        Assert.Equal(offered, game.Host.Store.GetString("MyNickName"));
        Assert.Equal(offered, SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName]);
    }

    [Fact]
    public void ARaceWhileTheServiceIsAwayHearsNoRankNowAndItsRankIsStoredWhenSentLater()
    {
        bool up = false;
        using var fake = new FakeDataService(r =>
        {
            if (r.Key != 20009 || !up) return new FakeReply(503, []);
            var shadow = Tumbleweave.WireFormat.Decode(r.Body, Tumbleweave.WireFormat.GameShadow);
            var info = new Tumbleweave.GameUserChapterRankInfo { UserRank = 17, GameScore = shadow.GameScore, Chapter = shadow.Chapter, Level = shadow.Level };
            return FakeReply.Ok(Tumbleweave.WireFormat.Encode(Tumbleweave.WireFormat.GameUserChapterRankInfo, info));
        });
        var store = new MemoryKeyValueStore();
        store.SetString("MyNickName", "Ann");
        using var game = new TestGame(store, server: fake.BaseUrl);
        var gm = game.Main;
        int grades = 0, offline = 0;
        void OnGrade(EventMessageArgs? a)
        {
            if (a?.GetMessage("offline") is true) offline++;
            else grades++;
        }
        EventManager.RegisterEvent(EventKey.GRADEBACK, OnGrade);
        TestGame.PostStart(GameMain.GameMode.Racing, 0, 0);
        var path = Enumerable.Range(0, 60).Select(i => new System.Numerics.Vector3(i * 1.5f, 4f, 0f)).ToList();
        gm.Rank.SendRacingRun(1, BestRun.RunTime(600, game.Host.Time.FixedDeltaTime), path);

        // The first failed try tells the waiting panel: no rank now. The record stays.
        OnlineWire.FramesUntil(() => gm.Online.OutboxSender.Failures > 0, () => RunFrames(game, 1), "the first try");
        Assert.Single(game.Errors, e => e.StartsWith("RacNetCtrl: the racing upload of 1_1 got no rank back (HTTP error 503", StringComparison.Ordinal));
        Assert.Equal((0, 0), gm.Rank.RacingUploadAsked);
        Assert.Equal(1, offline);
        Assert.Equal(1, gm.Online.Outbox.ShownCount);

        up = true;
        OnlineWire.FramesUntil(() => gm.Online.Outbox.Count == 0, () => RunFrames(game, 10), "the record sent");
        EventManager.UnRegisterEvent(EventKey.GRADEBACK, OnGrade);
        Assert.Equal(17, SeveCtrl.RacingRecord[0][0].Rank);
        Assert.Equal(0, grades);
        // Besides the upload's line, only the race's start asking for its rival while the service was away.
        Assert.Single(game.Errors, e => !e.StartsWith("RacNetCtrl: the rival record download of 1_1 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void OfflineResultsWaitAndNothingIsSent()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("MyNickName", "Ann");
        using var game = new TestGame(store, hall: true);
        game.Main.Rank.ReportBestScore(10);
        game.Driver.RunFrames(600);
        Assert.Equal(2, game.Main.Online.Outbox.Count);
        Assert.Equal(0, game.Main.Online.OutboxSender.Posted);
        Assert.Equal(0, game.Host.Http.NetworkRequestCount);
        var hall = game.Main.Hall!.GetComponent<UI_Hall>()!;
        Assert.True(hall.Waiting.Object.ActiveSelf);
        Assert.Equal("1 result waiting to go online", hall.Waiting.Content);
        game.Main.SwitchLanguage(Language.Chinese);
        game.Driver.RunFrame();
        Assert.Equal("1 个成绩等待上传", hall.Waiting.Content);
    }
}
