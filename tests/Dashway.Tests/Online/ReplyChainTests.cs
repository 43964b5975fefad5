using System.Text;
using Tumbleweave;

namespace Dashway.Tests.Online;

/// <summary>Every request chain moves on from what it asked, never from what a reply claims, and runs a bounded number of steps.</summary>
[Collection(GameStaticsCollection.Name)]
public class ReplyChainTests
{
    private const string List1 = """{"list":[],"UserRank":0,"UserNickName":"Ann","UserNum":0,"UserCountryID":0,"RankType":1}""";

    private static FakeReply Lists(FakeRequest r, Func<FakeRequest, uint> replyKey) => r.Key switch
    {
        20006 or 20013 => FakeReply.Ok(OnlineWire.ServiceWrites(replyKey(r), Encoding.UTF8.GetBytes(replyKey(r) == 20008
            ? """{"KindID":4,"Machine":"m","NickName":"Loop"}""" : List1))),
        _ => new FakeReply(503, []),
    };

    [Fact]
    public void AListReplyOfAnotherTypeThanAskedEndsTheChain()
    {
        // Every list request is answered with a score list (type 1).
        using var online = new OnlineGame(r => Lists(r, q => q.Key));
        online.Game.Driver.RunFrames(1);
        for (int i = 0; i < 600; i++) online.Game.Driver.RunFrame();
        online.Settle();

        Assert.Equal(2, online.Service.Received.Count); // score (taken), star (answered as score: the end)
        Assert.Single(online.Game.Errors, e => e.Contains("asked for the rank list of type 2, the reply is of type 1"));
        Assert.NotNull(online.Main.RankLists.ScoreList);
        Assert.Null(online.Main.RankLists.StarList);
    }

    [Fact]
    public void AReplyUnderAnotherKeyStartsNoConversation()
    {
        // Every list request is answered as a nickname confirmation: no loop of confirmations and list chains.
        using var online = new OnlineGame(r => Lists(r, _ => 20008));
        for (int i = 0; i < 600; i++) online.Game.Driver.RunFrame();
        online.Settle();

        Assert.Single(online.Service.Received);
        Assert.Equal("Ann", online.Game.Host.Store.GetString("MyNickName"));
        Assert.Single(online.Game.Errors, e => e.Contains("the reply to 20006 carries the key 20008"));
    }

    [Fact]
    public void ARivalRecordOfAnotherLevelThanAskedEndsTheDownloadChain()
    {
        // The service answers every rival request with the level after the one asked.
        using var online = new OnlineGame(r =>
        {
            if (r.Key != 20010) return new FakeReply(503, []);
            var q = WireFormat.Decode(r.Body, WireFormat.GameShadowRequest);
            return FakeReply.Ok(WireFormat.Encode(WireFormat.GameShadowRequestList, new GameShadowRequestList { Chapter = q.Chapter, Level = q.Level + 1, by = [new AFrameDate()] }));
        });
        var gm = online.Main;
        gm.CurrUnits = 0;
        gm.CurrLevel = 0;
        gm.Rank.RacingUploadAsked = (1, 1);
        gm.Rank.MyLevelBack(1, 1, 3, 500);
        for (int i = 0; i < 600; i++) online.Game.Driver.RunFrame();
        online.Settle();

        Assert.Single(online.Service.Received, r => r.Key == 20010);
        Assert.Single(online.Game.Errors, e => e.Contains("the download of 1_1 got the record of 1_2"));
        Assert.False(File.Exists(Path.Combine(online.Game.DataDir, "TargetRecord", "0_1.dat")));
        Assert.Equal((0, 0), gm.Rank.RivalChainAsked);
    }

    [Theory]
    [InlineData(RecordCtrl.MaxRecordFrames, true)]   // the longest a record holds: decoded and written on a worker thread
    [InlineData(150_000, false)]                     // 3.6 MB: refused by the reader on a worker thread, one line, no file
    public void ABigRivalRecordIsDecodedAndWrittenOffTheMainThread(int frames, bool kept)
    {
        var big = new GameShadowRequestList { Rank = 1, Chapter = 1, Level = 5, CarID = 2, by = Enumerable.Range(0, frames).Select(i => new AFrameDate { X = (short)i }).ToArray() };
        var body = WireFormat.Encode(WireFormat.GameShadowRequestList, big);
        using var online = new OnlineGame(r => r.Key == 20010 ? FakeReply.Ok(body) : new FakeReply(503, []));
        var gm = online.Main;
        int main = Environment.CurrentManagedThreadId;
        int? storedOn = null;
        var store = gm.Rank.RacNetCtrl.StoreRecord!;
        gm.Rank.RacNetCtrl.StoreRecord = r => { storedOn = Environment.CurrentManagedThreadId; store(r); };
        GameShadowRequestList? got = null;
        var back = gm.Rank.RacNetCtrl.RecordBack!;
        gm.Rank.RacNetCtrl.RecordBack = r => { got = r; back(r); };
        gm.CurrUnits = 0;
        gm.CurrLevel = 4;
        gm.Rank.RacingUploadAsked = (1, 5);
        gm.Rank.MyLevelBack(1, 5, 2, 900);
        online.FramesUntil(() => online.Service.Received.Any(r => r.Key == 20010), "the rival request");
        online.Settle();

        Assert.Single(online.Service.Received, r => r.Key == 20010); // the unit's last level ends the chain
        Assert.Equal((0, 0), gm.Rank.RivalChainAsked);
        var file = Path.Combine(online.Game.DataDir, "TargetRecord", "0_4.dat");
        if (kept)
        {
            Assert.NotEqual(main, storedOn);
            Assert.Equal(frames, got!.by!.Length);
            Assert.Equal(frames, RecordCtrl.GetRecord(online.Game.Host, RecordCtrl.RecordType.Target, 0, 4).af!.Length);
        }
        else
        {
            Assert.Null(got);
            Assert.Null(storedOn);
            Assert.False(File.Exists(file));
            Assert.Single(online.Game.Errors, e => e.Contains("reply is not a GameShadowRequestList"));
        }
    }
}
