/*
 * Tests how the data service guards its writes: signed requests from registered machines, nickname
 * rules, per-machine and per-peer rate limits, and the log of refusals. The HTTP tests start a
 * LocalService and send bodies built by Json or Score, signed by Sign when needed, through Post;
 * what was stored is then read straight from the service's store. The scenarios for two databases
 * live in private methods that take a connection string, null meaning SQLite. The remaining tests
 * call the nickname, limiter, store and log classes directly. Within a scenario the order of
 * requests matters, because later ones rely on keys, names or allowances used up by earlier ones.
 */
using System.Net;
using System.Text;
using Dashway.DataService;
using Dashway.DataService.Protocol;
using Microsoft.Extensions.Logging;
using Tumbleweave;

namespace Dashway.Tests.Service;

/// <summary>Registered players' writes held to their key, names held to the shared rules, and rate limits that hold under a flood.</summary>
[Collection(GameStaticsCollection.Name)]
public class PlayerTrustTests
{
    /// <summary>
    /// Loaded once for the class; Json needs its send table to put a body into the form the service
    /// reads.
    /// </summary>
    private static readonly ByteMaps Maps = ByteMaps.Load(System.IO.Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), ByteMaps.ContentPath));

    /// <summary>
    /// A machine id of 32 lower-case hex digits padded with zeros, so M(10) ends in 0a and M(1) to
    /// M(5) match the ids typed into the SQL further down.
    /// </summary>
    private static string M(int i) => i.ToString("x32");

    /// <summary>
    /// Apply rewrites the array in place, so what comes back is already in wire form. A signature
    /// has to be made over these bytes, not over the readable JSON.
    /// </summary>
    private static byte[] Json(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        ByteMaps.Apply(Maps.Send, bytes);
        return bytes;
    }

    /// <summary>
    /// Sends one request to the endpoint whose number ends the path. The headers go out only when
    /// given, and without client-side validation, so a malformed signature still reaches the
    /// service and is judged there.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> Post(HttpClient http, LocalService service, uint key, byte[] body, string? signature = null, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{service.BaseUrl}/gamestatic.asmx/GameStaticData{key}") { Content = new ByteArrayContent(body) };
        if (signature is not null) request.Headers.TryAddWithoutValidation(RequestSignature.Header, signature);
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The bytes 1 to 32: a fixed key, so the hex registered for a machine and the key Sign uses by
    /// default agree in every test.
    /// </summary>
    private static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// With the defaults each call takes the current time and a new nonce, so two signatures over
    /// the same body differ. A test that wants a replay must therefore keep the string and send it
    /// twice.
    /// </summary>
    private static string Sign(uint key, byte[] body, long? at = null, string? nonce = null, byte[]? secret = null) =>
        RequestSignature.Make(secret ?? Secret, key, at ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds(), nonce ?? RequestSignature.NewNonce(), body);

    /// <summary>
    /// A score write for endpoint 20005. In the raw string only doubled braces are filled in;
    /// single ones are JSON. The nickname is the same for each machine, which matters to a test
    /// that looks at stored names.
    /// </summary>
    private static byte[] Score(string machine, float num) => Json($$"""{"KindID":4,"Machine":"{{machine}}","NickName":"Ann","RankType":1,"Num":{{num}}}""");

    [Fact]
    public Task ARegisteredMachineWritesOnlyWithItsSignatureOnSqlite() => ARegisteredMachineWritesOnlyWithItsSignature(null);

    /// <summary>
    /// Runs the same scenario as the SQLite test, on a new database so that M(1) starts out
    /// unregistered.
    /// </summary>
    [NeedsFact("postgres")]
    public Task ARegisteredMachineWritesOnlyWithItsSignatureOnPostgres() => ARegisteredMachineWritesOnlyWithItsSignature(Dashway.Testing.Postgres.Server.NewDatabase());

    /// <summary>An instance that found no key for a machine holds its writes to the key another instance just bound.</summary>
    [NeedsFact("postgres")]
    public async Task AKeyBoundOnOneInstanceHoldsOnAnotherAtOnce()
    {
        // Both instances get the same database, which is the only thing they share here: a key
        // registered through one can reach the other only that way.
        string db = Dashway.Testing.Postgres.Server.NewDatabase();
        using var a = new LocalService(db);
        using var b = new LocalService(db);
        using var http = new HttpClient();
        string m = M(7);
        // This write makes instance b look the machine up while it has no key. Without it the test
        // would not show that an earlier finding of "no key" is given up.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, b, 20005, Score(m, 100))).Status); // not registered yet: taken unsigned
        var register = Json($$"""{"KindID":4,"Machine":"{{m}}","Key":"{{Convert.ToHexStringLower(Secret)}}"}""");
        Assert.Equal(HttpStatusCode.OK, (await Post(http, a, GameDataHandler.RegisterKey, register)).Status);
        // Sent straight after the registration with no wait between, so b may not go on accepting
        // unsigned writes even for a short while.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(http, b, 20005, Score(m, 200))).Status);
        // The same array is signed and sent, since the signature covers the exact bytes of the
        // body.
        var body = Score(m, 300);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, b, 20005, body, Sign(20005, body))).Status);
    }

    /// <summary>
    /// The order carries the proof: register, try the forgeries, check that nothing was stored,
    /// then send the genuine request and repeat it. An accepted write any earlier would make the
    /// player known and spoil the check for null.
    /// </summary>
    private static async Task ARegisteredMachineWritesOnlyWithItsSignature(string? postgres)
    {
        using var service = new LocalService(postgres);
        using var http = new HttpClient();
        string m = M(1);
        var register = Json($$"""{"KindID":4,"Machine":"{{m}}","Key":"{{Convert.ToHexStringLower(Secret)}}"}""");
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, GameDataHandler.RegisterKey, register)).Status);
        // The same key again is confirmed (a lost reply asked again); another key is refused.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, GameDataHandler.RegisterKey, Json($$"""{"KindID":4,"Machine":"{{m}}","Key":"{{Convert.ToHexStringLower(Secret)}}"}"""))).Status);
        // 64 hex digits, as long as the real key, so the answer is a conflict with the bound key
        // and not a complaint about the form.
        var thief = Json($$"""{"KindID":4,"Machine":"{{m}}","Key":"{{new string('e', 64)}}"}""");
        Assert.Equal(HttpStatusCode.Conflict, (await Post(http, service, GameDataHandler.RegisterKey, thief)).Status);

        var body = Score(m, 500);
        // Made before the forgeries but sent after them, which also shows that refused requests
        // carrying the same body do not use up a genuine signature.
        var replayed = Sign(20005, body);
        // One reading of the clock serves both shifted rows: 660 seconds is 11 minutes, to either
        // side of now.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Most rows spoil one part of an otherwise valid request: the secret, the endpoint number,
        // the body or the time. The row signed for 20008 is still posted to 20005, so it shows
        // that the endpoint number is part of what is signed.
        var forged = new (string What, byte[] Body, string? Signature)[]
        {
            ("unsigned", body, null),
            ("signed with another key", body, Sign(20005, body, secret: new byte[32])),
            ("signed for another key", body, Sign(20008, body)),
            ("another body under the signature", Score(m, 900), Sign(20005, body)),
            ("signed 11 minutes ago", body, Sign(20005, body, at: now - 660)),
            ("signed 11 minutes ahead", body, Sign(20005, body, at: now + 660)),
            ("a signature that is not one", body, "t=1;n=2;s=3"),
        };
        foreach (var (what, b, signature) in forged)
        {
            // Posts a copy, so the array that several rows share keeps the bytes its signatures
            // were made over.
            var (status, text) = await Post(http, service, 20005, b.ToArray(), signature);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{what}: {status} {text}");
        }
        // A score is listed only from a verified run; the write itself makes the player known.
        Assert.Null(await service.Store.Players.GetAsync(m));

        // The first use has to succeed, or the refusal on the next line would prove nothing about
        // replays.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20005, body.ToArray(), replayed)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(http, service, 20005, body.ToArray(), replayed)).Status); // the same request again
        Assert.NotNull(await service.Store.Players.GetAsync(m));

        // Reads need no signature, and a machine that never registered writes as before.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20006, Json($$"""{"KindID":4,"Machine":"{{m}}","rankType":1}"""))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20005, Score(M(2), 300))).Status);
        Assert.NotNull(await service.Store.Players.GetAsync(M(2)));
    }

    /// <summary>
    /// The columns are the name as sent, its normalized form, the fault found in that form, and the
    /// key used to compare names. A null key means the key is not checked, as in the rows with a
    /// fault. The last row has 25 letters, so the limit lies below that.
    /// </summary>
    [Theory]
    [InlineData("\u3000 Zed\u00A0", "Zed", NicknameFault.None, "zed")]                       // ideographic and no-break spaces trimmed
    [InlineData("ＡＢＣ１２", "ABC12", NicknameFault.None, "abc12")]                           // full-width
    [InlineData("\U0001D400\U0001D41D\U0001D426\U0001D422\U0001D427", "Admin", NicknameFault.None, "admin")] // mathematical bold
    [InlineData("\uFB01re\u00B2", "fire2", NicknameFault.None, "fire2")]                   // a ligature, a superscript
    [InlineData("\u212Aing", "King", NicknameFault.None, "king")]                           // the Kelvin sign
    [InlineData("\u0410\u0412\u0421", "\u0410\u0412\u0421", NicknameFault.None, "abc")]    // Cyrillic only: one alphabet, but its key is Latin's
    [InlineData("\u0410dmin", "\u0410dmin", NicknameFault.MixedScripts, null)]
    [InlineData("\U0001D6A8dmin", "\U0001D6A8dmin", NicknameFault.MixedScripts, null)]       // a mathematical Greek Alpha
    [InlineData(" \t ", "", NicknameFault.Blank, null)]
    [InlineData("a\u0301", "a\u0301", NicknameFault.Characters, null)]                      // a lone combining mark
    [InlineData("Ann\u202E", "Ann\u202E", NicknameFault.Characters, null)]                   // a direction override
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXY", "ABCDEFGHIJKLMNOPQRSTUVWXY", NicknameFault.TooLong, null)]
    public void NicknameRules(string sent, string normalized, NicknameFault fault, string? key)
    {
        // Check and Key work on the normalized name, not on the one sent: full-width letters
        // become plain first, and only then are length, characters and alphabet judged.
        var n = Nickname.Normalize(sent);
        Assert.Equal(normalized, n);
        Assert.Equal(fault, Nickname.Check(n));
        if (key is not null) Assert.Equal(key, Nickname.Key(n));
    }

    /// <summary>
    /// The rows run in order against one service and are not independent. The two "taken" rows need
    /// "ann" and "abc" to be held beforehand, and a name stored by one row stays held: after "ZED"
    /// a later row could not store "Zed".
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string?> Names => new()
    {
        // what, sent, status, stored (null: refused)
        { "trimmed", "  Cy  ", HttpStatusCode.OK, "Cy" },
        { "full-width letters are plain ones", "ＺＥＤ", HttpStatusCode.OK, "ZED" },
        { "blank", "   ", HttpStatusCode.BadRequest, null },
        { "a Cyrillic А among Latin letters", "\u0410dmin", HttpStatusCode.BadRequest, null },
        { "a Greek ο among Latin letters", "B\u03BFb", HttpStatusCode.BadRequest, null },
        { "taken, in another case", "ANN", HttpStatusCode.Conflict, null },
        { "taken, written in Cyrillic look-alikes", "\u0410\u0412\u0421", HttpStatusCode.Conflict, null },
        { "a zero-width joiner", "Ze\u200Dd", HttpStatusCode.BadRequest, null },
        { "one alphabet that is not Latin", "Борис", HttpStatusCode.OK, "Борис" },
    };

    [Fact]
    public Task NicknamesAreNormalisedOfOneAlphabetAndUniqueIgnoringCaseOnSqlite() => NicknamesAreNormalisedOfOneAlphabetAndUniqueIgnoringCase(null);

    [NeedsFact("postgres")]
    public Task NicknamesAreNormalisedOfOneAlphabetAndUniqueIgnoringCaseOnPostgres() => NicknamesAreNormalisedOfOneAlphabetAndUniqueIgnoringCase(Dashway.Testing.Postgres.Server.NewDatabase());

    private static async Task NicknamesAreNormalisedOfOneAlphabetAndUniqueIgnoringCase(string? postgres)
    {
        using var service = new LocalService(postgres);
        using var http = new HttpClient();
        // Holds the two names that the "taken" rows collide with; "abc" is also the key of the
        // Cyrillic look-alike.
        foreach (var (m, name) in new[] { (M(1), "ann"), (M(2), "abc") })
        {
            Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20008, Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"{{name}}"}"""))).Status);
        }
        // Counting starts above the ids used by hand in this method: the nine rows get M(11) to
        // M(19), clear of M(1), M(2), M(3) and M(5).
        int i = 10;
        foreach (var row in Names)
        {
            // The cells come as plain objects, so these casts must follow the column order of
            // Names.
            var (what, sent, status, stored) = ((string)row[0], (string)row[1], (HttpStatusCode)row[2], (string?)row[3]);
            string m = M(++i);
            // Each row's machine already has a name; a refusal keeps it.
            Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20008, Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"Old{{i}}"}"""))).Status);
            var (got, text) = await Post(http, service, 20008, Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"{{sent}}"}"""));
            Assert.True(status == got, $"{what}: {got} {text}");
            // A refused row must leave the earlier name in place: for the third row, "blank", that
            // is "Old13".
            Assert.Equal(stored ?? "Old" + i, (await service.Store.Players.GetAsync(m))!.Value.Nickname);
            if (stored is null) Assert.StartsWith("nickname refused: ", text);
        }
        // A name let go is free again; a player may write their own name in another case.
        string ann = M(1);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20008, Json($$"""{"KindID":4,"Machine":"{{ann}}","NickName":"ANN"}"""))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20008, Json($$"""{"KindID":4,"Machine":"{{ann}}","NickName":"Anna"}"""))).Status);
        // Succeeds only because M(1) moved on to "Anna" just before, which released "ann". The
        // change to "ANN" had not released it, as both spellings share one key.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20008, Json($$"""{"KindID":4,"Machine":"{{M(5)}}","NickName":"ann"}"""))).Status);
        // A new player whose score brings a taken name gets a made-up one.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, service, 20005, Json($$"""{"KindID":4,"Machine":"{{M(3)}}","NickName":"Anna","RankType":1,"Num":5}"""))).Status);
        // The score is accepted all the same; only the name is replaced, by "Player" and the last
        // eight digits of the id, here "Player00000003".
        Assert.Equal("Player" + M(3)[^8..], (await service.Store.Players.GetAsync(M(3)))!.Value.Nickname);
    }

    [Fact]
    public async Task NamesStoredBeforeTheyWereUniqueAreClaimedInTheOrderTheirPlayersCame()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dashway-names-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Opened only to create the database file and its tables; the store it returns is not
            // used.
            Dashway.DataService.Store.RankStore.Sqlite(dir);
            // A database of the release before: no table of held names, and names its rules let through.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + System.IO.Path.Combine(dir, "dataservice.db")))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // The created values 1 to 5 set the order of the claims. Row 2 clashes with row 1,
                // row 3 is blank, row 4 is full-width, and row 5 mixes a Cyrillic letter with
                // Latin ones.
                cmd.CommandText = """
                    DROP TABLE nicknames;
                    INSERT INTO players (machine, nickname, country, created, updated) VALUES
                      ('00000000000000000000000000000001', 'Ann', 0, 1, 1),
                      ('00000000000000000000000000000002', 'ANN', 0, 2, 2),
                      ('00000000000000000000000000000003', '   ', 0, 3, 3),
                      ('00000000000000000000000000000004', 'ＺＥＤ', 0, 4, 4),
                      ('00000000000000000000000000000005', 'Аdmin', 0, 5, 5);
                    """;
                cmd.ExecuteNonQuery();
            }
            // Lets go of pooled connections, so the second opening starts afresh on the altered
            // file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // This opening does the work under test: it finds the names without a table of holders
            // and claims them.
            var store = Dashway.DataService.Store.RankStore.Sqlite(dir);
            var names = new List<string>();
            for (int i = 1; i <= 5; i++) names.Add((await store.Players.GetAsync(M(i)))!.Value.Nickname);
            // "Ann" came first and keeps the name, "ＺＥＤ" is stored in its normalized form, and the
            // three that cannot be held become "Player" plus the end of their id.
            Assert.Equal(["Ann", "Player00000002", "Player00000003", "ZED", "Player00000005"], names);
            // The claimed names now bind newcomers too, whatever the case: "ann" meets "Ann" and
            // "Zed" meets "ZED".
            Assert.False(await store.Players.SetNicknameAsync(M(6), "ann"));
            Assert.False(await store.Players.SetNicknameAsync(M(6), "Zed"));
        }
        finally
        {
            // Pooled connections can keep the database file open, and on Windows an open file
            // would make the deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AFloodOfMadeUpIdsKeepsTheTableBoundedAndTheRefusedMachineRefused()
    {
        // 240 a minute: a refill every 0.25 s.
        using var table = new PartitionTable(perMinute: 240, capacity: 1000, sweep: false);
        // Not a hex id, so no made-up id from M can share its bucket.
        const string refused = "refused-machine";
        // Uses up the whole starting allowance of 240, which makes the next request the first one
        // refused.
        for (int i = 0; i < 240; i++) Assert.True(table.TryTake(refused));
        Assert.False(table.TryTake(refused));

        // A full collection before and after the flood leaves out garbage, so the difference is
        // close to what is still held in memory.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        // Counts the made-up ids that were let through. At a capacity of 1000, the refused machine
        // holds one place, 999 ids get their own bucket and the overflow bucket gives 240 more:
        // 1239 in all.
        int newcomers = 0;
        for (int i = 0; i < 200_000; i++)
        {
            if (table.TryTake(M(i))) newcomers++;
            // Asked after each new id, because the danger is that a full table makes room by
            // dropping the refused machine's empty bucket, which would come back full.
            Assert.False(table.TryTake(refused), $"the refused machine got a fresh allowance at made-up id {i}");
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(table.Capacity, table.Count);
        // 4 << 20 is 4 MiB, far less than 200,000 separate buckets would be expected to need; the
        // shift by 10 turns bytes into KiB for the message.
        Assert.True(after - before < 4 << 20, $"the flood left {(after - before) >> 10} KiB behind");
        // A table's worth of newcomers got buckets of their own; the rest shared one overflow bucket.
        Assert.Equal(table.Capacity - 1 + 240, newcomers);

        // A refill makes the newcomers' buckets full again, and a full bucket leaves the table; the refused machine's does not.
        Thread.Sleep(300);
        // The 300 ms wait is longer than one refill of 250 ms. A newcomer's bucket gave one of its
        // 240 and is full again, while the refused machine's rises only from 0 to 1 and has to
        // stay.
        table.Sweep();
        Assert.Equal(1, table.Count);
        // Spends the single permit that the refill brought.
        Assert.True(table.TryTake(refused));
    }

    /// <summary>
    /// The columns are a label, whether loopback is a trusted proxy, the forwarded address of each
    /// request (null sends no header), and the status expected for each, so both arrays of a row
    /// must be equally long.
    /// </summary>
    public static TheoryData<string, bool, string?[], HttpStatusCode[]> Peers => new()
    {
        // Three per peer per minute; each request from a new machine, so only the peer limit applies.
        { "one peer", false, [null, null, null, null], [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests] },
        { "forwarded headers of an untrusted peer are ignored", false, ["10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4"], [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests] },
        { "a trusted proxy's forwarded peers count apart", true, ["10.0.0.1", "10.0.0.1", "10.0.0.1", "10.0.0.1", "10.0.0.2"], [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK] },
    };

    [Theory]
    [MemberData(nameof(Peers))]
    public async Task PeersAreLimitedByTheirAddress(string what, bool trustLoopback, string?[] forwarded, HttpStatusCode[] expected)
    {
        using var service = new LocalService(configure: o =>
        {
            o.PeerRequestsPerMinute = 3;
            if (trustLoopback) o.TrustedProxies = ["127.0.0.1"];
        });
        using var http = new HttpClient();
        var got = new List<HttpStatusCode>();
        for (int i = 0; i < forwarded.Length; i++)
        {
            // Requests go one after another, since the expected statuses depend on which one is
            // the fourth from its peer.
            got.Add((await Post(http, service, 20006, Json($$"""{"KindID":4,"Machine":"{{M(100 + i)}}","rankType":1}"""), forwardedFor: forwarded[i])).Status);
        }
        Assert.True(expected.SequenceEqual(got), $"{what}: {string.Join(", ", got)}");
    }

    [Fact]
    public async Task BucketsDroppedByASweepNeverFailARequestThatHoldsThem()
    {
        // Every bucket is full again at each refill, so every sweep drops the buckets the takers are using.
        using var table = new PartitionTable(perMinute: 100_000_000, capacity: 1000, sweep: false);
        // Takers and sweeper stop at the same moment, so sweeping goes on for as long as anyone is
        // taking.
        var end = DateTime.UtcNow.AddSeconds(1.5);
        // Four tasks share the same eight keys while this thread sweeps without pause, so a bucket
        // is often dropped between being found and being used. The allowance is so large that a
        // failed take points to the sweep, not to the limit.
        var takers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            var keys = Enumerable.Range(0, 8).Select(M).ToArray();
            for (int i = 0; DateTime.UtcNow < end; i++) Assert.True(table.TryTake(keys[i % keys.Length]));
        })).ToArray();
        while (DateTime.UtcNow < end) table.Sweep();
        await Task.WhenAll(takers); // rethrows what a taker met (a bucket disposed under it)
    }

    /// <summary>
    /// An IPv6 peer is its first 64 bits, that is four groups: 2001:db8:1:2 is equal in the second
    /// row, while the third differs in the fourth group and is another peer.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true)]                   // an IPv4 peer seen through an IPv6 socket is the same peer
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)] // one host's /64: one peer however it picks its address
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    public void PeersAreIPv4AddressesAndIPv6Slash64s(string a, string b, bool same) =>
        Assert.Equal(same, RateLimits.PeerKey(IPAddress.Parse(a)) == RateLimits.PeerKey(IPAddress.Parse(b)));

    [Fact]
    public void RefusalsPastAFewAnIntervalAreOneSummaryLine()
    {
        var log = new ListLogger();
        // Untimed, so only Flush ends an interval and the counts cover the whole loop.
        using (var refusals = new RefusalLog(log, timed: false))
        {
            for (int i = 0; i < 10_000; i++)
            {
                // Even rounds count against the peer limit and odd ones against the machine limit,
                // 5000 each. These refusals get no lines of their own, so the summary shows all
                // 10000.
                refusals.Limited(byPeer: i % 2 == 0);
                refusals.Refused("20006", "127.0.0.1", Refusal.Bad("garbage"));
            }
            refusals.Flush();
            // The detailed lines plus one summary. The summary's 9980 leaves out the refusals
            // already written in detail: 10000 - 20.
            Assert.Equal(RefusalLog.DetailedPerInterval + 1, log.Lines.Count);
            Assert.Contains("429 × 10000 (peer limit 5000, machine limit 5000), 400 × 9980", log.Lines[^1]);
            refusals.Flush(); // nothing since: no line
            Assert.Equal(RefusalLog.DetailedPerInterval + 1, log.Lines.Count);
        }
    }

    /// <summary>
    /// Keeps each message as its finished text, so a test can count lines and search them.
    /// </summary>
    private sealed class ListLogger : ILogger
    {
        public readonly List<string> Lines = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Reports each level as enabled, so a caller that asks first does not leave a line out.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
