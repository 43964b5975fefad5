/*
 * Checks the rankings site from three sides: rendered pages in a headless browser, raw HTTP
 * answers, and the board queries called directly on a store. The page and HTTP tests start a local
 * service, seed it from SiteFixture, and compare exact names, ranks and page numbers, so a change
 * to that fixture data can break the expectations here. The query tests start from an empty store
 * instead and write their own rows. Browser checks evaluate script in the open page and bring the
 * result back as JSON; after a click they poll until the page has changed. A separate class at the
 * end reuses the seeding to save screenshots.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json.Nodes;
using Dashway.DataService.Store;
using Dashway.DataService.Web;
using Dashway.Testing;

namespace Dashway.Tests.Service;

/// <summary>The rankings site: its pages in a real headless browser, its HTTP answers, and its board queries on both stores.</summary>
[Collection(GameStaticsCollection.Name)]
public class RankingsSiteTests
{
    /// <summary>
    /// The addresses the layout test visits, in both languages. They include later pages of a
    /// board, a very long name and a player who does not exist, so the not-found page has to meet
    /// the same width and text limits as the others.
    /// </summary>
    private static readonly string[] Pages =
    [
        "/", "/?lang=zh", "/boards/score", "/boards/score?page=2", "/boards/stars", "/boards/racing", "/boards/racing/1-1", "/boards/racing/1-1?page=2&lang=zh",
        "/boards/racing/3-5", "/players?q=an", "/players/Ann", "/players/Ann?level=1-2&lang=zh", "/players/" + Uri.EscapeDataString(SiteFixture.LongNames[2]), "/players/Nobody",
        "/levels", "/levels?sort=rated&lang=zh", "/levels/1", "/levels/2?lang=zh",
        "/daily", "/daily?lang=zh",
    ];

    /// <summary>
    /// Each address is opened at both widths, so a page that fits the desktop window but overflows
    /// on the phone fails with its path and width in the message.
    /// </summary>
    [NeedsFact("chromium")]
    public void EveryPageFitsAPhoneAndADesktopWindowAndShowsNamesAsText()
    {
        using var service = Seeded();
        using var browser = new Browser();
        foreach (int width in new[] { 412, 1366 })
        {
            foreach (var page in Pages)
            {
                browser.Open(service.BaseUrl + page, width);
                // Content wider than the window makes scrollWidth larger than clientWidth. The
                // text length is read along with them because a blank page would pass the width
                // check.
                var size = Json(browser, "[document.documentElement.scrollWidth, document.documentElement.clientWidth, document.body.innerText.length]");
                Assert.True(size[0]!.GetValue<int>() <= size[1]!.GetValue<int>(), $"{page} at {width} px scrolls sideways: {size.ToJsonString()}");
                Assert.True(size[2]!.GetValue<int>() > 100, $"{page} at {width} px shows almost nothing");
            }
        }
        // A name shaped like markup is text on the page, never a script.
        browser.Open(service.BaseUrl + "/boards/stars", 412);
        Assert.Equal("Stars — Dashway", browser.Eval("document.title")!.GetValue<string>());
        // Had the name been parsed as elements, its tags would be missing from textContent and no
        // cell would equal the raw string.
        Assert.True(browser.Eval($"[...document.querySelectorAll('td.name')].some(td => td.textContent === {Quote(SiteFixture.Markup)})")!.GetValue<bool>());
    }

    /// <summary>
    /// Runs the axe accessibility rules on a choice of pages at both widths, since layout and
    /// therefore the findings can differ between them.
    /// </summary>
    [NeedsFact("axe")]
    public void AxeFindsNoViolations()
    {
        using var service = Seeded();
        using var browser = new Browser();
        string axe = File.ReadAllText(Axe.ScriptPath!);
        foreach (var page in new[] { "/", "/boards/score", "/players/Ann", "/boards/racing/1-1", "/?lang=zh", "/players?q=p0", "/levels", "/levels/1", "/daily" })
        {
            foreach (int width in new[] { 412, 1366 })
            {
                browser.Open(service.BaseUrl + page, width);
                // Opening a page discards scripts put into the one before, so axe is injected
                // again after each Open. The trailing 0 makes the evaluation end in a plain number
                // instead of whatever the script's last statement yields.
                browser.Eval(axe + ";0");
                // axe.run gives a promise, which resolves to one JSON string holding the number of
                // passed rules and the violations. Each violation keeps its rule id and at most
                // three HTML nodes, so a failure message stays readable.
                var found = JsonNode.Parse(browser.Eval("axe.run(document).then(r => JSON.stringify([r.passes.length, r.violations.map(v => ({ id: v.id, nodes: v.nodes.slice(0, 3).map(n => n.html) }))]))")!.GetValue<string>())!.AsArray();
                // A run that examined nothing would report no violations either, so more than ten
                // passed rules are required first.
                Assert.True(found[0]!.GetValue<int>() > 10, $"axe ran on {page}: {found.ToJsonString()}");
                Assert.True(found[1]!.AsArray().Count == 0, $"{page} at {width} px: {found[1]!.ToJsonString()}");
            }
        }
    }

    [NeedsFact("chromium")]
    public void SearchPagingTiesAndTheRecordedPathInTheBrowser()
    {
        using var service = Seeded();
        using var browser = new Browser();

        // Search: a prefix in any letter case finds its players and not others.
        foreach (var (q, expected) in new[] { ("ann", new[] { "Ann", "Annabel" }), ("ANNA", ["Annabel"]), ("bo", ["Bob"]), ("алекс", [SiteFixture.LongNames[1]]), ("zz", []) })
        {
            // The search text is escaped because it goes into an address, and one of the cases is
            // Cyrillic.
            browser.Open(service.BaseUrl + "/players?q=" + Uri.EscapeDataString(q), 412);
            var hits = Json(browser, "[...document.querySelectorAll('li.hit a')].map(a => a.textContent)").Select(n => n!.GetValue<string>());
            // The comparison covers order and completeness: "ann" must list Ann before Annabel,
            // "ANNA" must leave Ann out, and "zz" must give no hits.
            Assert.Equal(expected, hits);
        }
        browser.Open(service.BaseUrl + "/players?q=ann", 412);
        browser.Eval("document.querySelector('li.hit a').click()");
        // The click starts a navigation that finishes later. Waiting for both the new path and a
        // complete document keeps the next line from reading the heading of the search page or of
        // a half-loaded one.
        WaitUntil(browser, "location.pathname === '/players/Ann' && document.readyState === 'complete'");
        Assert.Contains("Ann", browser.Eval("document.querySelector('h1').textContent")!.GetValue<string>());

        // Page 2 of the score board: places 51 to 100; on page 1 the tie at the top shares rank 1.
        browser.Open(service.BaseUrl + "/boards/score?page=2", 412);
        var rows = Json(browser, "[...document.querySelectorAll('tbody tr')].map(tr => tr.cells[0].textContent + ' ' + tr.cells[1].textContent)");
        Assert.Equal(50, rows.Count);
        // With 50 rows a page, page 2 skips 50 places and starts at 51. P045 to P094 are 50
        // consecutive names, so checking both ends together with the row count catches a shifted
        // or short page.
        Assert.Equal("51 P045", rows[0]!.GetValue<string>());
        Assert.Equal("100 P094", rows[49]!.GetValue<string>());
        browser.Open(service.BaseUrl + "/boards/score", 412);
        // Two players share rank 1, so the next one is third: a rank is one more than the number
        // of players with a better value.
        Assert.Equal("1 Ann,1 Annabel,3 " + SiteFixture.LongNames[0],
            browser.Eval("[...document.querySelectorAll('tbody tr')].slice(0, 3).map(tr => tr.cells[0].textContent + ' ' + tr.cells[1].textContent).join()")!.GetValue<string>());

        // Racing 1-1: the tied record holders share rank 1 and show their cars; the record's path is drawn over the ground and plays back.
        browser.Open(service.BaseUrl + "/boards/racing/1-1", 1366);
        // The fourth cell, cells[3], holds the car's name; the cell between it and the player's
        // name is left out.
        Assert.Equal("1 Ann TITAN,1 Bob DRIFT,3 P000 COMET",
            browser.Eval("[...document.querySelectorAll('tbody tr')].slice(0, 3).map(tr => tr.cells[0].textContent + ' ' + tr.cells[1].textContent + ' ' + tr.cells[3].textContent).join()")!.GetValue<string>());
        // The recording is a flat byte array with FrameBytes bytes a frame, so this quotient is
        // the number of points the drawn path must have.
        int frames = SiteFixture.AnnsRun.Frames.Length / RunMap.FrameBytes;
        AssertRunDrawn(browser, frames);
        // The player's own run on their page, the level picked by its link.
        browser.Open(service.BaseUrl + "/players/Ann?level=1-1", 412);
        AssertRunDrawn(browser, frames);
    }

    /// <summary>The figure has the ground, the run's path with one point a frame spanning most of the level, and its play button moves the car.</summary>
    private static void AssertRunDrawn(Browser browser, int frames)
    {
        // Returns four values in the order they are asserted below. The box width is in the
        // drawing's own units rather than screen pixels, so one limit serves both the 1366 and the
        // 412 pixel window.
        var drawn = Json(browser, """
            (() => { const run = document.querySelector('figure.map polyline.run'), box = run.getBBox();
              return [run.points.numberOfItems, document.querySelectorAll('figure.map g polyline').length, box.width, document.querySelector('button.play').hidden]; })()
            """);
        Assert.Equal(frames, drawn[0]!.GetValue<int>());
        Assert.True(drawn[1]!.GetValue<int>() > 0, "the ground is drawn");
        Assert.True(drawn[2]!.GetValue<double>() > 150, $"the path spans the level: {drawn.ToJsonString()}");
        Assert.False(drawn[3]!.GetValue<bool>(), "the script shows the play button");
        // The position is read before the click, so that any later difference shows the car has
        // moved.
        string before = browser.Eval("document.querySelector('figure.map .car').getAttribute('transform')")!.GetValue<string>();
        browser.Eval("document.querySelector('button.play').click()");
        WaitUntil(browser, $"document.querySelector('figure.map .car').getAttribute('transform') !== {Quote(before)}");
    }

    [Fact]
    public async Task AnswersCompressCacheKeepTheLanguageAndSayHeadAndNotFound()
    {
        using var service = Seeded();
        // With automatic decompression on, the handler would unpack the body and drop the
        // Content-Encoding header, and the compression checks below would have nothing to look at.
        using var http = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        async Task<HttpResponseMessage> Get(string path, params (string, string)[] headers)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, service.BaseUrl + path);
            // Adds the header text as written, without having the client parse it first.
            foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
            return await http.SendAsync(request);
        }

        // Sent without Accept-Encoding, so its body is the uncompressed reference the Brotli and
        // gzip bodies are compared with.
        var plain = await Get("/");
        string html = await plain.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
        Assert.Contains("<meta name=\"description\"", html);
        Assert.Contains("<link rel=\"icon\" href=\"/favicon.svg\"", html);
        Assert.Equal("public, max-age=5", plain.Headers.CacheControl!.ToString());
        Assert.Equal(RankingsSite.Policy, plain.Headers.GetValues("Content-Security-Policy").Single());

        // Brotli and gzip carry the same page; the ETag of each answers a revalidation with 304 and no body.
        foreach (var (coding, open) in new (string, Func<Stream, Stream>)[] { ("br", s => new BrotliStream(s, CompressionMode.Decompress)), ("gzip", s => new GZipStream(s, CompressionMode.Decompress)) })
        {
            var packed = await Get("/", ("Accept-Encoding", coding));
            Assert.Equal(coding, Assert.Single(packed.Content.Headers.ContentEncoding));
            using var reader = new StreamReader(open(await packed.Content.ReadAsStreamAsync()));
            Assert.Equal(html, await reader.ReadToEndAsync());
            // The tag came with this coding's answer, so the same Accept-Encoding goes out again
            // with it.
            var again = await Get("/", ("Accept-Encoding", coding), ("If-None-Match", packed.Headers.ETag!.ToString()));
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }

        var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, service.BaseUrl + "/boards/racing/1-1"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // A HEAD answer reports the length the page would have while sending no body, so the
        // length must be large and the content empty.
        Assert.True(head.Content.Headers.ContentLength > 1000);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // The language: Accept-Language, overridden by the switch, whose choice the links keep.
        string zh = await (await Get("/boards/score", ("Accept-Language", "en;q=0.5, zh-CN;q=0.9"))).Content.ReadAsStringAsync();
        Assert.Contains("<html lang=\"zh-Hans\">", zh);
        Assert.Contains("<h1>分数</h1>", zh);
        // The request had no lang parameter. Chinese won because its weight 0.9 beats the 0.5 of
        // English, although English is listed first, and the page then offers the switch to
        // English.
        Assert.Contains("href=\"/boards/score?lang=en\"", zh);
        string en = await (await Get("/boards/score?lang=en", ("Accept-Language", "zh-CN"))).Content.ReadAsStringAsync();
        Assert.Contains("<h1>Score</h1>", en);
        // The ampersand is looked for as &amp; because the link is checked in the HTML source, not
        // as a browser would read it.
        Assert.Contains("href=\"/boards/score?page=2&amp;lang=en\"", en);

        // A name an address path cannot carry links to the "?name=" form of the player's page.
        string last = await (await Get("/boards/score?page=3")).Content.ReadAsStringAsync();
        // As a path segment, ".." means the parent, so /players/.. would resolve to the front page
        // before the request is sent. The query form keeps the name intact.
        Assert.Contains("<a href=\"/players?name=..\"><bdi>..</bdi></a>", last);
        Assert.Contains("<h1>..</h1>", await (await Get("/players?name=..")).Content.ReadAsStringAsync());

        // Unknown players, levels and images, malformed level names and unknown sort orders get
        // 404 with an HTML page, even where an image was asked for. Page numbers are bounded on
        // both sides: the score board has a page 3, as read above, so 0 and 4 are both refused.
        foreach (var (path, status, type) in new[]
        {
            ("/robots.txt", HttpStatusCode.OK, "text/plain"), ("/favicon.svg", HttpStatusCode.OK, "image/svg+xml"), ("/cars/2.png", HttpStatusCode.OK, "image/png"),
            ("/players/Nobody", HttpStatusCode.NotFound, "text/html"), ("/boards/racing/4-1", HttpStatusCode.NotFound, "text/html"), ("/boards/racing/x", HttpStatusCode.NotFound, "text/html"),
            ("/boards/score?page=0", HttpStatusCode.NotFound, "text/html"), ("/boards/score?page=4", HttpStatusCode.NotFound, "text/html"), ("/cars/9.png", HttpStatusCode.NotFound, "text/html"), ("/no/such/page", HttpStatusCode.NotFound, "text/html"),
            ("/levels", HttpStatusCode.OK, "text/html"), ("/levels/1", HttpStatusCode.OK, "text/html"), ("/levels/3", HttpStatusCode.NotFound, "text/html"), ("/levels/x", HttpStatusCode.NotFound, "text/html"),
            ("/levels?sort=bogus", HttpStatusCode.NotFound, "text/html"), ("/levels?page=2", HttpStatusCode.NotFound, "text/html"),
        })
        {
            var r = await Get(path);
            // Compared through Assert.True so that the failure message can name the path.
            Assert.True(status == r.StatusCode, $"{path}: {r.StatusCode}");
            Assert.Equal(type, r.Content.Headers.ContentType!.MediaType);
        }
    }

    /// <summary>
    /// Starts 24 requests for the front page together and then reads the service's own render
    /// counter. Identical bodies alone would not prove a single render, since separate renders
    /// could give the same text.
    /// </summary>
    [Fact]
    public async Task APageAskedByManyAtOnceIsRenderedOnce()
    {
        using var service = Seeded();
        using var http = new HttpClient();
        var pages = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => http.GetStringAsync(service.BaseUrl + "/")));
        Assert.All(pages, p => Assert.Equal(pages[0], p));
        // The exporter answers from a snapshot it refreshes at most once a second.
        string? line = null;
        // Up to 40 tries with a 100 ms pause before each give the snapshot at least four seconds
        // to catch up, well over its refresh interval. The loop stops at the first sample it sees.
        for (int i = 0; i < 40 && line is null; i++)
        {
            await Task.Delay(100);
            // The opening brace in the prefix picks a labelled sample and passes over the comment
            // lines of the metrics text, which start with a hash sign.
            line = (await http.GetStringAsync(service.BaseUrl + "/metrics")).Split('\n').FirstOrDefault(l => l.StartsWith("dashway_site_renders_total{", StringComparison.Ordinal));
        }
        Assert.NotNull(line);
        // The sample's value is the text after the last space.
        Assert.Equal("1", line.Split(' ')[^1]);
    }

    /// <summary>
    /// An explicit choice wins over the header. Otherwise the supported language with the highest
    /// weight is taken, where a missing weight counts as 1: "en-GB,zh;q=0.7" gives English.
    /// Unsupported languages are passed over, so "fr-FR, zh-TW;q=0.5" gives Chinese; a weight of 0
    /// rules a language out, and with no match the result is English.
    /// </summary>
    [Theory]
    [InlineData(null, null, SiteLanguage.English)]
    [InlineData(null, "zh-CN,zh;q=0.9,en;q=0.8", SiteLanguage.Chinese)]
    [InlineData(null, "en-GB,zh;q=0.7", SiteLanguage.English)]
    [InlineData(null, "fr-FR, zh-TW;q=0.5", SiteLanguage.Chinese)]
    [InlineData(null, "fr-FR, de;q=0.5", SiteLanguage.English)]
    [InlineData(null, "zh;q=0, en;q=0.1", SiteLanguage.English)]
    [InlineData("en", "zh-CN", SiteLanguage.English)]
    [InlineData("zh", "en-US", SiteLanguage.Chinese)]
    public void TheLanguageComesFromTheSwitchElseAcceptLanguage(string? chosen, string? accept, SiteLanguage expected) =>
        Assert.Equal(expected, SiteText.Pick(chosen, accept));

    [Fact]
    public async Task BoardPagesShareRanksAcrossPagesAndFindPlayersOnSqlite()
    {
        using var service = new LocalService();
        await BoardPagesShareRanksAcrossPagesAndFindPlayers(service.Store);
    }

    [NeedsFact("postgres")]
    public async Task BoardPagesShareRanksAcrossPagesAndFindPlayersOnPostgres()
    {
        // A new database, because the shared body expects exact counts and would fail on rows left
        // by another test.
        using var service = new LocalService(Postgres.Server.NewDatabase());
        await BoardPagesShareRanksAcrossPagesAndFindPlayers(service.Store);
    }

    /// <summary>
    /// Runs the same checks for both databases. The store must hold no boards or players yet, and
    /// the steps build on each other: the players named in the first loop are the ones who race and
    /// are looked up later.
    /// </summary>
    private static async Task BoardPagesShareRanksAcrossPagesAndFindPlayers(RankStore store)
    {
        string M(int i) => SiteFixture.M(i);
        // Score: 30 players in steps of 10 with a run of three equal values across the offset 10 (places 9 to 11).
        for (int i = 0; i < 30; i++)
        {
            // Gives Kai0 to Kai24 and kAI-25 to kAI-29, so that searches can tell matching in any
            // letter case from returning the name as stored.
            await store.Players.SetNicknameAsync(M(i), i < 25 ? $"Kai{i}" : $"kAI-{i}");
            // Players 8, 9 and 10 all get 220: 300 - 8 * 10 for each. Player 7 has 230 and player
            // 11 has 190, so the three share rank 9 and player 11 is 12th.
            await store.Scores.SubmitAsync(M(i), 1, i is 9 or 10 ? 300 - 8 * 10 : 300 - i * 10);
        }
        var queries = new SiteQueries(store);
        Assert.Equal([1L, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 12], (await queries.PageAsync(SiteBoard.Score, 0, 12)).Select(r => r.Rank));
        // Skipping nine rows lands inside the tie, on its second player. The rank must still be 9,
        // so it has to take account of rows before the page and cannot be counted from the offset,
        // which would give 10.
        Assert.Equal([9L, 9, 12], (await queries.PageAsync(SiteBoard.Score, 9, 3)).Select(r => r.Rank));
        Assert.Equal(30, await queries.CountAsync(SiteBoard.Score));
        Assert.Empty(await queries.PageAsync(SiteBoard.Stars, 0, 10));
        // A board without entries reports 0 as its last change.
        Assert.Equal(0, await queries.LastChangeAsync(SiteBoard.Stars, []));
        Assert.True(await queries.LastChangeAsync(SiteBoard.Score, []) > 0);

        // Racing: equal times share a rank on a level; the board of all levels counts levels first, then the sum.
        await store.Racing.SubmitAsync(M(0), 1, 1, 900, 1, new byte[12]);
        // This run and the next tie at 800 with different cars, and both are shorter recordings
        // than the 12 bytes sent for the 900 run, so the record's car order and frame length show
        // whose run was returned.
        await store.Racing.SubmitAsync(M(1), 1, 1, 800, 2, new byte[6]);
        await store.Racing.SubmitAsync(M(2), 1, 1, 800, 3, new byte[6]);
        await store.Racing.SubmitAsync(M(0), 1, 2, 500, 1, new byte[6]);
        Assert.Equal([(1L, 800.0, 2), (1, 800, 3), (3, 900, 1)], (await queries.PageAsync(SiteBoard.Racing(1, 1), 0, 50)).Select(r => (r.Rank, r.Value, r.Car)));
        // Player 0 has 900 + 500 = 1400 over two levels and comes first despite the larger sum,
        // because the number of levels is compared before it. The other two have one level and 800
        // each and share rank 2.
        Assert.Equal([(1L, 2, 1400.0), (2, 1, 800), (2, 1, 800)], (await queries.PageAsync(SiteBoard.AllLevels, 0, 50)).Select(r => (r.Rank, r.Levels, r.Value)));
        // Counts players, not runs: four runs were stored for three players.
        Assert.Equal(3, await queries.CountAsync(SiteBoard.AllLevels));
        var record = Assert.IsType<SiteRun>(await queries.RecordAsync(1, 1));
        // Kai1 and Kai2 are level at 800; the record expected is that of Kai1, who was submitted
        // first, with its 6 bytes of frames.
        Assert.Equal(("Kai1", 800L, 6), (record.Nickname, record.Time, record.Frames.Length));
        Assert.Null(await queries.RecordAsync(2, 1));

        // Search: a prefix in any case, each name once, at most MaxHits; a pattern's special characters are plain letters.
        var hits = await queries.SearchAsync("kai");
        // All 30 names start with "kai" when case is ignored, so the result is cut at the limit.
        Assert.Equal(SiteQueries.MaxHits, hits.Count);
        // The order ignores case, while the names themselves are compared exactly, so a name
        // returned in altered letter case would not pass.
        Assert.Equal(hits.Order(StringComparer.OrdinalIgnoreCase), hits, StringComparer.Ordinal);
        Assert.Equal(["kAI-25", "kAI-26", "kAI-27", "kAI-28", "kAI-29"], await queries.SearchAsync("KAI-"));
        Assert.Empty(await queries.SearchAsync("%"));
        // As a pattern character the underscore would stand for one character of any kind and
        // match Kai0; taken literally it matches no name here.
        Assert.Empty(await queries.SearchAsync("Kai_"));

        // A player's places: shared ranks on every board they are on.
        var kai0 = Assert.Single(await queries.PlayersAsync("Kai0", 5));
        Assert.Equal((1L, 300.0), (kai0.Score!.Value.Rank, kai0.Score.Value.Value));
        // A board the player has no entry on is null, not a row with rank 0.
        Assert.Null(kai0.Stars);
        Assert.Equal((1L, 2, 1400.0), (kai0.AllLevels!.Value.Rank, kai0.AllLevels.Value.Levels, kai0.AllLevels.Value.Value));
        // The 900 on level 1-1 is behind two times of 800 and so third; on 1-2 the player is
        // alone.
        Assert.Equal([(1, 1, 3L), (1, 2, 1L)], kai0.Levels.Select(l => (l.Chapter, l.Level, l.Row.Rank)));
        Assert.Equal(9, Assert.Single(await queries.PlayersAsync("Kai10", 5)).Score!.Value.Rank);
        // The lookup ignores letter case and gives back the nickname as it was stored.
        Assert.Equal("Kai0", Assert.Single(await queries.PlayersAsync("KAI0", 5)).Nickname);
        Assert.Empty(await queries.PlayersAsync("Kai99", 5));
    }

    /// <summary>
    /// The caller owns the returned service and disposes it. Seeding is waited for here, so that
    /// synchronous tests can use it and no page is requested before the data is in.
    /// </summary>
    private static LocalService Seeded()
    {
        var service = new LocalService();
        SiteFixture.SeedAsync(service.Store).GetAwaiter().GetResult();
        return service;
    }

    /// <summary>
    /// Turning the value into a string inside the page lets a whole array come back in one
    /// evaluation. The expression must yield an array, or AsArray throws.
    /// </summary>
    private static JsonArray Json(Browser browser, string expression) =>
        JsonNode.Parse(browser.Eval("JSON.stringify(" + expression + ")")!.GetValue<string>())!.AsArray();

    /// <summary>
    /// A JSON string is also a valid JavaScript literal, so quotes and backslashes in a name cannot
    /// end the string early within an evaluated expression.
    /// </summary>
    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Polls about every 50 ms for up to 20 seconds. The condition is tested before the deadline,
    /// so one that already holds passes at once, and a timeout fails the test with the condition in
    /// its message.
    /// </summary>
    private static void WaitUntil(Browser browser, string condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The double negation turns any JavaScript value into true or false; a missing result
        // counts as not yet.
        while (browser.Eval("!!(" + condition + ")")?.GetValue<bool>() != true)
        {
            Assert.True(DateTime.UtcNow < deadline, "the page never got to: " + condition);
            Thread.Sleep(50);
        }
    }
}

/// <summary>
/// Takes the rankings site's screenshots for the docs into the folder named by DASHWAY_SITE_SHOTS
/// (docs/screenshots/site); skipped when it is not set.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class RankingsSiteScreenshots
{
    /// <summary>
    /// A test marker that decides from the environment whether the test runs, so an ordinary test
    /// run writes no image files.
    /// </summary>
    public sealed class ShotsFactAttribute : FactAttribute
    {
        public ShotsFactAttribute()
        {
            // xUnit skips a test whose Skip text is set and shows that text as the reason. An
            // empty variable counts as not set.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DASHWAY_SITE_SHOTS"))) Skip = "set DASHWAY_SITE_SHOTS=DIR to take the site's screenshots";
        }
    }

    [ShotsFact]
    public void TakeThem()
    {
        // Not null here, because the attribute skips the test when the variable is missing or
        // empty.
        string dir = Environment.GetEnvironmentVariable("DASHWAY_SITE_SHOTS")!;
        Directory.CreateDirectory(dir);
        using var service = new LocalService();
        SiteFixture.SeedAsync(service.Store).GetAwaiter().GetResult();
        using var browser = new Browser();
        foreach (var (name, page, width, height, play) in new[]
        {
            ("overview-phone", "/", 412, 915, false), ("overview-desktop", "/", 1366, 900, false), ("overview-zh", "/?lang=zh", 412, 915, false),
            ("board-score-page2", "/boards/score?page=2", 412, 915, false), ("board-racing-all", "/boards/racing", 1366, 900, false),
            ("level-desktop", "/boards/racing/1-1", 1366, 900, true), ("level-phone", "/boards/racing/1-1", 412, 915, true),
            ("player", "/players/Ann", 412, 915, false), ("player-run", "/players/Ann?level=1-1", 1366, 1100, true), ("search", "/players?q=a", 412, 915, false),
            ("world-levels", "/levels", 412, 915, false), ("world-level", "/levels/1", 1366, 900, true),
            ("daily-phone", "/daily", 412, 915, false), ("daily-desktop", "/daily", 1366, 900, false),
        })
        {
            browser.Open(service.BaseUrl + page, width, height);
            // The flag is set for pages that show a recorded run; on the others there may be no
            // play button to click.
            if (play)
            {
                browser.Eval("document.querySelector('button.play').click()");
                // Lets the playback run for seven seconds, so the picture shows the car under way
                // instead of at its start.
                Thread.Sleep(7000);
                // On the player's page the figure is brought to the middle of the window just
                // before the picture is taken.
                if (name == "player-run") browser.Eval("document.querySelector('figure.map').scrollIntoView({ block: 'center' })");
            }
            // The file is named after the entry, and an earlier picture of the same name is
            // overwritten.
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), browser.Screenshot(false));
        }
    }
}
