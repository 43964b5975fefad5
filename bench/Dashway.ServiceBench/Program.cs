/*
 * Measures the data service over loopback, or hands over to another benchmark when the first
 * argument names one. For each store kind the default path seeds a Where, starts a Service on it,
 * lets Load send requests and prints the Figures. Three sections follow one another: mixed load
 * beside the bare endpoint, verified runs, and list queries on growing boards. Seeding comes
 * before the service start in each of them. Seed stands apart: it fills a service that is already
 * running, through HTTP alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dashway.DataService;
using Dashway.DataService.Store;
using Dashway.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tumbleweave;

// The data service under load on loopback: score submissions and list queries from many players,
// on SQLite and on PostgreSQL, each beside a bare Kestrel endpoint measured in the same run; then
// how a list query's time grows with the number of players. Bounded: a few minutes in all.
//   dotnet run -c Release --project bench/Dashway.ServiceBench -- [--players N] [--seconds S] [--connections C] [--store sqlite|postgres|both] [--growth 10000,100000,1000000] [--verify RUNS]
// --verify RUNS (default 40, 0: none): the shipped plans played and uploaded as runs, judged by one verifier
// (runs verified per second beside simulate of the same runs), then upload-to-listing times under the mixed load.
// `seed URL N` instead fills a running service with N made-up players through its own protocol (for demos and screenshots).
// `site [--players N] ...` measures the rankings site's pages on a large board instead (SiteBench.cs).
if (args.Length >= 1 && args[0] == "site") return await SiteBench.Run(args[1..]);
// `wrk [--players N] [--seconds S] [--connections C] [--rounds R] [--instances K] [--only NAME]` measures from outside:
// each server its own process (PostgreSQL with fsync on), loaded by wrk and redis-benchmark (see External.cs).
if (args.Length == 3 && args[0] == "seed") return await Seed.Run(args[1].TrimEnd('/'), int.Parse(args[2], CultureInfo.InvariantCulture));
if (args.Length == 3 && args[0] == "bare") return await External.Bare(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
// The named modes have to be matched before the options are parsed below: `profile 1000` would
// otherwise be read as an option called profile and end in the usage text.
if (args.Length == 2 && args[0] == "profile") return await Profile.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
if (args.Length > 0 && args[0] == "wrk")
{
    var wrkOpts = new Dictionary<string, string>();
    for (int i = 1; i + 1 < args.Length; i += 2) wrkOpts[args[i].TrimStart('-')] = args[i + 1];
    return await External.Run(wrkOpts);
}
var opts = new Dictionary<string, string>();
// Takes the arguments in pairs and strips the leading dashes, so `--players 5` sets players to 5;
// a repeated option keeps its last value. The bound leaves out a last argument that has no
// partner, which the parity check then refuses.
for (int i = 0; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
if (args.Length % 2 != 0 || opts.Keys.Any(k => k is not ("players" or "seconds" or "connections" or "store" or "growth" or "verify" or "port")))
{
    Console.Error.WriteLine("Usage: Dashway.ServiceBench [--players N] [--seconds S] [--connections C] [--store sqlite|postgres|both] [--growth N,N,...] [--verify RUNS] [--port P]");
    return 2;
}
// --port P: the service on P, the bare endpoint on P + 1 and PostgreSQL on P + 2 (default: free ports).
if (opts.TryGetValue("port", out var portText))
{
    // Both ports are set before a store is made or a service started, since these read them. With
    // --port 8000 the service takes 8000, the bare endpoint 8001 and PostgreSQL 8002.
    Service.Port = int.Parse(portText, CultureInfo.InvariantCulture);
    Postgres.SharedPort = Service.Port + 2;
}
int players = int.Parse(opts.GetValueOrDefault("players", "100000"), CultureInfo.InvariantCulture);
double seconds = double.Parse(opts.GetValueOrDefault("seconds", "10"), CultureInfo.InvariantCulture);
int connections = int.Parse(opts.GetValueOrDefault("connections", "32"), CultureInfo.InvariantCulture);
string which = opts.GetValueOrDefault("store", "both");
int verifyRuns = int.Parse(opts.GetValueOrDefault("verify", "40"), CultureInfo.InvariantCulture);
// The sizes have to ascend, because the growth loop adds just the difference to one database.
// Empty entries are dropped, so a trailing comma does no harm.
var growth = opts.GetValueOrDefault("growth", "10000,100000,1000000").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

var maps = ByteMaps.Load(Path.Combine(GameContent.Resolve(""), ByteMaps.ContentPath));
Console.WriteLine($"{Environment.ProcessorCount} cores, {players:N0} seeded players, {connections} connections, {seconds:0} s per load");

var stores = which == "both" ? new[] { "sqlite", "postgres" } : [which];
foreach (var kind in stores)
{
    Console.WriteLine($"== {kind}");
    var where = Where.New(kind);
    var seed = Stopwatch.StartNew();
    await Seeding.IntoAsync(where, 0, players);
    Console.WriteLine($"seeded {players:N0} players in {seed.Elapsed.TotalSeconds:0.0} s");
    // The block ends both servers before the verifier section starts, so neither takes processor
    // time from it.
    await using (var service = await Service.Start(where))
    {
        await using var bare = await Service.StartBare();
        // The two loads run one after the other with the same worker seeds, so both servers meet
        // the same players in the same order and don't compete for the cores. The ratio is then a
        // fair share: 20,000 against 80,000 requests per second prints 0.250.
        var mixed = await Load.Run(service.Url, players, connections, seconds, maps);
        var fixedBody = await Load.Run(bare.Url, players, connections, seconds, maps);
        Console.WriteLine($"service   {mixed}");
        Console.WriteLine($"bare      {fixedBody}");
        Console.WriteLine($"ratio     {mixed.Rps / fixedBody.Rps:0.000} of the bare endpoint's requests per second");
    }
    if (verifyRuns > 0)
    {
        Console.WriteLine("verified runs (one verifier):");
        var (runs, played) = VerifyBench.Play(verifyRuns);
        // A second store seeded alike keeps the score submissions of the load above out of the
        // verifier's figures.
        var verifyWhere = Where.New(kind);
        await Seeding.IntoAsync(verifyWhere, 0, players);
        await using var service = await Service.Start(verifyWhere);
        double verified = await VerifyBench.Throughput(service.Url, service.Store.Runs, runs, maps);
        Console.WriteLine($"  simulate  {runs.Count / played,6:0.0} runs/s  ({runs.Count} shipped plans played as the game plays them)");
        Console.WriteLine($"  verifier  {verified,6:0.0} runs/s  (the same runs uploaded, taken from the queue, played again and listed)");
        // Not awaited here on purpose: the load has to be running while ToListing uploads its
        // runs. Its figures are collected once the listing times are in. Throughput has finished
        // by then, so it was measured without this load.
        var load = Load.Run(service.Url, players, connections, seconds, maps);
        var times = await VerifyBench.ToListing(service.Url, service.Store.Runs, runs, TimeSpan.FromMilliseconds(500), load, maps, runs.Count);
        var mixedDuring = await load;
        Console.WriteLine($"  upload to listing under the mixed load ({times.Length} runs, one every 500 ms): p50 {Pct(times, 0.5):0} ms  p99 {Pct(times, 0.99):0} ms");
        Console.WriteLine($"  mixed load meanwhile {mixedDuring}");
    }
    where.Remove();
    Console.WriteLine("list queries (the board's top and the asker's own rank) by players on every board, one connection, p50 / p99:");
    // One database serves all sizes, and `have` holds how many players are in it. With the default
    // sizes the steps add 10,000, then 90,000, then 900,000 players.
    var grown = Where.New(kind);
    int have = 0;
    var boards = new (string Name, int Key, Func<string, string> Json)[]
    {
        ("score 20006", 20006, m => $$"""{"KindID":4,"Machine":"{{m}}","rankType":1}"""),
        ("stars 20006", 20006, m => $$"""{"KindID":4,"Machine":"{{m}}","rankType":2}"""),
        ("level 1-1 20011", 20011, m => $$"""{"TypeID":4,"Machine":"{{m}}","Chapter":1,"Level":1}"""),
        ("all levels 20013", 20013, m => $$"""{"KindID":4,"Machine":"{{m}}","rankType":3}"""),
    };
    foreach (int n in growth)
    {
        var seeding = Stopwatch.StartNew();
        await Seeding.IntoAsync(grown, have, n - have, everyBoard: true);
        double seedSeconds = seeding.Elapsed.TotalSeconds;
        have = n;
        var start = Stopwatch.StartNew();
        // Declared inside the loop body, so it is disposed at the end of each pass. The next pass
        // can then seed with no service on the database, and its new service reads the larger
        // boards.
        await using var service = await Service.Start(grown);
        double startSeconds = start.Elapsed.TotalSeconds;
        var line = new StringBuilder($"  {n,10:N0} players");
        foreach (var (name, key, json) in boards)
        {
            var t = await Load.ListQueries(service.Url, n, 300, maps, key, json);
            line.Append($"  {name} {t.P50:0.00} / {t.P99:0.00} ms");
        }
        Console.WriteLine(line + $"  (seeded in {seedSeconds:0.0} s; service start with the boards read: {startSeconds:0.0} s)");
    }
    grown.Remove();
}
// The PostgreSQL databases share one server, so it is stopped once, after the last store kind. A
// run on SQLite alone never asked for it.
if (which != "sqlite") Postgres.Server.Dispose();
return 0;

// Picks the value at index q * length, rounded down, from an array that must already be in
// ascending order. With 10 values, 0.5 gives index 5 and 0.99 gives index 9. The Min keeps q = 1
// inside the array, and an empty array gives 0.
static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

/// <summary>Where a benchmark's data lives: a new SQLite folder or a new PostgreSQL database.</summary>
sealed record Where(string? Postgres, string? Dir)
{
    /// <summary>
    /// Sets exactly one of the two places, and the other members tell the kind by which one is
    /// null. The PostgreSQL database is made right here, while the SQLite folder is only named; the
    /// GUID keeps one run's folder apart from another's.
    /// </summary>
    public static Where New(string kind) => kind == "postgres"
        ? new Where(Dashway.Testing.Postgres.Server.NewDatabase(), null)
        : new Where(null, Path.Combine(Path.GetTempPath(), "dashway-bench-" + Guid.NewGuid().ToString("N")));

    /// <summary>
    /// The request limits are set very high because the whole load comes from a single loopback
    /// address and should measure the service, not its limiter.
    /// </summary>
    public ServiceOptions Options() => new() { RequestsPerMinute = 1_000_000, PeerRequestsPerMinute = 100_000_000, PostgresConnection = Postgres ?? "", DataDirectory = Dir ?? "", Verifier = ServiceOptions.NoVerifier };

    /// <summary>
    /// Deletes the SQLite folder and does nothing for PostgreSQL. Call it after the service is
    /// disposed. Pooled connections keep the database file open, so the pools are cleared first, or
    /// the delete can fail on Windows. A folder that still can't be deleted stays behind without
    /// ending the benchmark.
    /// </summary>
    public void Remove()
    {
        if (Dir is null) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>The service, or a bare Kestrel endpoint, started in this process on a free port.</summary>
sealed class Service : IAsyncDisposable
{
    private readonly WebApplication _app;

    private Service(WebApplication app)
    {
        this._app = app;
        // Works only after StartAsync: with port 0 the system picks the port during the start, and
        // the address list shows the real one afterwards. The trailing slash goes because callers
        // append paths that begin with one.
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public string Url { get; }

    /// <summary>
    /// The running service's own store, reached in the same process without HTTP. The bare endpoint
    /// registers no RankStore, so asking for it there throws.
    /// </summary>
    public RankStore Store => _app.Services.GetRequiredService<RankStore>();

    /// <summary>The port of the service (the bare endpoint on the next); 0: a free one each time.</summary>
    public static int Port { get; set; }

    /// <summary>
    /// Port is read at each start. With a fixed port, the previous service must be disposed before
    /// the next one starts, or the address is still taken.
    /// </summary>
    public static async Task<Service> Start(Where where)
    {
        var app = DataServiceApp.Build(where.Options(), $"http://127.0.0.1:{Port}");
        await app.StartAsync();
        return new Service(app);
    }

    /// <summary>Kestrel with one endpoint that answers any POST with a fixed 200-byte body: the floor the service is measured against.</summary>
    public static async Task<Service> StartBare()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Zero has to stay zero, as 0 + 1 would ask for port 1 and not for a free one.
        builder.WebHost.UseUrls($"http://127.0.0.1:{(Port == 0 ? 0 : Port + 1)}");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Made once and shared by all answers, so the floor holds no cost for building a body.
        var body = new byte[200];
        app.MapPost("/gamestatic.asmx/GameStaticData{key}", async (HttpContext ctx) =>
        {
            // Reads the upload to its end, so the bare endpoint also bears the cost of receiving
            // the request.
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            return Results.Bytes(body, "application/octet-stream");
        });
        await app.StartAsync();
        return new Service(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// One load's result, with P50 and P99 in milliseconds. ListQueries measures no throughput and
/// leaves Rps at 0.
/// </summary>
readonly record struct Figures(double Rps, double P50, double P99, long Requests, long Failed)
{
    public override string ToString() =>
        $"{Rps,8:N0} requests/s  p50 {P50:0.00} ms  p99 {P99:0.00} ms  ({Requests:N0} requests, {Failed} failed)";
}

/// <summary>
/// The HTTP client side of the benchmark. Both methods write JSON as UTF-8 and pass it through the
/// Send map, which changes the array in place, before posting it.
/// </summary>
static class Load
{
    /// <summary>Half score submissions (20005) and half score list queries (20006) from random seeded players.</summary>
    public static async Task<Figures> Run(string url, int players, int connections, double seconds, ByteMaps maps)
    {
        // Each worker has one request under way at a time, so this limit gives each its own
        // connection. The ten-minute lifetime keeps shorter loads from reconnecting because of
        // age.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        // Each worker fills only the list in its own slot, so the latencies need no lock; they are
        // merged after all workers have ended.
        var latencies = new List<double>[connections];
        long failed = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(1 << 16);
            // Fixed seeds (7, 38, 69 and so on) make a load repeatable while the workers still
            // differ from each other.
            var rng = new Random(w * 31 + 7);
            // The time is checked only between requests, so one that began before the end is
            // finished and counted.
            while (clock.Elapsed < end)
            {
                int p = rng.Next(players);
                string machine = p.ToString("x32", CultureInfo.InvariantCulture);
                bool submit = rng.Next(2) == 0;
                var json = submit
                    ? $$"""{"KindID":4,"Machine":"{{machine}}","NickName":"P{{p}}","RankType":1,"Num":{{rng.Next(100_000)}}}"""
                    : $$"""{"KindID":4,"Machine":"{{machine}}","rankType":1}""";
                var body = Encoding.UTF8.GetBytes(json);
                ByteMaps.Apply(maps.Send, body);
                // The clock starts after the body is built and stops once the whole answer is
                // read, which keeps the client's own encoding out of the latency.
                long t0 = Stopwatch.GetTimestamp();
                using var r = await http.PostAsync(url + "/gamestatic.asmx/GameStaticData" + (submit ? "20005" : "20006"), new ByteArrayContent(body));
                await r.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // A refused request still counts among the requests and latencies. The workers
                // share this counter, hence the interlocked add. A connection error isn't counted
                // here: it ends its worker and is thrown by WhenAll.
                if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Figures(all.Length / clock.Elapsed.TotalSeconds, Pct(all, 0.50), Pct(all, 0.99), all.Length, failed);
    }

    /// <summary>Sequential list queries from random players: the time one takes on a board of this size.</summary>
    public static async Task<Figures> ListQueries(string url, int players, int count, ByteMaps maps, int key = 20006, Func<string, string>? json = null)
    {
        json ??= m => $$"""{"KindID":4,"Machine":"{{m}}","rankType":1}""";
        using var http = new HttpClient();
        var rng = new Random(5);
        var times = new double[count];
        for (int i = -20; i < count; i++)
        {
            var body = Encoding.UTF8.GetBytes(json(rng.Next(players).ToString("x32", CultureInfo.InvariantCulture)));
            ByteMaps.Apply(maps.Send, body);
            long t0 = Stopwatch.GetTimestamp();
            using var r = await http.PostAsync(url + "/gamestatic.asmx/GameStaticData" + key.ToString(CultureInfo.InvariantCulture), new ByteArrayContent(body));
            await r.Content.ReadAsByteArrayAsync();
            // Stops the benchmark at the first failed answer, as the time of an error says nothing
            // about a list query.
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{key}: HTTP {(int)r.StatusCode}");
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; // the first 20 warm up
        }
        Array.Sort(times);
        return new Figures(0, Pct(times, 0.5), Pct(times, 0.99), count, 0);
    }

    /// <summary>
    /// Repeats the function of the same name above, because a type can't call the local functions
    /// of top-level statements.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}

/// <summary>
/// Posts made-up players one after another to a running service. Machine ids are new GUIDs, so a
/// second run adds players and doesn't update the earlier ones.
/// </summary>
static class Seed
{
    private static readonly string[] Names =
    [
        "Nova", "Rook", "Kite", "Vex", "Juno", "Pike", "Lumen", "Orca", "Zed", "Mika", "Tarn", "Iris", "Blaze", "Quill", "Echo",
        "Sol", "Wren", "Axel", "Fern", "Onyx", "Rhea", "Dash", "Cove", "Lyra", "Bo", "Ash", "Vale", "Nim", "Rune", "Skye",
    ];

    public static async Task<int> Run(string url, int count)
    {
        var maps = ByteMaps.Load(Path.Combine(GameContent.Resolve(""), ByteMaps.ContentPath));
        using var http = new HttpClient();
        var rng = new Random(11);
        // A refused post throws with the service's answer in the message and so ends the seeding;
        // what was sent before it stays in the service.
        async Task Post(uint key, byte[] body)
        {
            using var r = await http.PostAsync($"{url}/gamestatic.asmx/GameStaticData{key}", new ByteArrayContent(body));
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{key}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        byte[] Json(string json)
        {
            var b = Encoding.UTF8.GetBytes(json);
            ByteMaps.Apply(maps.Send, b);
            return b;
        }
        for (int i = 0; i < count; i++)
        {
            string m = Guid.NewGuid().ToString("N");
            // A number is added once the 30 names are used up, which keeps nicknames distinct
            // within a run: 0 is Nova, 30 is Nova1 and 61 is Rook2.
            string nick = Names[i % Names.Length] + (i >= Names.Length ? (i / Names.Length).ToString(CultureInfo.InvariantCulture) : "");
            await Post(20008, Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"{{nick}}"}"""));
            await Post(20005, Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"{{nick}}","RankType":1,"Num":{{rng.Next(200, 9000)}}}"""));
            await Post(20007, Json($$"""{"KindID":4,"Machine":"{{m}}","CountryID":{{rng.Next(5)}}}"""));
            // Only some players get the extras, so the boards differ in length: player 1 has
            // neither, 2 a racing run, 3 a second score and 6 both.
            if (i % 3 == 0) await Post(20005, Json($$"""{"KindID":4,"Machine":"{{m}}","NickName":"{{nick}}","RankType":2,"Num":{{rng.Next(1, 60)}}}"""));
            if (i % 2 == 0)
            {
                // A run of 45 to 90 frames along level 1-1.
                int frames = rng.Next(45, 90);
                // The casts to short hold because there are at most 89 frames: the last X is 88 *
                // 200 = 17,600. From 165 frames on, X would pass 32,767 and wrap to a negative
                // number.
                var by = Enumerable.Range(0, frames).Select(f => new AFrameDate { X = (short)(f * 200), Y = 400, R = (short)(f * 30) }).ToArray();
                // The time follows from the frame count, so the two agree: 60 frames give 1000,
                // and 50 give 833 after the fraction is cut.
                long time = (long)(frames * 10 * 100 / 60.0);
                // This body is sent just as WireFormat encodes it; the byte map in Json is for the
                // JSON posts only.
                await Post(20009, WireFormat.Encode(WireFormat.GameShadow, new GameShadow
                {
                    PackageName = "com.dashway.game",
                    Machine = m,
                    TypeID = 4,
                    CarID = rng.Next(5),
                    Chapter = 1,
                    Level = 1,
                    GameScore = time,
                    by = by,
                }));
            }
        }
        Console.WriteLine($"seeded {count} players at {url}");
        return 0;
    }
}
