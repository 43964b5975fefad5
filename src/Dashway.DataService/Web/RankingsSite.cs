using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Dashway.DataService.Operations;
using Dashway.DataService.Store;
using Microsoft.Extensions.Primitives;

namespace Dashway.DataService.Web;

/// <summary>
/// The rankings site on the service: its routes (GET and HEAD), and a short-lived cache of rendered
/// pages. A page is rendered once per language and query, kept with its gzip and Brotli forms and
/// an ETag, and served from memory for <see cref="Fresh"/> (longer for a page that took long to render:
/// 20 times its render time, so rendering again never takes more than a twentieth of a core); for a
/// while after that the kept page is still served while one background render makes it again, so a
/// page costs a lookup and a copy however large the boards are.
/// </summary>
public sealed class RankingsSite
{
    /// <summary>How long a rendered page is served as it is (also its Cache-Control max-age).</summary>
    public static readonly TimeSpan Fresh = TimeSpan.FromSeconds(5);

    /// <summary>How long past <see cref="Fresh"/> a kept page may still be served while it is rendered again.</summary>
    public static readonly TimeSpan Stale = TimeSpan.FromSeconds(60);

    /// <summary>Pages kept at most (every search is one); past it the cache starts empty again.</summary>
    public const int MaxPages = 4096;

    private const string HtmlType = "text/html; charset=utf-8";

    private readonly SitePages pages;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, Page> cache = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<Task<Page>>> rendering = new(StringComparer.Ordinal);
    private int kept;
    private readonly Func<long> version;
    private readonly byte[]?[] cars;
    private readonly Func<DateOnly> today;
    private readonly ServiceMetrics? metrics;

    private sealed class Page
    {
        public required Representation Plain { get; init; }
        public required Representation Gzip { get; init; }
        public required Representation Brotli { get; init; }
        public required int Status { get; init; }
        public required long Made { get; init; }

        /// <summary>How long this page is served as it is.</summary>
        public required TimeSpan Fresh { get; init; }

        /// <summary>The boards' change count the page was made at.</summary>
        public required long Version { get; init; }
        public int Refreshing;
    }

    private sealed record Representation(byte[] Body, string ETag, string? Encoding);

    /// <summary>
    /// The site on <paramref name="store"/>. <paramref name="changes"/> is a count that moves with every
    /// write to the boards (none: pages age by time alone): a kept page made before the count moved is
    /// made again for the next asker, one render at a time. <paramref name="today"/> is the service's UTC day
    /// (none: the machine's), whose daily challenge board is today's.
    /// </summary>
    public RankingsSite(RankStore store, GameContent content, ILogger log, Func<long>? changes = null, Func<DateOnly>? today = null, ServiceMetrics? metrics = null)
    {
        this.log = log;
        this.metrics = metrics;
        this.today = today ?? (() => DateOnly.FromDateTime(DateTime.UtcNow));
        version = changes ?? (() => 0);
        cars = new byte[]?[SiteText.CarCount];
        for (int i = 0; i < cars.Length; i++)
        {
            var path = Path.Combine(content.Root, "Shop", $"Car{i}_Cyan.png");
            cars[i] = File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        pages = new SitePages(store, content, cars.Select(c => c is not null).ToArray());
    }

    /// <summary>Adds the site's routes to <paramref name="app"/>.</summary>
    public void Map(WebApplication app)
    {
        string[] read = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/", read, (RequestDelegate)ServeOverview);
        app.MapMethods("/boards/score", read, (HttpContext ctx) => ServeBoard(ctx, SiteBoard.Score));
        app.MapMethods("/boards/stars", read, (HttpContext ctx) => ServeBoard(ctx, SiteBoard.Stars));
        app.MapMethods("/boards/racing", read, (HttpContext ctx) => ServeBoard(ctx, SiteBoard.AllLevels));
        app.MapMethods("/boards/racing/{id}", read, (HttpContext ctx, string id) =>
            SitePages.ParseLevel(id) is { } level ? ServeBoard(ctx, SiteBoard.Racing(level.Chapter, level.Level)) : ServeNotFound(ctx));
        app.MapMethods("/levels", read, (RequestDelegate)ServeWorldLevels);
        app.MapMethods("/levels/{id}", read, (HttpContext ctx, string id) =>
            long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0 && id.Length <= 18
                ? Serve(ctx, "", h => pages.WorldLevelAsync(h, n, CancellationToken.None))
                : ServeNotFound(ctx));
        app.MapMethods("/daily", read, (RequestDelegate)ServeDaily);
        app.MapMethods("/players", read, (RequestDelegate)ServeSearch);
        app.MapMethods("/players/{name}", read, (HttpContext ctx, string name) => ServePlayer(ctx, name, ""));
        // Any other address read by a browser: the site's own 404 page (a catch-all comes after every other route).
        app.MapMethods("/{*rest}", read, (RequestDelegate)ServeNotFound);
        app.MapMethods("/site.js", read, (HttpContext ctx) => Static(ctx, Script, "text/javascript; charset=utf-8"));
        app.MapMethods("/robots.txt", read, (HttpContext ctx) => Static(ctx, Robots, "text/plain; charset=utf-8"));
        app.MapMethods("/favicon.svg", read, (HttpContext ctx) => Static(ctx, Favicon, "image/svg+xml"));
        app.MapMethods("/favicon.ico", read, (HttpContext ctx) => Static(ctx, Favicon, "image/svg+xml"));
        app.MapMethods("/cars/{file}", read, (HttpContext ctx, string file) =>
        {
            if (file.Length == 5 && file.EndsWith(".png", StringComparison.Ordinal) && file[0] is >= '0' and <= '9' && file[0] - '0' < cars.Length && cars[file[0] - '0'] is { } png)
            {
                return Static(ctx, png, "image/png");
            }
            return ServeNotFound(ctx);
        });
    }

    private static readonly byte[] Script = Encoding.UTF8.GetBytes(SiteHtml.PlayScript);

    private static readonly byte[] Robots = Encoding.UTF8.GetBytes("User-agent: *\nAllow: /\nDisallow: /players?\nDisallow: /gamestatic.asmx/\nDisallow: /InformationCollection/\nDisallow: /Config/\n");

    private static readonly byte[] Favicon = Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 32 32\"><rect width=\"32\" height=\"32\" rx=\"7\" fill=\"#0b0620\"/>"
        + "<path d=\"M4 24h24\" stroke=\"#00e5ff\" stroke-width=\"2.5\" stroke-linecap=\"round\"/><path d=\"M8 19l3.5-7h8l4.5 7z\" fill=\"#ff3d7f\"/>"
        + "<circle cx=\"11\" cy=\"20.5\" r=\"2.8\" fill=\"#ffc400\"/><circle cx=\"21\" cy=\"20.5\" r=\"2.8\" fill=\"#ffc400\"/></svg>");

    /// <summary>A search text as the site takes it: trimmed, at most 24 characters (the longest nickname).</summary>
    private static string Bounded(StringValues q)
    {
        string s = q.ToString().Trim();
        return s.Length > 24 ? s[..24] : s;
    }

    /// <summary>The 404 page, kept once for every address that has none (whatever was asked).</summary>
    private Task ServeNotFound(HttpContext ctx) => Serve(ctx, "", h => pages.NotFoundAsync(h, CancellationToken.None), "/404");

    private Task ServeOverview(HttpContext ctx) => Serve(ctx, "", h => pages.OverviewAsync(h, CancellationToken.None));

    /// <summary>The daily boards; the day is part of the kept page's name, so the page turns with the day at once.</summary>
    private Task ServeDaily(HttpContext ctx)
    {
        var day = today();
        return Serve(ctx, "", h => pages.DailyAsync(h, day, CancellationToken.None), "/daily", day.DayNumber.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A player's page; <paramref name="keep"/> is the part of the query naming the player (the "?name=" form).</summary>
    private Task ServePlayer(HttpContext ctx, string name, string keep)
    {
        string level = ctx.Request.Query["level"].ToString();
        bool pick = level.Length is > 0 and <= 7 && SitePages.ParseLevel(level) is not null;
        string query = pick ? (keep.Length > 0 ? keep + "&" : "") + "level=" + level : keep;
        return Serve(ctx, query, h => pages.PlayerAsync(h, name, pick ? level : null, CancellationToken.None));
    }

    private Task ServeSearch(HttpContext ctx)
    {
        // "?name=" is a player's page for names an address path cannot carry ("." and "..").
        string name = ctx.Request.Query["name"].ToString();
        if (name.Length is > 0 and <= 24) return ServePlayer(ctx, name, "name=" + Uri.EscapeDataString(name));
        string q = Bounded(ctx.Request.Query["q"]);
        return Serve(ctx, q.Length > 0 ? "q=" + Uri.EscapeDataString(q) : "", h => pages.SearchAsync(h, q, CancellationToken.None));
    }

    private Task ServeWorldLevels(HttpContext ctx)
    {
        string given = ctx.Request.Query["sort"].ToString();
        int sort = given.Length == 0 ? 0 : Array.IndexOf(SitePages.LevelSorts, given);
        var pageText = ctx.Request.Query["page"];
        int page = 1;
        if (pageText.Count > 0 && !int.TryParse(pageText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out page)) page = 0;
        if (sort < 0 || page is < 1 or > SitePages.MaxPages) return ServeNotFound(ctx);
        string query = (sort == 0 ? "" : "sort=" + SitePages.LevelSorts[sort]) + (page == 1 ? "" : (sort == 0 ? "" : "&") + "page=" + page.ToString(CultureInfo.InvariantCulture));
        return Serve(ctx, query, h => pages.WorldLevelsAsync(h, sort, page, CancellationToken.None));
    }

    private Task ServeBoard(HttpContext ctx, SiteBoard board)
    {
        var given = ctx.Request.Query["page"];
        int page = 1;
        if (given.Count > 0 && !int.TryParse(given.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out page)) page = 0;
        if (page is < 1 or > SitePages.MaxPages) return ServeNotFound(ctx);
        string query = page == 1 ? "" : "page=" + page.ToString(CultureInfo.InvariantCulture);
        return Serve(ctx, query, h => pages.BoardAsync(h, board, page, CancellationToken.None));
    }

    /// <summary>
    /// Answers with the page of this path, <paramref name="query"/> (the page's own parameters, already
    /// checked) and the request's language, from the cache when it holds it.
    /// </summary>
    private async Task Serve(HttpContext ctx, string query, Func<SiteHtml, Task<(int Status, string Html)>> render, string? pathOf = null, string keyOf = "")
    {
        string asked = ctx.Request.Query["lang"].ToString();
        string? chosen = asked is "en" or "zh" ? asked : null;
        var lang = SiteText.Pick(chosen, ctx.Request.Headers.AcceptLanguage.ToString());
        string path = pathOf ?? ctx.Request.Path.Value ?? "/";
        string key = string.Concat(path, "?", query, chosen is null ? "|" : "|!", SiteText.Code(lang), keyOf);
        Page page;
        try
        {
            page = await LookupAsync(key, () => RenderAsync(new SiteHtml(lang, chosen is not null, path, query), render, version()));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("site page {Path} failed ({Type}: {Message})", path, e.GetType().Name, e.Message);
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("internal error");
            return;
        }
        var headers = ctx.Response.Headers;
        headers.Vary = "Accept-Encoding, Accept-Language";
        headers.ContentLanguage = SiteText.HtmlLang(lang);
        var rep = Choose(page, ctx.Request.Headers.AcceptEncoding);
        await Send(ctx, page.Status, rep, HtmlType, "public, max-age=" + (int)Fresh.TotalSeconds);
    }

    private async Task<Page> LookupAsync(string key, Func<Task<Page>> make)
    {
        long now = Stopwatch.GetTimestamp();
        if (cache.TryGetValue(key, out var page))
        {
            var age = Stopwatch.GetElapsedTime(page.Made, now);
            bool written = page.Version != version();
            if (!written && age < page.Fresh) return page;
            if (age < page.Fresh + Stale)
            {
                // One render at a time per page; everyone else is served the page as kept meanwhile.
                if (Interlocked.CompareExchange(ref page.Refreshing, 1, 0) != 0) return page;
                if (written)
                {
                    // The boards took a write since: the asker gets the page made again.
                    try
                    {
                        return cache[key] = await make();
                    }
                    catch
                    {
                        Volatile.Write(ref page.Refreshing, 0);
                        throw;
                    }
                }
                _ = Task.Run(async () =>
                {
                    try
                    {
                        cache[key] = await make();
                    }
                    catch (Exception e)
                    {
                        Volatile.Write(ref page.Refreshing, 0);
                        log.LogError("site page {Key} failed ({Type}: {Message})", key, e.GetType().Name, e.Message);
                    }
                });
                return page;
            }
        }
        // A page nobody holds (first asked, or kept past its stale time) is rendered once: everyone asking
        // meanwhile waits for that render rather than making one of their own.
        var mine = new Lazy<Task<Page>>(async () =>
        {
            var made = await make();
            if (Interlocked.Increment(ref kept) > MaxPages)
            {
                cache.Clear();
                Interlocked.Exchange(ref kept, 1);
            }
            cache[key] = made;
            return made;
        });
        var render = rendering.GetOrAdd(key, mine);
        try
        {
            return await render.Value;
        }
        finally
        {
            if (ReferenceEquals(render, mine)) rendering.TryRemove(new KeyValuePair<string, Lazy<Task<Page>>>(key, mine));
        }
    }

    private async Task<Page> RenderAsync(SiteHtml html, Func<SiteHtml, Task<(int Status, string Html)>> render, long version)
    {
        metrics?.SiteRender();
        long start = Stopwatch.GetTimestamp();
        var (status, text) = await render(html);
        var body = Encoding.UTF8.GetBytes(text);
        string tag = Convert.ToHexString(SHA256.HashData(body).AsSpan(0, 12)).ToLowerInvariant();
        return new Page
        {
            Status = status,
            Made = Stopwatch.GetTimestamp(),
            Version = version,
            Fresh = TimeSpan.FromTicks(Math.Clamp(Stopwatch.GetElapsedTime(start).Ticks * 20, Fresh.Ticks, Stale.Ticks)),
            Plain = new(body, "\"" + tag + "\"", null),
            Gzip = new(Compress(body, s => new GZipStream(s, CompressionLevel.Fastest)), "\"" + tag + "-gz\"", "gzip"),
            Brotli = new(Compress(body, s => new BrotliStream(s, CompressionLevel.Fastest)), "\"" + tag + "-br\"", "br"),
        };
    }

    private static byte[] Compress(byte[] body, Func<Stream, Stream> wrap)
    {
        using var ms = new MemoryStream(body.Length / 4 + 64);
        using (var z = wrap(ms)) z.Write(body);
        return ms.ToArray();
    }

    /// <summary>Brotli, else gzip, else the plain page, by what the request accepts (a coding with q=0 is refused).</summary>
    private static Representation Choose(Page page, StringValues acceptEncoding)
    {
        bool br = false, gzip = false;
        foreach (var value in acceptEncoding)
        {
            if (value is null) continue;
            foreach (var part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var pieces = part.Split(';', StringSplitOptions.TrimEntries);
                if (pieces.Skip(1).Any(p => p.Replace(" ", "", StringComparison.Ordinal) is "q=0" or "q=0.0" or "q=0.00" or "q=0.000")) continue;
                if (pieces[0].Equals("br", StringComparison.OrdinalIgnoreCase)) br = true;
                else if (pieces[0].Equals("gzip", StringComparison.OrdinalIgnoreCase)) gzip = true;
            }
        }
        return br ? page.Brotli : gzip ? page.Gzip : page.Plain;
    }

    private static Task Static(HttpContext ctx, byte[] body, string type)
    {
        string tag = "\"" + Convert.ToHexString(SHA256.HashData(body).AsSpan(0, 8)).ToLowerInvariant() + "\"";
        return Send(ctx, 200, new Representation(body, tag, null), type, "public, max-age=86400");
    }

    /// <summary>Status, caching headers and (not for HEAD, nor when the client's copy is current) the body.</summary>
    private static async Task Send(HttpContext ctx, int status, Representation rep, string type, string cacheControl)
    {
        var response = ctx.Response;
        response.Headers.CacheControl = cacheControl;
        response.Headers.ETag = rep.ETag;
        response.Headers.XContentTypeOptions = "nosniff";
        // Nothing from elsewhere: the page's own style block, its pictures and the playback file, and the search form.
        response.Headers.ContentSecurityPolicy = Policy;
        if (status == 200 && Matches(ctx.Request.Headers.IfNoneMatch, rep.ETag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.StatusCode = status;
        response.ContentType = type;
        if (rep.Encoding is not null) response.Headers.ContentEncoding = rep.Encoding;
        response.ContentLength = rep.Body.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await response.Body.WriteAsync(rep.Body, ctx.RequestAborted);
    }

    /// <summary>The site's Content-Security-Policy.</summary>
    public const string Policy = "default-src 'none'; script-src 'self'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    private static bool Matches(StringValues ifNoneMatch, string etag)
    {
        foreach (var value in ifNoneMatch)
        {
            if (value is null) continue;
            foreach (var t in value.Split(',', StringSplitOptions.TrimEntries))
            {
                if (t == "*" || t == etag || (t.StartsWith("W/", StringComparison.Ordinal) && t.AsSpan(2).SequenceEqual(etag))) return true;
            }
        }
        return false;
    }
}
