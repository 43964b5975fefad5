using System.IO.Compression;
using Dashway.DataService.Operations;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.DataService.Web;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.ResponseCompression;
using OpenTelemetry.Metrics;

namespace Dashway.DataService;

/// <summary>
/// The game's data service on Kestrel: the message endpoint "/gamestatic.asmx/GameStaticData{key}",
/// the ad rule file, the analytics intake and the rankings site, with health (/healthz, /readyz) and
/// metrics (/metrics). All lasting state is in the database, so any number of instances may run on one
/// PostgreSQL; each keeps the boards' order in memory and catches up with the verifiers' and the other
/// instances' writes before it reads.
/// </summary>
public static class DataServiceApp
{
    public const string DataPath = GameDataEndpoints.DataPath;
    public const string AnalyticsPath = "/InformationCollection/Collect.ashx";

    /// <summary>Largest analytics record.</summary>
    public const int MaxEventBytes = 8 * 1024;

    /// <summary>
    /// Builds the service; throws <see cref="FormatException"/> or <see cref="IOException"/> with a clear
    /// message when its content, data folder or database is refused. <paramref name="configure"/> adds to
    /// the builder (tests add a log sink).
    /// </summary>
    public static WebApplication Build(ServiceOptions options, string urls, Action<WebApplicationBuilder>? configure = null)
    {
        var content = GameContent.Load(GameContent.Resolve(options.ContentDirectory));
        var store = options.PostgresConnection.Length > 0 ? RankStore.Postgres(options.PostgresConnection) : RankStore.Sqlite(options.DataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(GameDataHandler.MaxRacingBytes, GameDataHandler.MaxPublishBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        // Every line starts with its UTC time; "json" writes one JSON object a line for log collectors.
        if (options.LogFormat == "json")
        {
            builder.Logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
                o.UseUtcTimestamp = true;
            });
        }
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Under systemd (Type=notify) the service says when it is ready and logs without colours.
        builder.Services.AddSystemd();

        var events = new EventSink(store, options.MaxEvents);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(content);
        builder.Services.AddSingleton(events);
        builder.Services.AddSingleton<GameDataHandler>();
        builder.Services.AddSingleton(sp => new StoreClosing(events, store, sp.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DataServiceApp).Namespace!)));
        builder.Services.AddSingleton(new RateLimits(options));
        builder.Services.AddSingleton(new SignatureCheck(store));
        builder.Services.AddSingleton(sp => new RefusalLog(sp.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DataServiceApp).Namespace!)));
        builder.Services.AddSingleton<DatabaseOutage>();
        builder.Services.AddSingleton<VerificationLag>();
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: ["ready"]);
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServiceMetrics.MeterName)
            .AddMeter("Microsoft.AspNetCore.Hosting")
            .AddMeter("System.Runtime")
            .AddPrometheusExporter());
        // The page and text answers are compressed for clients that ask; the game's binary replies are not.
        builder.Services.AddResponseCompression(o =>
        {
            o.EnableForHttps = true;
            o.Providers.Add<BrotliCompressionProvider>();
            o.Providers.Add<GzipCompressionProvider>();
        });
        builder.Services.Configure<BrotliCompressionProviderOptions>(o => o.Level = CompressionLevel.Fastest);
        builder.Services.Configure<GzipCompressionProviderOptions>(o => o.Level = CompressionLevel.Fastest);
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Logger;
        events.Log = log;
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        handler.MaxPendingRuns = options.MaxPendingRuns;
        handler.MaxPendingLevels = options.MaxPendingLevels;
        handler.ReportLimit = options.LevelReportLimit;
        handler.LevelWords = Levels.BadWords.Load(options.LevelNameWordsPath());
        StartLocalVerifier(app, options, store, content, log);
        WatchVerificationLag(app, store, app.Services.GetRequiredService<VerificationLag>());
        var limits = app.Services.GetRequiredService<RateLimits>();
        var refusals = app.Services.GetRequiredService<RefusalLog>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        // Taken from the container here, so the container owns it: disposing the app (which running it does at the
        // end) closes the event sink and the store after the service has stopped, awaited, not waited for.
        app.Services.GetRequiredService<StoreClosing>();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            limits.Dispose();
            refusals.Dispose();
        });
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        log.LogInformation("Dashway data service: {Kind} store at {Where}, content {Content}", store.Kind, store.Database.Where, content.Root);

        app.Use(SecurityHeaders);
        app.UseResponseCompression();

        app.MapGameData();

        app.MapPost(AnalyticsPath, async (HttpContext ctx) =>
        {
            if (!limits.Peers.TryTake(RateLimits.PeerKey(ctx.Connection.RemoteIpAddress))) return GameDataEndpoints.Limited(refusals, metrics, "analytics", byPeer: true);
            try
            {
                var body = await GameDataEndpoints.ReadBody(ctx, MaxEventBytes);
                var e = handler.ReadEvent(body);
                // A table of its own: a burst of analytics never costs the same machine its rank requests.
                if (!limits.Analytics.TryTake(e.Machine!)) return GameDataEndpoints.Limited(refusals, metrics, "analytics", byPeer: false);
                events.Add(e.Machine!, e.MainKey!, e.SubKey ?? "", e.Dic);
                metrics.Request("analytics", StatusCodes.Status200OK);
                return Results.Ok();
            }
            catch (Refusal r)
            {
                return GameDataEndpoints.Refuse(ctx, refusals, metrics, "analytics", r);
            }
        });

        app.MapMethods("/Config/{kind}/{platform}/{file}", [HttpMethods.Get, HttpMethods.Head], (HttpContext ctx, string kind, string platform, string file) =>
        {
            if (kind != "4" || platform != "1" || file != "ADRuleCfg_Android.json") return Results.NotFound();
            ctx.Response.Headers.CacheControl = "public, max-age=300";
            return Results.Bytes(content.AdRuleFile, "application/json");
        });

        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });
        app.MapPrometheusScrapingEndpoint("/metrics");

        // The site's pages are made again once the boards changed (a write here, or one caught up with).
        var days = app.Services.GetRequiredService<GameDataHandler>();
        new RankingsSite(store, content, log, () => store.Changes, () => days.Today, metrics).Map(app);

        return app;
    }

    /// <summary>On SQLite: the one local verifier, unless told otherwise (--verifier none) or none is found.</summary>
    private static void StartLocalVerifier(WebApplication app, ServiceOptions options, RankStore store, GameContent content, ILogger log)
    {
        if (store.Database.IsPostgres || options.Verifier == ServiceOptions.NoVerifier) return;
        if (LocalVerifier.Find(options.Verifier) is not { } program)
        {
            log.LogWarning("No verifier program found ({Name}, --verifier PATH): runs wait in the queue until one runs", LocalVerifier.ProgramName);
            return;
        }
        LocalVerifier? verifier = null;
        app.Lifetime.ApplicationStarted.Register(() => verifier = LocalVerifier.Start(program, options.DataDirectory, content.Root, log));
        app.Lifetime.ApplicationStopping.Register(() => verifier?.Dispose());
    }

    /// <summary>Every few seconds, the age of the oldest run waiting for a verifier (which may be any process) for the metrics.</summary>
    private static void WatchVerificationLag(WebApplication app, RankStore store, VerificationLag lag)
    {
        var stop = app.Lifetime.ApplicationStopping;
        app.Lifetime.ApplicationStarted.Register(() => _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
            do
            {
                try
                {
                    lag.Set(await store.Runs.OldestPendingAgeAsync(stop) / 1e6);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    // The database is out: the requests report that; the gauge keeps its last value.
                }
            }
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
        }, stop).ContinueWith(_ => { }, TaskScheduler.Default));
    }

    /// <summary>
    /// The usual headers of answers that have no script, frames or outside resources; the rankings site's
    /// pages set their own Content-Security-Policy over this one (their playback script and search form).
    /// </summary>
    private static Task SecurityHeaders(HttpContext ctx, RequestDelegate next)
    {
        var h = ctx.Response.Headers;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        h["Referrer-Policy"] = "no-referrer";
        h["Cross-Origin-Opener-Policy"] = "same-origin";
        return next(ctx);
    }

    /// <summary>X-Forwarded-For believed from the given proxies only (one hop); the defaults' loopback entries are cleared.</summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
        {
            if (p.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(p, out var network)) o.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(p, out var address)) o.KnownProxies.Add(address);
            else throw new FormatException($"--trusted-proxy '{p}' is not an address or a network");
        }
        return o;
    }
}
