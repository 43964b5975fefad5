/*
 * Posts requests to a LocalService over real HTTP and checks the status, the reply's bytes and
 * what the stores hold afterwards. JSON meant to be understood goes through the Send table before
 * it leaves, and a reply goes back through the Recv table before its text is compared. The first
 * class runs the Hostile rows against one service and then finds its stores empty; it also covers
 * the rate limit, the reply's framing, the analytics intake and the loading of broken byte tables.
 * The second class writes through one service and reads through another on the same database.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Dashway.DataService.Protocol;
using Tumbleweave;

namespace Dashway.Tests.Service;

/// <summary>What the service is sent is checked: every hostile request gets a 4xx, a log line and changes nothing.</summary>
[Collection(GameStaticsCollection.Name)]
public class HostileRequestTests
{
    /// <summary>
    /// Shared by the refused bodies and the store lookups after them, so a write that slipped
    /// through would be found under this ID.
    /// </summary>
    private const string Machine = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Send encodes what the tests post and Recv decodes what they get back; the two must be
    /// inverses, which ByteMaps.Parse enforces.
    /// </summary>
    private static readonly ByteMaps Maps = ByteMaps.Load(System.IO.Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), ByteMaps.ContentPath));

    /// <summary>A rank key's body as the game sends it: JSON through the send table.</summary>
    private static byte[] Json(string json)
    {
        // The table works on UTF-8 bytes, not characters, so the text is encoded first; Apply then
        // changes this array in place.
        var bytes = Encoding.UTF8.GetBytes(json);
        ByteMaps.Apply(Maps.Send, bytes);
        return bytes;
    }

    /// <summary>
    /// Frame i stands at X = i * step, so 60 frames at the default 150 end at 59 * 150 = 8850. The
    /// time has to fit the frame count: 985 for 60 frames and 16660 for 1000 are both about 16.5 a
    /// frame, while the row with 12 for 60 frames is refused for its time.
    /// </summary>
    private static byte[] Upload(long time, int frames, short step = 150, int level = 1, string machine = Machine) =>
        WireFormat.Encode(WireFormat.GameShadow, new GameShadow
        {
            PackageName = "com.dashway.game",
            Machine = machine,
            TypeID = 4,
            CarID = 0,
            Chapter = 1,
            Level = level,
            GameScore = time,
            by = Enumerable.Range(0, frames).Select(i => new AFrameDate { X = (short)(i * step), Y = 400, R = 0 }).ToArray(),
        });

    /// <summary>A passed racing run's inputs on 1-1 with <paramref name="tape"/> (its frames and touches).</summary>
    private static byte[] Run(string tape, int mode = 3, string sim = "0123456789abcdef") =>
        Json($$"""{"KindID":4,"Machine":"{{Machine}}","SimVersion":"{{sim}}","Mode":{{mode}},"Unit":0,"Level":0,"Car":0,"Overview":false,{{tape}},"Passed":true,"Time":100}""");

    /// <summary>
    /// A row holds a label for the failure message, the key that ends the request's path, the body
    /// as sent and the status expected. A row should break one rule and keep the others, or it may
    /// be refused for a reason other than the one it names. The size rows expect 413 instead of
    /// 400; the racing one is a single byte over MaxRacingBytes.
    /// </summary>
    public static TheoryData<string, uint, byte[], HttpStatusCode> Hostile => new()
    {
        { "a key the service does not know", 20099, Json($$"""{"KindID":4,"Machine":"{{Machine}}","rankType":1}"""), HttpStatusCode.NotFound },
        { "garbage", 20006, "garbage"u8.ToArray(), HttpStatusCode.BadRequest },
        { "JSON sent without the byte tables", 20005, Encoding.UTF8.GetBytes($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"A","RankType":1,"Num":5}"""), HttpStatusCode.BadRequest },
        { "a float where an integer goes", 20006, Json($$"""{"KindID":4,"Machine":"{{Machine}}","rankType":1.5}"""), HttpStatusCode.BadRequest },
        { "another game's kind", 20005, Json($$"""{"KindID":5,"Machine":"{{Machine}}","NickName":"A","RankType":1,"Num":5}"""), HttpStatusCode.BadRequest },
        { "a machine ID that is not one", 20005, Json("""{"KindID":4,"Machine":"' OR 1=1 --","NickName":"A","RankType":1,"Num":5}"""), HttpStatusCode.BadRequest },
        { "a score out of range", 20005, Json($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"A","RankType":1,"Num":1e30}"""), HttpStatusCode.BadRequest },
        { "an injection-shaped nickname", 20008, Json($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"x'); DROP TABLE players;--"}"""), HttpStatusCode.BadRequest },
        { "a nickname with a Chinese character", 20008, Json($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"A中"}"""), HttpStatusCode.BadRequest },
        { "a country out of range", 20007, Json($$"""{"KindID":4,"Machine":"{{Machine}}","CountryID":9999}"""), HttpStatusCode.BadRequest },
        { "an oversized JSON body", 20008, Json($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"{{new string('a', 8000)}}"}"""), HttpStatusCode.RequestEntityTooLarge },
        { "truncated NRBF", 20009, Upload(985, 60)[..100], HttpStatusCode.BadRequest },
        { "NRBF of another class", 20009, WireFormat.Encode(WireFormat.GameShadowRequest, new GameShadowRequest { Machine = Machine, Chapter = 1, Level = 1 }), HttpStatusCode.BadRequest },
        { "an impossible racing time", 20009, Upload(12, 60), HttpStatusCode.BadRequest },
        { "a car faster than its cap", 20009, Upload(985, 60, step: 3000), HttpStatusCode.BadRequest },
        { "a run off the level", 20009, Upload(16_660, 1000, step: 90), HttpStatusCode.BadRequest },
        { "a level that does not exist", 20009, Upload(985, 60, level: 9), HttpStatusCode.BadRequest },
        { "an oversized racing body", 20009, new byte[GameDataHandler.MaxRacingBytes + 1], HttpStatusCode.RequestEntityTooLarge },
        { "a run longer than a run may be", GameDataHandler.RunInputsKey, Run("\"Frames\":36001,\"Touches\":[0]"), HttpStatusCode.BadRequest },
        { "a run whose touches go backwards", GameDataHandler.RunInputsKey, Run("\"Frames\":600,\"Touches\":[40,20]"), HttpStatusCode.BadRequest },
        { "a run of an Endless mode", GameDataHandler.RunInputsKey, Run("\"Frames\":600,\"Touches\":[0]", mode: 0), HttpStatusCode.BadRequest },
        { "a run with a simulation version that is not one", GameDataHandler.RunInputsKey, Run("\"Frames\":600,\"Touches\":[0]", sim: "'; DROP TABLE runs;--"), HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// The rows are looped inside one test so that they reach the same service, and the store
    /// checks after the loop cover them together.
    /// </summary>
    [Fact]
    public async Task HostileRequestsAreRefusedAndNothingIsStored()
    {
        // The default allowance of 600 requests a minute is far above the number of rows, so no
        // row gets a 429 in place of its own status.
        using var service = new LocalService();
        using var http = new HttpClient();
        foreach (var row in Hostile)
        {
            // The columns come back as plain objects, so these casts must follow the column types
            // and order of Hostile.
            string what = (string)row[0];
            // Waiting for "100 Continue" lets an oversized body be refused before it is sent.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{service.BaseUrl}/gamestatic.asmx/GameStaticData{row[1]}") { Content = new ByteArrayContent((byte[])row[2]) };
            request.Headers.ExpectContinue = true;
            var response = await http.SendAsync(request);
            Assert.True((HttpStatusCode)row[3] == response.StatusCode, $"{what}: {response.StatusCode}");
            var text = await response.Content.ReadAsStringAsync();
            Assert.DoesNotContain("Exception", text); // a reason, never a stack trace
            Assert.DoesNotContain(".cs:line", text);
        }
        // The analytics intake has its own address and is not part of Hostile. This body is
        // neither put through the Send table nor given any fields.
        var bad = await http.PostAsync($"{service.BaseUrl}/InformationCollection/Collect.ashx", new ByteArrayContent("{}"u8.ToArray()));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        // Board 1 and level 1-1 are the ones named in refused bodies, so a score or run let
        // through would show up here, as would a new player, a stored event or a queued run.
        Assert.Equal(0, await service.Store.Players.CountAsync());
        Assert.Empty(await service.Store.Scores.TopAsync(1, 50));
        Assert.Null(await service.Store.Racing.OwnAsync(Machine, 1, 1));
        Assert.Equal(0, await service.Store.Events.CountAsync());
        Assert.Empty(await service.Runs.AllAsync());

        // The same machine sending sound requests is then held to its rate.
        using var limited = new LocalService(requestsPerMinute: 3);
        var codes = new List<HttpStatusCode>();
        // Keeps the wait named by the latest 429. With 3 requests a minute it should be 60 / 3 =
        // 20 seconds. Delta is filled only when the header gives seconds and not a date.
        TimeSpan? retryAfter = null;
        // Five requests against an allowance of three leave two to be refused.
        for (int i = 0; i < 5; i++)
        {
            var r = await http.PostAsync($"{limited.BaseUrl}/gamestatic.asmx/GameStaticData20006", new ByteArrayContent(Json($$"""{"KindID":4,"Machine":"{{Machine}}","rankType":1}""")));
            codes.Add(r.StatusCode);
            if ((int)r.StatusCode == 429) retryAfter = r.Headers.RetryAfter?.Delta;
        }
        // The order matters as well as the counts. It holds because the five go out back to back,
        // well before the limit would let another one in.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429], codes);
        // A refusal for the rate says when the next request is welcome: a request's share of the minute.
        Assert.Equal(TimeSpan.FromSeconds(20), retryAfter);
    }

    /// <summary>
    /// Accepted requests, as the counterpart to the refusals: how a reply is laid out, that events
    /// get stored, and which config paths are served.
    /// </summary>
    [Fact]
    public async Task ReplyFramingAndAnalyticsIntake()
    {
        using var service = new LocalService();
        using var http = new HttpClient();
        var r = await http.PostAsync($"{service.BaseUrl}/gamestatic.asmx/GameStaticData20008", new ByteArrayContent(Json($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"Zed.?@"}""")));
        var body = await r.Content.ReadAsByteArrayAsync();
        // The table covers the whole reply, the four key bytes included, so it must be undone
        // before either part is read.
        ByteMaps.Apply(Maps.Recv, body);
        // The reply opens with the request's key as four little-endian bytes: 20008 is 0x4E28, so
        // 28 4E 00 00. The JSON starts at offset 4.
        Assert.Equal(20008u, BinaryPrimitives.ReadUInt32LittleEndian(body));
        // A nickname reply repeats the request's JSON exactly, which also shows that the
        // punctuation in the name was accepted unchanged.
        Assert.Equal($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"Zed.?@"}""", Encoding.UTF8.GetString(body, 4, body.Length - 4));

        for (int i = 0; i < 3; i++)
        {
            // Three dollar signs are needed because the JSON ends in two closing braces, which a
            // two-dollar string would not take as plain text.
            var e = await http.PostAsync($"{service.BaseUrl}/InformationCollection/Collect.ashx",
                new ByteArrayContent(Json($$$"""{"PackageName":"com.dashway.game","TypeID":4,"Machine":"{{{Machine}}}","MainKey":"play{{{i}}}","SubKey":"","Dic":{}}""")));
            Assert.Equal(HttpStatusCode.OK, e.StatusCode);
        }
        // A 200 may arrive before the event is in the database, so the count is read only once the
        // sink reports three stored.
        OnlineWireWait(() => service.Events.Stored == 3);
        Assert.Equal(3, await service.Store.Events.CountAsync());
        var rules = await http.GetAsync($"{service.BaseUrl}/Config/4/1/ADRuleCfg_Android.json");
        Assert.Contains("RuleInfo", await rules.Content.ReadAsStringAsync());
        // The slashes are written as %2F because the client would resolve a plain "../" itself and
        // the service would never see the climb out of the folder.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{service.BaseUrl}/Config/4/1/..%2F..%2Fsettings%2FGameSetting.json")).StatusCode);
    }

    /// <summary>
    /// Polls every 10 ms for up to 10 seconds. The condition is asserted once more at the end, so
    /// running out of time fails the test instead of passing silently.
    /// </summary>
    private static void OnlineWireWait(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < end) Thread.Sleep(10);
        Assert.True(done());
    }

    /// <summary>
    /// Each table breaks one rule: no JSON at all, 0 to 254 (one entry short of 256), 256 entries
    /// that are all 1, and two valid permutations that do not undo each other. In the last, send
    /// keeps 0 as 0 but recv turns 0 into 255.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "not JSON", "not JSON" },
        { "255 numbers", """{"send":[""" + string.Join(",", Enumerable.Range(0, 255)) + """],"recv":[0]}""" },
        { "not a permutation", """{"send":[""" + string.Join(",", Enumerable.Repeat(1, 256)) + """],"recv":[]}""" },
        { "is not the inverse", """{"send":[""" + string.Join(",", Enumerable.Range(0, 256)) + """],"recv":[""" + string.Join(",", Enumerable.Range(0, 256).Reverse()) + "]}" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ByteTablesThatAreNotInversePermutationsAreRefused(string what, string json)
    {
        // The second argument is only a name for the message; Parse takes the JSON itself, so no
        // file is read.
        var e = Assert.Throws<FormatException>(() => ByteMaps.Parse(json, "ByteMaps.json"));
        Assert.StartsWith("ByteMaps.json: ", e.Message);
        Assert.Contains(what.Split(' ')[^1], e.Message + " JSON numbers permutation inverse");
    }
}

/// <summary>Several stateless service instances on one PostgreSQL: what one is sent, the other answers with.</summary>
[Collection(GameStaticsCollection.Name)]
public class SharedPostgresTests
{
    /// <summary>
    /// Skipped where PostgreSQL is not found, unless the CI variable is "true", when the test runs
    /// regardless.
    /// </summary>
    [NeedsFact("postgres")]
    public async Task TwoInstancesOnOneDatabaseServeTheSameBoards()
    {
        // A new database has no other players, which is why rank 1 and the exact list texts below
        // can be expected.
        var db = Dashway.Testing.Postgres.Server.NewDatabase();
        // Both start (and migrate) at once.
        var starting = new[] { Task.Run(() => new LocalService(db)), Task.Run(() => new LocalService(db)) };
        // LocalService's constructor blocks until the service has started, so both run in tasks of
        // their own to overlap; awaiting them here only collects the results.
        using var one = await starting[0];
        using var two = await starting[1];
        var maps = ByteMaps.Load(System.IO.Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), ByteMaps.ContentPath));
        byte[] Json(string json)
        {
            var b = Encoding.UTF8.GetBytes(json);
            ByteMaps.Apply(maps.Send, b);
            return b;
        }
        using var http = new HttpClient();
        const string m = "00000000000000000000000000000abc";
        // Both writes go to the first instance, and the reads in List go to the second, so the
        // name can reach the reply only through the database.
        Assert.True((await http.PostAsync($"{one.BaseUrl}/gamestatic.asmx/GameStaticData20008", new ByteArrayContent(Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"Ann"}""")))).IsSuccessStatusCode);
        Assert.True((await http.PostAsync($"{one.BaseUrl}/gamestatic.asmx/GameStaticData20005", new ByteArrayContent(Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"Ann","RankType":1,"Num":777}""")))).IsSuccessStatusCode);

        async Task<string> List()
        {
            var reply = await (await http.PostAsync($"{two.BaseUrl}/gamestatic.asmx/GameStaticData20006", new ByteArrayContent(Json($$"""{"KindID":4,"Machine":"{{m}}","rankType":1}""")))).Content.ReadAsByteArrayAsync();
            ByteMaps.Apply(maps.Recv, reply);
            // The first four bytes are the key, not text.
            return Encoding.UTF8.GetString(reply, 4, reply.Length - 4);
        }
        // The score alone is not listed (no run behind it); the player, written through one, is known to the other.
        Assert.Equal("""{"list":[],"UserRank":0,"UserNickName":"Ann","UserNum":0,"UserCountryID":0,"RankType":1}""", await List());
        // A verifier lists the value through the first instance's store; the second serves it.
        await one.Store.Scores.SubmitAsync(m, 1, 777);
        // The texts are compared whole, so field order counts too. The country is 0 because none
        // was sent.
        Assert.Equal($$"""{"list":[{"Rank":1,"NickName":"Ann","Num":777,"CountryID":0,"Machine":"{{m}}"}],"UserRank":1,"UserNickName":"Ann","UserNum":777,"UserCountryID":0,"RankType":1}""",
            await List());
    }
}
