/*
 * Runs a LocalService and looks at it as an operator would: through its health addresses, metrics,
 * log lines, page headers and settings. Submit and List send the two game requests that the HTTP
 * tests use as ordinary traffic, a write and a read. Where a test needs a score to be listed, it
 * writes to the service's store directly, because a submitted score is not listed by itself. The
 * outage test puts a TcpProxy between service and database; the last two tests start no service
 * and call ServiceOptions.Read and DataServiceApp.Build themselves.
 */
using System.Collections;
using System.Net;
using System.Text;
using Dashway.DataService;
using Dashway.Testing;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tumbleweave;

namespace Dashway.Tests.Service;

/// <summary>How the service is run: health and readiness, metrics, a database outage, the page's cache and headers, its settings.</summary>
[Collection(GameStaticsCollection.Name)]
public class OperationsTests
{
    /// <summary>
    /// The single player behind the requests and the store calls, so that both act on the same
    /// rows.
    /// </summary>
    private const string Machine = "0123456789abcdef0123456789abcdef";

    private static readonly ByteMaps Maps = ByteMaps.Load(Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), ByteMaps.ContentPath));

    /// <summary>
    /// Encodes the text with the Send table in place before wrapping it; without that step the
    /// service answers 400.
    /// </summary>
    private static ByteArrayContent Json(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        ByteMaps.Apply(Maps.Send, bytes);
        return new ByteArrayContent(bytes);
    }

    /// <summary>
    /// A 200 here means the score was accepted, not that it is on the board.
    /// </summary>
    private static Task<HttpResponseMessage> Submit(HttpClient http, LocalService s, int value, string nick = "Ann") =>
        http.PostAsync($"{s.BaseUrl}/gamestatic.asmx/GameStaticData20005", Json($$"""{"KindID":4,"Machine":"{{Machine}}","NickName":"{{nick}}","RankType":1,"Num":{{value}}}"""));

    private static Task<HttpResponseMessage> List(HttpClient http, LocalService s) =>
        http.PostAsync($"{s.BaseUrl}/gamestatic.asmx/GameStaticData20006", Json($$"""{"KindID":4,"Machine":"{{Machine}}","rankType":1}"""));

    /// <summary>
    /// The database itself keeps running; only the connection to it is cut and restored, and the
    /// same service instance is used before, during and after.
    /// </summary>
    [NeedsFact("postgres")]
    public async Task ADatabaseOutageIs503WithRetryAfterLoggedOnceAndPassesWithoutARestart()
    {
        // The real port is read to open the proxy before it is overwritten with the proxy's own,
        // so the service never connects directly.
        var cs = new NpgsqlConnectionStringBuilder(Postgres.Server.NewDatabase());
        using var proxy = new TcpProxy(cs.Port);
        cs.Port = proxy.Port;
        // Npgsql's connection timeout, in seconds, kept short so that requests during the outage
        // fail quickly.
        cs.Timeout = 2;
        var log = new LogLines();
        using var service = new LocalService(cs.ConnectionString, builder: b => b.Logging.AddProvider(log));
        using var http = new HttpClient();
        // Shows that the path through the proxy works, so the refusals that follow come from the
        // cut.
        Assert.Equal(HttpStatusCode.OK, (await Submit(http, service, 100)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(service.BaseUrl + "/readyz")).StatusCode);

        proxy.Cut();
        // Three rounds of a write and a read make six refused requests, enough to show that the
        // log line further down is written once per outage and not once per request.
        for (int i = 0; i < 3; i++)
        {
            foreach (var r in new[] { await Submit(http, service, 200 + i), await List(http, service) })
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(5), r.Headers.RetryAfter?.Delta);
            }
        }
        // Readiness fails with the database while liveness does not: traffic should stay away, but
        // restarting the process would not bring the database back.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(service.BaseUrl + "/readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(service.BaseUrl + "/healthz")).StatusCode); // alive all along
        // Assert.Single fails on none as well as on several, and returns the one match for the
        // next check.
        var outage = Assert.Single(log.Lines, l => l.Contains("database unavailable"));
        Assert.Contains("unreachable", outage);

        proxy.Restore();
        // Asked once, with no retry loop: the first question after the connection returns must
        // already be answered with ready. The reply and the log go into the failure message.
        var ready = await http.GetAsync(service.BaseUrl + "/readyz");
        Assert.True(ready.StatusCode == HttpStatusCode.OK, await ready.Content.ReadAsStringAsync() + string.Join("\n", log.Lines));
        Assert.Equal(HttpStatusCode.OK, (await Submit(http, service, 300)).StatusCode);
        Assert.NotNull(await service.Store.Players.GetAsync(Machine));
        // A listing write (a verifier's) goes through again too.
        await service.Store.Scores.SubmitAsync(Machine, 1, 300);
        // 300 is the only listed score, hence rank 1; the 100 and 300 sent through Submit were
        // never listed.
        Assert.Equal((1, 300.0), ((await service.Store.Scores.OwnAsync(Machine, 1)).Rank, (await service.Store.Scores.OwnAsync(Machine, 1)).Value));
        Assert.Single(log.Lines, l => l.Contains("database back after"));
        // The outage must be reported as one and not also as an internal error or a failed job.
        Assert.DoesNotContain(log.Lines, l => l.Contains("internal error") || l.Contains("failed ("));
    }

    [Fact]
    public async Task MetricsNameTheCountersAndGauges()
    {
        using var service = new LocalService();
        using var http = new HttpClient();
        // These three requests produce the counters looked for below: a 200 for key 20005, then a
        // good and a garbled request for key 20006, the latter giving the 400 and the bad_request
        // refusal.
        await Submit(http, service, 10);
        await List(http, service);
        await http.PostAsync($"{service.BaseUrl}/gamestatic.asmx/GameStaticData20006", new ByteArrayContent("garbage"u8.ToArray()));
        string text = "";
        // The exporter answers from a snapshot it refreshes at most once a second.
        for (int i = 0; i < 40 && !text.Contains("reason=\"bad_request\""); i++)
        {
            // At most 40 waits of 100 ms, about 4 seconds, which spans several refreshes. The loop
            // ends on the refusal because it belongs to the last request sent.
            await Task.Delay(100);
            text = await http.GetStringAsync(service.BaseUrl + "/metrics");
        }
        var lines = text.Split('\n');
        // The brace added to the name keeps a longer metric name from matching and requires the
        // line to carry labels. Empty labels match any such line, so the gauges need only be
        // present, whatever their value.
        foreach (var (name, labels) in new[]
        {
            ("dashway_requests_total", "key=\"20005\",status=\"200\""),
            ("dashway_requests_total", "key=\"20006\",status=\"400\""),
            ("dashway_refusals_total", "reason=\"bad_request\""),
            ("dashway_write_queue_depth", ""),
            ("dashway_event_queue_depth", ""),
            ("dashway_verification_lag_seconds", ""),
            ("http_server_request_duration_seconds_bucket", "http_route=\"/gamestatic.asmx/GameStaticData{key}\""),
        })
        {
            Assert.True(lines.Any(l => l.StartsWith(name + "{", StringComparison.Ordinal) && l.Contains(labels, StringComparison.Ordinal)), $"{name} {labels}\n{text}");
        }
    }

    [Fact]
    public async Task ThePageIsCachedUntilAWriteAndServedWithItsHeaders()
    {
        using var service = new LocalService();
        // Automatic decompression would unpack the body and remove its Content-Encoding header,
        // and the gzip checks below need both as sent.
        using var http = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        // This first request fills the cache with the empty page, so the later one can show the
        // new player only if the write dropped it.
        Assert.Contains("0 players", await http.GetStringAsync(service.BaseUrl + "/"));
        // A listing write (what a verifier makes of a verified run): the player's name and best score.
        Assert.True(await service.Store.Players.SetNicknameAsync(Machine, "Cached"));
        // Goes to the store and not through a request, so the cache has to react to the write
        // itself.
        await service.Store.Scores.SubmitAsync(Machine, 1, 4321);
        // Right after the write, not after the cache's time to live.
        var page = await http.GetAsync(service.BaseUrl + "/");
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("><bdi>Cached</bdi></a>", html);
        Assert.Contains(">4321<", html);
        Assert.Contains("1 players", html);
        // Clients may keep the page for 5 seconds although the service drops its own copy on a
        // write. HttpClient keeps no cache, so the requests here do reach the service.
        Assert.Equal("public, max-age=5", page.Headers.CacheControl?.ToString());
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.StartsWith("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());

        var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, service.BaseUrl + "/"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must answer like GET but without a body.
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        var gz = new HttpRequestMessage(HttpMethod.Get, service.BaseUrl + "/");
        gz.Headers.AcceptEncoding.ParseAdd("gzip");
        var zipped = await http.SendAsync(gz);
        Assert.Equal("gzip", zipped.Content.Headers.ContentEncoding.Single());
        using var unzip = new System.IO.Compression.GZipStream(await zipped.Content.ReadAsStreamAsync(), System.IO.Compression.CompressionMode.Decompress);
        // Nothing is written between the two requests, so the unpacked page must equal the plain
        // one read earlier.
        Assert.Equal(html, await new StreamReader(unzip).ReadToEndAsync());
        // A streamed reply has no Content-Length, so the size is checked only where one is given.
        Assert.True(zipped.Content.Headers.ContentLength is null || zipped.Content.Headers.ContentLength < html.Length / 2);

        // The game's replies are never kept by a cache.
        Assert.Equal("no-store", (await List(http, service)).Headers.CacheControl?.ToString());
    }

    /// <summary>
    /// Three reads, each adding a source to the one before; a value stays as it was until a later
    /// source sets it.
    /// </summary>
    [Fact]
    public void SettingsComeFromTheFileTheEnvironmentAndTheCommandLineInThatOrder()
    {
        string root = Path.Combine(Path.GetTempPath(), "dashway-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "appsettings.json"), """
                { "Urls": "http://127.0.0.1:5999", "ConnectionStrings": { "Dashway": "Host=db.file" },
                  "Dashway": { "DataDirectory": "/from/file", "RequestsPerMinute": 30, "MaxEvents": 7, "LogFormat": "json" } }
                """);
            // Sets MaxEvents only, and counts only when the environment is named Staging: the
            // first read still gets 7, the later ones 8.
            File.WriteAllText(Path.Combine(root, "appsettings.Staging.json"), """{ "Dashway": { "MaxEvents": 8 } }""");
            var none = new Dictionary<string, string?>();

            // The environment is passed in as a table, so variables set on the machine running the
            // test have no say.
            var file = ServiceOptions.Read(root, new Hashtable(), none);
            Assert.Equal(("http://127.0.0.1:5999", "Host=db.file", "/from/file", 30, 7, "json"), (file.Urls, file.PostgresConnection, file.DataDirectory, file.RequestsPerMinute, file.MaxEvents, file.LogFormat));

            var env = new Hashtable
            {
                ["ASPNETCORE_ENVIRONMENT"] = "Staging",
                ["ASPNETCORE_URLS"] = "http://127.0.0.1:6001",
                ["ConnectionStrings__Dashway"] = "Host=db.env",
                ["DASHWAY_DATA_DIR"] = "/from/env",
                ["Dashway__RequestsPerMinute"] = "40",
            };
            var fromEnv = ServiceOptions.Read(root, env, none);
            // 40 replaces the file's 30. A double underscore in a variable's name stands for a
            // step into a section, while DASHWAY_DATA_DIR is a name of its own.
            Assert.Equal(("http://127.0.0.1:6001", "Host=db.env", "/from/env", 40, 8), (fromEnv.Urls, fromEnv.PostgresConnection, fromEnv.DataDirectory, fromEnv.RequestsPerMinute, fromEnv.MaxEvents));

            // An option present with a null value counts as not given, so the connection string
            // from the environment remains.
            var cli = ServiceOptions.Read(root, env, new Dictionary<string, string?> { ["--data-dir"] = "/from/cli", ["--rate-limit"] = "50", ["--db"] = null });
            Assert.Equal(("/from/cli", 50, "Host=db.env"), (cli.DataDirectory, cli.RequestsPerMinute, cli.PostgresConnection));

            // A value that is not a number stops the read, and the message names the variable to
            // correct.
            var bad = Assert.Throws<FormatException>(() => ServiceOptions.Read(root, new Hashtable { ["DASHWAY_RATE_LIMIT"] = "many" }, none));
            Assert.Contains("DASHWAY_RATE_LIMIT", bad.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ADataFolderItCannotWriteInStopsTheStartNamingIt()
    {
        // A file where the folder should be (root may write anywhere, so a read-only folder would not show it).
        string path = Path.Combine(Path.GetTempPath(), "dashway-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "");
        try
        {
            // Build is called directly because the failure must come before anything listens;
            // LocalService would go on to start the service.
            var e = Assert.Throws<IOException>(() => DataServiceApp.Build(new ServiceOptions { DataDirectory = path }, "http://127.0.0.1:0"));
            Assert.StartsWith($"the data folder {path} ", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
