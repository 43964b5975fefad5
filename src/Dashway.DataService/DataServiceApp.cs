using System.Globalization;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.DataService.Web;

namespace Dashway.DataService;

/// <summary>
/// The game's data service on Kestrel: the message endpoint "/gamestatic.asmx/GameStaticData{key}",
/// the ad rule file, the analytics intake and the rankings site. Stateless: all state is in the
/// database, so any number of instances may run on one PostgreSQL.
/// </summary>
public static class DataServiceApp
{
    public const string DataPath = "/gamestatic.asmx/GameStaticData";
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
        var app = builder.Build();
        var log = app.Logger;
        events.Log = log;
        var handler = new GameDataHandler(store, content);
        var limiter = new MachineRateLimiter(options.RequestsPerMinute);
        app.Lifetime.ApplicationStopped.Register(() => events.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)));
        log.LogInformation("Dashway data service: {Kind} store, content {Content}", store.Kind, content.Root);

        app.MapPost(DataPath + "{key}", async (HttpContext ctx, string key) =>
        {
            if (!uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out uint k) || GameDataHandler.BodyLimit(k) == 0)
            {
                return Refuse(ctx, log, key, new Refusal(StatusCodes.Status404NotFound, "unknown key"));
            }
            try
            {
                var body = await ReadBody(ctx, GameDataHandler.BodyLimit(k));
                string machine = handler.Machine(k, body, out var message);
                if (!limiter.TryTake(machine)) throw new Refusal(StatusCodes.Status429TooManyRequests, "too many requests from " + machine);
                return Results.Bytes(handler.Answer(k, machine, message), "application/octet-stream");
            }
            catch (Refusal r)
            {
                return Refuse(ctx, log, key, r);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("{Key} from {Peer}: failed ({Type}: {Message})", key, ctx.Connection.RemoteIpAddress, e.GetType().Name, e.Message);
                return Results.Text("internal error", statusCode: StatusCodes.Status500InternalServerError);
            }
        });

        app.MapPost(AnalyticsPath, async (HttpContext ctx) =>
        {
            try
            {
                var body = await ReadBody(ctx, MaxEventBytes);
                var e = handler.ReadEvent(body);
                // A bucket of its own: a burst of analytics never costs the same machine its rank requests.
                if (!limiter.TryTake("analytics:" + e.Machine)) throw new Refusal(StatusCodes.Status429TooManyRequests, "too many events from " + e.Machine);
                events.Add(e.Machine!, e.MainKey!, e.SubKey ?? "", e.Dic);
                return Results.Ok();
            }
            catch (Refusal r)
            {
                return Refuse(ctx, log, "analytics", r);
            }
        });

        app.MapGet("/Config/{kind}/{platform}/{file}", (string kind, string platform, string file) =>
            kind == "4" && platform == "1" && file == "ADRuleCfg_Android.json"
                ? Results.Bytes(content.AdRuleFile, "application/json")
                : Results.NotFound());

        new RankingsSite(store, content, log).Map(app);

        return app;
    }

    private static IResult Refuse(HttpContext ctx, ILogger log, string key, Refusal r)
    {
        log.LogWarning("{Key} from {Peer}: refused {Status} ({Reason})", key, ctx.Connection.RemoteIpAddress, r.Status, r.Message);
        return Results.Text(r.Message, statusCode: r.Status);
    }

    /// <summary>The whole body, or a 413 refusal as soon as it passes <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]> ReadBody(HttpContext ctx, int limit)
    {
        var request = ctx.Request;
        if (request.ContentLength > limit) throw new Refusal(StatusCodes.Status413PayloadTooLarge, $"body of {request.ContentLength} bytes, more than {limit}");
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n;
            try
            {
                n = await request.Body.ReadAsync(buffer, ctx.RequestAborted);
            }
            catch (BadHttpRequestException e)
            {
                throw new Refusal(e.StatusCode, e.Message);
            }
            if (n == 0) break;
            if (ms.Length + n > limit) throw new Refusal(StatusCodes.Status413PayloadTooLarge, $"body of more than {limit} bytes");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
