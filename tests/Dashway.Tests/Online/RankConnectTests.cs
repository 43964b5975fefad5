/*
 * Runs the rank networking of a booted game against a fake service and checks what was sent, what
 * reached memory and the store, and what was logged. Answer builds the normal replies, and tests
 * pass it options or wrap it to delay, refuse, mistype or corrupt one. FramesUntil runs the game
 * until an expected result shows, Settle follows, and the assertions then read the requests
 * recorded in Service.Received. The start-up chain they build on asks for list type 1, then 2,
 * then 3, and goes on only after the list asked for has arrived. A confirmed first-start nickname
 * runs that chain a second time.
 */
using System.Text;
using System.Text.Json;
using Dashway.Core;
using Dashway.Online;
using Dashway.Persistence;
using TernBasic.Common;

namespace Dashway.Tests.Online;

/// <summary>
/// SeveCtrl and EventManager hold static state. xUnit runs the classes of one collection one after
/// another, so a class that boots a game must carry this name or its game would mix with another's.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class RankConnectTests
{
    /// <summary>A rank service that answers every request the way the data service does.</summary>
    private static FakeReply Answer(FakeRequest r, int? listType = null, string confirmNick = "Confirmed", byte[]? listPayload = null)
    {
        // The body is decoded for every key, so a request that is not readable JSON throws here.
        // The values in q are valid only until doc is disposed, which is why the reply text is
        // finished inside this method.
        using var doc = JsonDocument.Parse(OnlineWire.ServiceReads(r.Body));
        var q = doc.RootElement;
        // In these $$ strings double braces insert a value and single braces are plain JSON. The
        // list reply echoes the type asked for, so a request for type 2 gets type 2, unless
        // listType replaces it. The country reply echoes the request in the same way.
        string json = r.Key switch
        {
            20006 or 20013 => $$"""{"list":[{"Rank":1,"NickName":"Top","Num":900,"CountryID":2,"Machine":"t"}],"UserRank":40,"UserNickName":"Ann","UserNum":12,"UserCountryID":1,"RankType":{{listType ?? q.GetProperty("rankType").GetInt32()}}}""",
            20007 => $$"""{"KindID":4,"Machine":"m","CountryID":{{q.GetProperty("CountryID").GetInt32()}}}""",
            20008 => $$"""{"KindID":4,"Machine":"m","NickName":"{{confirmNick}}"}""",
            _ => "",
        };
        // A score upload is acknowledged with an empty body, without the wrapping that
        // ServiceWrites gives the other replies.
        if (r.Key == 20005) return FakeReply.Ok([]);
        // Only list replies take the replacement payload, so the other conversations stay intact.
        // The test is for null, not for length: an empty array still replaces the list.
        var payload = r.Key is 20006 or 20013 && listPayload is not null ? listPayload : Encoding.UTF8.GetBytes(json);
        return FakeReply.Ok(OnlineWire.ServiceWrites(r.Key, payload));
    }

    private static string Describe(FakeRequest r)
    {
        // Property lookup is case-sensitive. List requests carry "rankType" and become for example
        // "20006:1", while a score upload carries "RankType" and is described by its key alone.
        using var doc = JsonDocument.Parse(OnlineWire.ServiceReads(r.Body));
        return doc.RootElement.TryGetProperty("rankType", out var t) ? $"{r.Key}:{t.GetInt32()}" : r.Key.ToString();
    }

    [Fact]
    public void StartUpFetchesTheThreeListsOneAfterAnotherInsideTheFrame()
    {
        // The first list waits until the test listens: the boot's frames may otherwise deliver it already.
        using var listening = new ManualResetEventSlim();
        // The event stays set once signalled, so the second 20006 request passes without waiting.
        // The ten seconds bound the wait if the test fails before it reaches Set.
        using var online = new OnlineGame(r =>
        {
            if (r.Key == 20006) listening.Wait(TimeSpan.FromSeconds(10));
            return Answer(r);
        });
        var gm = online.Main;
        Assert.Equal("Ann", gm.Rank.RankConnect.NickName);
        int mainThread = Environment.CurrentManagedThreadId;
        // The callback already installed is kept and called from the replacement, because the
        // lists still have to reach the game for the chain to continue.
        var keep = gm.Rank.RankConnect.afterGetResult!;
        var seen = new List<int>();
        gm.Rank.RankConnect.afterGetResult = l =>
        {
            // Replies must be handled inside a frame on the thread that runs the game, which is
            // also why seen needs no lock.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            seen.Add(l.RankType);
            keep(l);
        };
        listening.Set();

        // The racing list is the last of the three, so once it is there the other two have been
        // taken.
        online.FramesUntil(() => gm.RankLists.AllRacingList is not null, "the racing list");
        online.Settle();

        // Types 1 and 2 share the key 20006 and type 3 goes out under 20013. Comparing the whole
        // sequence catches a wrong order as well as an extra request.
        Assert.Equal(["20006:1", "20006:2", "20013:3"], online.Service.Received.Select(Describe));
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal((1, 2, 3), (gm.RankLists.ScoreList!.RankType, gm.RankLists.StarList!.RankType, gm.RankLists.AllRacingList!.RankType));
        var top = Assert.Single(gm.RankLists.ScoreList.list!);
        Assert.Equal(("Top", 900f, 2), (top.NickName, top.Num, top.CountryID));
        Assert.Equal(CommonTool.GetMachineID(gm.Host), JsonDocument.Parse(OnlineWire.ServiceReads(online.Service.Received[0].Body)).RootElement.GetProperty("Machine").GetString());
        Assert.Empty(online.Game.Errors);
    }

    [Fact]
    public void OfflineStartUpAsksOnceAndPlaysOn()
    {
        using var online = new OnlineGame(_ => new FakeReply(503, []));
        online.FramesUntil(() => online.Service.Received.Count == 1, "the score list request");
        online.Settle();
        // The extra frames give an unwanted retry or a second list request the chance to show up
        // before the count is checked.
        for (int i = 0; i < 5; i++) online.Game.Driver.RunFrame();

        Assert.Equal(["20006:1"], online.Service.Received.Select(Describe));
        Assert.Null(online.Main.RankLists.ScoreList);
        Assert.Empty(online.Game.Errors);
        // A level must start although no rank list ever arrived.
        TestGame.PostStart(GameMain.GameMode.Level, 0, 0);
        Assert.Equal(GameMain.GameState.Play, online.Main.CurrState);
    }

    [Fact]
    public void AListOfAnotherTypeIsPassedOnAndIgnored()
    {
        using var online = new OnlineGame(r => Answer(r, listType: 5));
        // The wait is for the error line, since no list will be stored that could signal the
        // answer.
        online.FramesUntil(() => online.Game.Errors.Any(), "the list answer");
        online.Settle();

        // The controller asked for the score list: a list of type 5 is not its answer, and the chain ends.
        Assert.Single(online.Game.Errors, e => e.Contains("asked for the rank list of type 1, the reply is of type 5"));
        Assert.Null(online.Main.RankLists.ScoreList);
        Assert.Single(online.Service.Received);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("{\"UserRank\":")]
    [InlineData("")]   // the bare key: no payload
    public void ABadListReplyIsLoggedAndDropped(string payload)
    {
        // The payload is still wrapped under the key that was asked for, so it is the content that
        // gets refused and not the key. "null" is valid JSON but yields no list object.
        using var online = new OnlineGame(r => Answer(r, listPayload: Encoding.UTF8.GetBytes(payload)));
        online.FramesUntil(() => online.Game.Errors.Any(), "the error line");
        online.Settle();

        Assert.Contains(online.Game.Errors, e => e.StartsWith("RankConnect: GameRankList reply"));
        Assert.Null(online.Main.RankLists.ScoreList);
        Assert.Single(online.Service.Received);
    }

    [Fact]
    public void FirstStartNicknameIsConfirmedStoredAndRestartsTheChain()
    {
        // The confirmation may land while the game boots, before a test could listen for "CHANGEINFO":
        // the stored name and the second chain are what show the handler ran.
        using var online = new OnlineGame(r => Answer(r, confirmNick: "小明 Confirmed"), storedNick: null);
        var gm = online.Main;

        // The two waits follow the order of events: first the name from the reply, then the second
        // 20013 request. A chain sends one 20013 at its end, so two of them mean both chains got
        // that far.
        online.FramesUntil(() => gm.Rank.RankConnect.NickName == "小明 Confirmed", "the confirmed nickname");
        online.FramesUntil(() => online.Service.Received.Count(r => r.Key == 20013) == 2, "the second chain");
        online.Settle();

        Assert.Equal("小明 Confirmed", SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName]);
        Assert.Equal("小明 Confirmed", online.Game.Host.Store.GetString("MyNickName"));
        var sentNick = online.Service.Received.Single(r => r.Key == 20008);
        // The name sent was made up by the game and differs from the one in the reply, which
        // proves that the stored name was taken from the confirmation.
        Assert.NotEqual("小明 Confirmed", JsonDocument.Parse(OnlineWire.ServiceReads(sentNick.Body)).RootElement.GetProperty("NickName").GetString());
        Assert.Equal(2, online.Service.Received.Count(r => Describe(r) == "20006:1"));
    }

    [Theory]
    [InlineData(1, 2)]      // taken once: made up again and confirmed
    [InlineData(100, 4)]    // always taken: made up again 3 times a start, then left
    public void AFirstStartNameThatIsTakenIsMadeUpAgainAFewTimes(int refusals, int sends)
    {
        // Counts nickname requests only, because the key is tested before the increment. With
        // refusals = 1 the first send sees 0 < 1 and is refused, the second sees 1 < 1 and is
        // confirmed: two sends. With 100 the first send and three more are refused: four.
        int refused = 0;
        using var online = new OnlineGame(r => r.Key == 20008 && refused++ < refusals ? new FakeReply(409, []) : Answer(r, confirmNick: "Fresh"), storedNick: null);
        online.FramesUntil(() => online.Service.Received.Count(r => r.Key == 20008) == sends, "the made-up names");
        // Further frames would expose a send beyond the expected number.
        online.Game.Driver.RunFrames(30);
        online.Settle();

        var sent = online.Service.Received.Where(r => r.Key == 20008)
            .Select(r => JsonDocument.Parse(OnlineWire.ServiceReads(r.Body)).RootElement.GetProperty("NickName").GetString()).ToList();
        Assert.Equal(sends, sent.Count);
        // The stored name is the last one made up (or the one the service confirmed); no tip for names the player never typed.
        Assert.Equal(refusals < sends ? "Fresh" : sent[^1], online.Game.Host.Store.GetString("MyNickName"));
        Assert.Null(online.Main.UIMgr.GetUIByPath("UI/UI_Tip"));
    }

    [Fact]
    public void EveryPostIsSignedWithTheStoredKeyOnTheServicesClock()
    {
        // The service's clock is two hours ahead of the device's (a PC keeping local time as UTC).
        var serviceNow = DateTimeOffset.UtcNow.AddHours(2);
        using var online = new OnlineGame(r => Answer(r) with { Date = serviceNow });
        var gm = online.Main;
        // The chain has to finish first, so that the writes below go out after the game has seen
        // the service's date.
        online.FramesUntil(() => gm.RankLists.AllRacingList is not null, "the start-up chain");
        gm.Rank.RankConnect.SendNickname("Ann");
        gm.Rank.ReportBestScore(77);
        online.FramesUntil(() => online.Service.Received.Any(r => r.Key == 20005) && online.Service.Received.Any(r => r.Key == 20008), "the writes");
        online.Settle();

        var secret = Convert.FromHexString(online.Game.Host.Store.GetString(PlayerKey.SecretKey));
        foreach (var r in online.Service.Received)
        {
            Assert.True(Tumbleweave.RequestSignature.TryParse(r.Signature, out long t, out string nonce, out byte[] mac), $"{r.Key}: '{r.Signature}'");
            // The MAC is computed again from the stored key and the received parts. It covers the
            // request key, time, nonce and body, so a change to how any of them is signed must be
            // made on both sides.
            Assert.Equal(Tumbleweave.RequestSignature.Mac(secret, r.Key, t, nonce, r.Body), mac);
            // The first request goes out on the device's clock; every one after a reply on the service's.
            if (r != online.Service.Received[0]) Assert.InRange(t, serviceNow.ToUnixTimeSeconds() - 60, serviceNow.ToUnixTimeSeconds() + 60);
        }
        Assert.Equal(online.Service.Received.Count, online.Service.Received.Select(r => r.Signature![..^64]).Distinct().Count()); // a nonce each
    }

    [Fact]
    public void ABestScoreSendsScoreAndCarAndTheEchoNeverChangesTheCar()
    {
        // The echo says country 3 while the game sends 2, so the assertions can tell the value
        // from the reply from the player's own.
        using var online = new OnlineGame(r => r.Key == 20007 ? FakeReply.Ok(OnlineWire.ServiceWrites(20007, "{\"KindID\":4,\"Machine\":\"m\",\"CountryID\":3}"u8.ToArray())) : Answer(r));
        var gm = online.Main;
        online.FramesUntil(() => gm.RankLists.AllRacingList is not null, "the start-up chain");
        int changed = 0;
        void OnChange(EventMessageArgs? _) => changed++;
        EventManager.RegisterEvent(EventKey.CHANGEINFO, OnChange);

        SeveCtrl.SeveInfo(GameInfo.LastCar, 2);
        gm.Rank.ReportBestScore(1234);
        Assert.Equal(2, gm.Rank.RankConnect.CountryID); // taken at once, before any reply
        // The country echo and the score are separate requests that may finish in either order, so
        // both conditions are awaited.
        online.FramesUntil(() => changed == 1 && gm.Online.Outbox.Count == 0, "the country echo and the score sent");
        online.Settle();

        var score = online.Service.Received.Single(r => r.Key == 20005);
        // The text is compared whole, which fixes the order of the properties too and shows that
        // the score carries no country.
        Assert.Equal($"{{\"KindID\":4,\"Machine\":\"{CommonTool.GetMachineID(gm.Host)}\",\"NickName\":\"Ann\",\"RankType\":1,\"Num\":1234}}", OnlineWire.Json(score));
        Assert.Contains("\"CountryID\":2", OnlineWire.Json(online.Service.Received.Single(r => r.Key == 20007)));
        // The echo is announced, but the chosen car is the player's own: the field also carries countries.
        Assert.Equal(3, gm.Rank.RankConnect.CountryID);
        Assert.Equal(2, SeveCtrl.PlayerInfo[GameInfo.LastCar]);
        Assert.Equal(0, SeveCtrl.PlayerInfo[GameInfo.Country]);
        // EventManager is static: a handler left registered would go on counting in later tests.
        EventManager.UnRegisterEvent(EventKey.CHANGEINFO, OnChange);
    }

    [Fact]
    public void DisposeUnregistersTheSixKeys()
    {
        using var game = new TestGame(boot: false);
        var net = new NetMgr("http://127.0.0.1:1/x", new WebChannel(game.Host));
        var rank = new RankConnect(net, game.Host);
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(new uint[] { 20006, 20007, 20008, 20011, 20013, 20030 }, net.callBackLiseners.Keys.Order());
        rank.Dispose();
        Assert.Empty(net.callBackLiseners);
    }
}
