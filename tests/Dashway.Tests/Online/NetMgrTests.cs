/*
 * Tests NetMgr and its WebChannel against a FakeDataService on the loopback address, from posting
 * a message to calling its listener. A message's key goes at the end of the URL and its JSON, with
 * every byte substituted, forms the body. Frames of the test host hand finished transfers over,
 * but listeners run only when the test calls OnUpdate. Rig ties host, service and manager
 * together, and most tests follow the same path: register, Quest, run frames, pump, then check
 * calls, errors and the pool.
 */
using System.Text;
using Dashway.Online;
using TernBasic.Common;
using TernGame.Base;

namespace Dashway.Tests.Online;

/// <summary>
/// The key is main ID × 10000 + sub ID: with 2 for the game this makes 20099, the value of
/// ProbeKey.
/// </summary>
[MessageID(MessageID.MainID_Game, 99)]
public class Probe : JsonMessage
{
    /// <summary>
    /// This is a field, not a property, so it is serialized only because ProbeJsonContext sets
    /// IncludeFields.
    /// </summary>
    public string? Case;
}

/// <summary>
/// A second key, 20097, whose listener can be made to throw without disturbing the one for Probe.
/// </summary>
[MessageID(MessageID.MainID_Game, 97)]
public class Probe97 : JsonMessage
{
    public string? Case;
}

/// <summary>Derives from an annotated message but has no ID of its own.</summary>
public class UnmarkedProbe : Probe
{
}

/// <summary>
/// The user main ID is 1, so this message posts under 10003.
/// </summary>
[MessageID(MessageID.MainID_User, 3)]
public sealed class NullBodyMessage : IMessage
{
    /// <summary>
    /// A null body is the case under test: the request must still go out, with zero bytes.
    /// </summary>
    public void ToData(out byte[]? bytes) => bytes = null;

    public void FromData(byte[]? bytes)
    {
    }
}

[Collection(GameStaticsCollection.Name)]
public class NetMgrTests
{
    private const uint ProbeKey = 20099;

    /// <summary>A host without a booted game: the test pumps the channel itself.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestGame Game = new(boot: false);
        public readonly FakeDataService Service;
        public readonly NetMgr Net;

        public Rig(Func<FakeRequest, FakeReply> reply)
        {
            // The service must be listening first, because Endpoint contains the port the system
            // assigned to it.
            Service = new FakeDataService(reply);
            Net = new NetMgr(Service.Endpoint, new WebChannel(Game.Host));
        }

        /// <summary>Frames (which hand finished transfers over) without pumping the channel.</summary>
        public void WaitAllDone() => OnlineWire.FramesUntil(
            () => Net.webchannel.ssPool.All(s => s.request!.IsDone), () => Game.Driver.RunFrame(), "the transfers");

        public void Dispose()
        {
            Game.Dispose();
            // Stopping the service also cancels the endless wait behind a Hang reply, which closes
            // that connection.
            Service.Dispose();
        }
    }

    [Theory]
    [InlineData(typeof(RankConnect.GameRank), 20005u)]
    [InlineData(typeof(RankConnect.PlayerRankDataQuest), 20006u)]
    [InlineData(typeof(RankConnect.GameRankCountry), 20007u)]
    [InlineData(typeof(RankConnect.GameRankNickName), 20008u)]
    [InlineData(typeof(RankConnect.GameShadowChapterRank), 20011u)]
    [InlineData(typeof(RankConnect.PlayerRankDataQuestAll), 20013u)]
    public void MessageClassesCarryTheirKeys(Type type, uint key) => Assert.Equal(key, NetMgr.GetMessageID(type)!.Key);

    [Fact]
    public void RequestsGoToTheEndpointWithTheKeyAppended()
    {
        using var rig = new Rig(_ => FakeReply.Ok([]));
        // Send leaves nothing in the pool, so WaitAllDone cannot wait for this request.
        rig.Net.Send(new RankConnect.PlayerRankDataQuest());
        rig.Net.Quest(new RankConnect.GameShadowChapterRank());
        rig.Net.Quest(new NullBodyMessage());
        rig.Net.Quest(new UnmarkedProbe());
        rig.WaitAllDone();
        // Waits for the untracked Send as well. Four messages were handed in, but three requests
        // are expected, since UnmarkedProbe is refused.
        OnlineWire.FramesUntil(() => rig.Service.Received.Count == 3, () => rig.Game.Driver.RunFrame(), "three requests");

        // Requests may arrive in any order, so they are sorted by key; got[0] is then 10003, the
        // message without a body.
        var got = rig.Service.Received.OrderBy(r => r.Key).ToArray();
        Assert.Equal(
            ["/gamestatic.asmx/GameStaticData10003", "/gamestatic.asmx/GameStaticData20006", "/gamestatic.asmx/GameStaticData20011"],
            got.Select(r => r.Path));
        // A message without a body is an empty POST body, not an absent one.
        Assert.Empty(got[0].Body);
        // Only the annotation on the message's own class counts: the derived one is not posted.
        Assert.Contains(rig.Game.Errors, e => e.Contains("UnmarkedProbe has no MessageID"));
    }

    /// <summary>
    /// The substitution does not undo itself: 0x7B becomes 0x7D, but 0x7D becomes 0x40. Reading
    /// therefore needs the receive table.
    /// </summary>
    [Theory]
    [InlineData(0x00, 0x9C)]
    [InlineData(0x22, 0x30)]
    [InlineData(0x7B, 0x7D)]
    [InlineData(0x7D, 0x40)]
    [InlineData(0xFF, 0xB9)]
    public void BodyBytesAreSubstitutedBothWays(int plain, int wire)
    {
        Assert.Equal(wire, NetMgr.g_SendByteMap[plain]);
        // The service writes replies with the send table; the receive table reads them back.
        Assert.Equal(plain, NetMgr.g_RecvByteMap[wire]);
    }

    [Fact]
    public void SubstitutionTablesArePermutationsAndInverse()
    {
        // With 256 distinct values no two plain bytes share a wire byte, which is what makes an
        // inverse table possible.
        Assert.Equal(256, NetMgr.g_SendByteMap.Distinct().Count());
        for (int b = 0; b < 256; b++) Assert.Equal(b, NetMgr.g_RecvByteMap[NetMgr.g_SendByteMap[b]]);
    }

    [Fact]
    public void EnvelopeIsTheSubstitutedJsonOfTheMessage()
    {
        using var rig = new Rig(_ => FakeReply.Ok([]));
        var message = new RankConnect.GameRankNickName { Machine = "m1", NickName = "Ann" };
        var json = "{\"KindID\":4,\"Machine\":\"m1\",\"NickName\":\"Ann\"}"u8.ToArray();
        rig.Net.Quest(message);
        rig.WaitAllDone();

        var body = rig.Service.Received.Single().Body;
        // The body holds the substituted JSON and nothing else, byte for byte; the key travels in
        // the path alone.
        Assert.Equal(json.Select(b => NetMgr.g_SendByteMap[b]), body);
        Assert.Equal(json, OnlineWire.ServiceReads(body));
    }

    [Fact]
    public void RepliesReachTheirHandlersInPostingOrderOnlyInsideThePump()
    {
        // The reply is chosen by the Case text in the body, not by arrival, so the test holds even
        // if requests reach the service out of order.
        using var rig = new Rig(r => OnlineWire.Json(r) switch
        {
            var j when j.Contains("\"full") => FakeReply.Ok(OnlineWire.ServiceWrites(ProbeKey, "hi"u8.ToArray())),
            var j when j.Contains("\"bare") => FakeReply.Ok(OnlineWire.ServiceWrites(ProbeKey, null)),
            var j when j.Contains("\"short") => FakeReply.Ok(OnlineWire.ServiceWritesRaw([0x23, 0x4E, 0x00])),
            var j when j.Contains("\"empty") => FakeReply.Ok([]),
            var j when j.Contains("\"stranger") => FakeReply.Ok(OnlineWire.ServiceWrites(20098, "x"u8.ToArray())),
            var j when j.Contains("\"liar") => FakeReply.Ok(OnlineWire.ServiceWrites(20097, null)),
            var j when j.Contains("\"throws") => FakeReply.Ok(OnlineWire.ServiceWrites(20097, null)),
            _ => FakeReply.Ok(OnlineWire.ServiceWrites(ProbeKey, "last"u8.ToArray())),
        });
        var calls = new List<string>();
        // Listeners must run on the thread that pumps. If the check inside the listener failed,
        // the manager would log the exception, and the missing entry in calls would fail the test.
        int mainThread = Environment.CurrentManagedThreadId;
        rig.Net.RegisterListener(2, 99, p =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            calls.Add(p is null ? "<none>" : Encoding.UTF8.GetString(p));
        });
        // Both "liar" and "throws" get replies with key 20097, but only "throws" asked for it.
        // Exactly one "handler fault" below shows that the reply to "liar" never got here.
        rig.Net.RegisterListener(2, 97, _ => throw new InvalidOperationException("handler fault"));
        // A second handler for a taken key is refused, with an error line on the "net" channel; the first one stays.
        LogHelper.Init();
        try
        {
            rig.Net.RegisterListener(2, 99, _ => calls.Add("second handler"));
        }
        finally
        {
            // The log setting is static, so it is put back even if registering throws; otherwise
            // it would carry over into later tests.
            XDebug.SetLogActive(LogHelper.NOLOG);
        }

        foreach (var c in new[] { "full", "short", "bare", "empty", "stranger", "liar", "throws", "then" })
        {
            if (c == "throws") rig.Net.Quest(new Probe97 { Case = c });
            else rig.Net.Quest(new Probe { Case = c });
        }
        rig.WaitAllDone();
        Assert.Empty(calls); // finished, handed over by the host, but not pumped yet

        rig.Net.OnUpdate();
        Assert.Equal(["hi", "<none>", "last"], calls);
        // Failed and mismatched replies leave the pool too, so one pump clears all eight.
        Assert.Empty(rig.Net.webchannel.ssPool);
        var errors = rig.Game.Errors.ToArray();
        Assert.Equal(2, errors.Count(e => e.Contains("has no key")));   // 3 bytes and 0 bytes
        Assert.Single(errors, e => e.Contains("handler fault"));
        // A reply leading with another key than its request's reaches no handler, even one that exists.
        Assert.Single(errors, e => e.Contains("the reply to 20099 carries the key 20098"));
        Assert.Single(errors, e => e.Contains("the reply to 20099 carries the key 20097"));
        Assert.Single(errors, e => e.StartsWith("[net]") && e.Contains("2,99"));
    }

    [Fact]
    public void FailuresGoToTheErrorListenersNeverToHandlers()
    {
        using var rig = new Rig(r => OnlineWire.Json(r).Contains("\"hang") ? FakeReply.Hang : new FakeReply(500, []));
        var errors = new List<string>();
        rig.Net.ResisterErrorListener(errors.Add);
        rig.Net.RegisterListener(2, 99, _ => throw new Xunit.Sdk.XunitException("no handler may run"));

        rig.Net.Quest(new Probe { Case = "status" });
        // Read before CallbackTimeout is lowered, so this sees the default for tracked requests.
        Assert.Equal(WebChannel.TrackedTimeout, rig.Net.webchannel.ssPool[0].request!.TimeoutSeconds);
        // Shortens the wait for the "hang" request that follows, so the time-out arrives quickly.
        rig.Net.webchannel.CallbackTimeout = 0.3f;
        rig.Net.Quest(new Probe { Case = "hang" });
        // Nothing is expected to listen on port 1, so the connection is refused. This manager has
        // its own channel and needs its own OnUpdate below.
        var refused = new NetMgr("http://127.0.0.1:1/gamestatic.asmx/GameStaticData", new WebChannel(rig.Game.Host));
        refused.ResisterErrorListener(errors.Add);
        refused.Quest(new Probe { Case = "offline" });

        // The condition does the pumping itself, since failures are reported from OnUpdate and
        // frames alone would never fill the list.
        OnlineWire.FramesUntil(() =>
        {
            rig.Net.OnUpdate();
            refused.OnUpdate();
            return errors.Count == 3;
        }, () => rig.Game.Driver.RunFrame(), "three failures");

        Assert.Contains(errors, e => e.StartsWith("HTTP error 500"));
        Assert.Contains(errors, e => e.StartsWith("time-out"));
        Assert.Contains(errors, e => e.StartsWith("network error"));
        Assert.Empty(rig.Net.webchannel.ssPool);

        // Without an error listener a failure is dropped silently.
        rig.Net.UnResisterErrorListener(errors.Add);
        rig.Net.Quest(new Probe { Case = "status" });
        rig.WaitAllDone();
        rig.Net.OnUpdate();
        // The repeated 500 reply adds no fourth error, and the next line shows that it isn't
        // logged either.
        Assert.Equal(3, errors.Count);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void SendIsUntrackedWithItsLongerTimeOut()
    {
        using var rig = new Rig(_ => FakeReply.Ok([]));
        // Calls the channel directly to get hold of the request object and read its time-out.
        var request = rig.Net.webchannel.Send(rig.Service.Endpoint + "20005", [1, 2], null);
        Assert.Equal(WebChannel.UntrackedTimeout, request.TimeoutSeconds);
        rig.Net.Send(new Probe());
        Assert.Empty(rig.Net.webchannel.ssPool);
    }

    [Fact]
    public void ClearDropsPendingRequestsAndListenersUnreported()
    {
        using var rig = new Rig(_ => FakeReply.Ok(OnlineWire.ServiceWrites(ProbeKey, null)));
        var errors = new List<string>();
        int calls = 0;
        rig.Net.RegisterListener(2, 99, _ => calls++);
        rig.Net.ResisterErrorListener(errors.Add);
        rig.Net.Quest(new Probe());
        rig.Net.Quest(new Probe());
        // Both requests were only just posted, so this drops them before a frame has handed their
        // replies over.
        rig.Net.Clear();
        Assert.Empty(rig.Net.callBackLiseners);

        // Registers again after the clear, so that a late reply to a dropped request would find a
        // listener and be counted.
        rig.Net.RegisterListener(2, 99, _ => calls++);
        // There is no event to wait for when nothing should happen, so the test runs frames and
        // pumps for 300 ms of real time, long enough for a local reply to turn up.
        var until = DateTime.UtcNow.AddMilliseconds(300);
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            rig.Game.Driver.RunFrame();
            rig.Net.OnUpdate();
        }
        Assert.Equal(0, calls);
        // The host must have let go of the transfers as well, not just the manager's pool.
        Assert.Equal(0, rig.Game.Host.Http.PendingCount);
        Assert.Empty(errors);
    }
}

/// <summary>The readers and writers of the test's own messages, asked after the game's.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Probe))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Probe97))]
[System.Text.Json.Serialization.JsonSerializable(typeof(UnmarkedProbe))]
internal sealed partial class ProbeJsonContext : System.Text.Json.Serialization.JsonSerializerContext
{
    /// <summary>
    /// A module initializer runs before other code in this assembly is used, so the probe messages
    /// are known before a test serializes one.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => JsonMessage.AddMessages(Default);
}
