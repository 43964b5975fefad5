using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.DataService.Web;

namespace Dashway.DataService;

/// <summary>
/// The game's data service on Kestrel: the message endpoint "/gamestatic.asmx/GameStaticData{key}",
/// the ad rule file, the analytics intake and the rankings page. Stateless: all state is in the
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
        builder.Services.AddSingleton(new MachineRateLimiter(options.RequestsPerMinute));
        var app = builder.Build();
        var log = app.Logger;
        events.Log = log;
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        var limiter = app.Services.GetRequiredService<MachineRateLimiter>();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            // What is queued is stored before the database closes.
            events.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            store.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        });
        log.LogInformation("Dashway data service: {Kind} store, content {Content}", store.Kind, content.Root);

        app.MapGameData();

        app.MapPost(AnalyticsPath, async (HttpContext ctx) =>
        {
            try
            {
                var body = await GameDataEndpoints.ReadBody(ctx, MaxEventBytes);
                var e = handler.ReadEvent(body);
                // A bucket of its own: a burst of analytics never costs the same machine its rank requests.
                if (!limiter.TryTake("analytics:" + e.Machine)) throw new Refusal(StatusCodes.Status429TooManyRequests, "too many events from " + e.Machine);
                events.Add(e.Machine!, e.MainKey!, e.SubKey ?? "", e.Dic);
                return Results.Ok();
            }
            catch (Refusal r)
            {
                return GameDataEndpoints.Refuse(ctx, log, "analytics", r);
            }
        });

        app.MapGet("/Config/{kind}/{platform}/{file}", (string kind, string platform, string file) =>
            kind == "4" && platform == "1" && file == "ADRuleCfg_Android.json"
                ? Results.Bytes(content.AdRuleFile, "application/json")
                : Results.NotFound());

        app.MapGet("/", async (CancellationToken ct) => Results.Content(await RankingsPage.RenderAsync(store, content, ct), "text/html; charset=utf-8"));

        return app;
    }
}
