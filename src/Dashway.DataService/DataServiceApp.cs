using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.DataService.Web;
using Microsoft.AspNetCore.HttpOverrides;

namespace Dashway.DataService;

/// <summary>
/// The game's data service on Kestrel: the message endpoint "/gamestatic.asmx/GameStaticData{key}",
/// the ad rule file, the analytics intake and the rankings site. Stateless: all state is in the
/// database, so any number of instances may run on one PostgreSQL.
/// </summary>
public static class DataServiceApp
{
    public const string DataPath = GameDataEndpoints.DataPath;
    public const string AnalyticsPath = "/InformationCollection/Collect.ashx";

    /// <summary>Largest analytics record.</summary>
    public const int MaxEventBytes = 8 * 1024;

    /// <summary>Builds the service; throws <see cref="FormatException"/> with a clear message when its content or database is refused.</summary>
    public static WebApplication Build(ServiceOptions options, string urls)
    {
        var content = GameContent.Load(GameContent.Resolve(options.ContentDirectory));
        var store = options.PostgresConnection.Length > 0 ? RankStore.Postgres(options.PostgresConnection) : RankStore.Sqlite(options.DataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = GameDataHandler.MaxRacingBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var events = new EventSink(store, options.MaxEvents);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(content);
        builder.Services.AddSingleton(events);
        builder.Services.AddSingleton<GameDataHandler>();
        builder.Services.AddSingleton(new RateLimits(options));
        builder.Services.AddSingleton(new SignatureCheck(store));
        builder.Services.AddSingleton(sp => new RefusalLog(sp.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DataServiceApp).Namespace!)));
        var app = builder.Build();
        var log = app.Logger;
        events.Log = log;
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        handler.MaxPendingRuns = options.MaxPendingRuns;
        StartLocalVerifier(app, options, store, content, log);
        var limits = app.Services.GetRequiredService<RateLimits>();
        var refusals = app.Services.GetRequiredService<RefusalLog>();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            events.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            limits.Dispose();
            refusals.Dispose();
        });
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        log.LogInformation("Dashway data service: {Kind} store, content {Content}", store.Kind, content.Root);

        app.MapGameData();

        app.MapPost(AnalyticsPath, async (HttpContext ctx) =>
        {
            if (!limits.Peers.TryTake(RateLimits.PeerKey(ctx.Connection.RemoteIpAddress))) return GameDataEndpoints.Limited(refusals, byPeer: true);
            try
            {
                var body = await GameDataEndpoints.ReadBody(ctx, MaxEventBytes);
                var e = handler.ReadEvent(body);
                // A table of its own: a burst of analytics never costs the same machine its rank requests.
                if (!limits.Analytics.TryTake(e.Machine!)) return GameDataEndpoints.Limited(refusals, byPeer: false);
                events.Add(e.Machine!, e.MainKey!, e.SubKey ?? "", e.Dic);
                return Results.Ok();
            }
            catch (Refusal r)
            {
                return GameDataEndpoints.Refuse(ctx, refusals, "analytics", r);
            }
        });

        app.MapGet("/Config/{kind}/{platform}/{file}", (string kind, string platform, string file) =>
            kind == "4" && platform == "1" && file == "ADRuleCfg_Android.json"
                ? Results.Bytes(content.AdRuleFile, "application/json")
                : Results.NotFound());

        new RankingsSite(store, content, log).Map(app);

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
