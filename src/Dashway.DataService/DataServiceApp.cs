using System.Globalization;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.DataService.Web;
using Microsoft.AspNetCore.HttpOverrides;

namespace Dashway.DataService;

/// <summary>
/// The game's data service on Kestrel: the message endpoint "/gamestatic.asmx/GameStaticData{key}",
/// the ad rule file, the analytics intake and the rankings page. Stateless: all state is in the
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
        var limits = new RateLimits(options);
        var refusals = new RefusalLog(log);
        var signatures = new SignatureCheck(store);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            events.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            limits.Dispose();
            refusals.Dispose();
        });
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        log.LogInformation("Dashway data service: {Kind} store, content {Content}", store.Kind, content.Root);

        app.MapPost(DataPath + "{key}", async (HttpContext ctx, string key) =>
        {
            if (!limits.Peers.TryTake(RateLimits.PeerKey(ctx.Connection.RemoteIpAddress))) return Limited(refusals, byPeer: true);
            if (!uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out uint k) || GameDataHandler.BodyLimit(k) == 0)
            {
                return Refuse(ctx, refusals, key, new Refusal(StatusCodes.Status404NotFound, "unknown key"));
            }
            try
            {
                var body = await ReadBody(ctx, GameDataHandler.BodyLimit(k));
                string? signature = ctx.Request.Headers[Tumbleweave.RequestSignature.Header];
                // Reading a rank key undoes the byte table in place; the signature is of the bytes as sent.
                var sent = signature is null ? body : (byte[])body.Clone();
                string machine = handler.Machine(k, body, out var message);
                if (!limits.Machines.TryTake(machine)) return Limited(refusals, byPeer: false);
                signatures.Check(k, machine, sent, signature);
                return Results.Bytes(handler.Answer(k, machine, message), "application/octet-stream");
            }
            catch (Refusal r)
            {
                return Refuse(ctx, refusals, key, r);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("{Key} from {Peer}: failed ({Type}: {Message})", key, ctx.Connection.RemoteIpAddress, e.GetType().Name, e.Message);
                return Results.Text("internal error", statusCode: StatusCodes.Status500InternalServerError);
            }
        });

        app.MapPost(AnalyticsPath, async (HttpContext ctx) =>
        {
            if (!limits.Peers.TryTake(RateLimits.PeerKey(ctx.Connection.RemoteIpAddress))) return Limited(refusals, byPeer: true);
            try
            {
                var body = await ReadBody(ctx, MaxEventBytes);
                var e = handler.ReadEvent(body);
                // A table of its own: a burst of analytics never costs the same machine its rank requests.
                if (!limits.Analytics.TryTake(e.Machine!)) return Limited(refusals, byPeer: false);
                events.Add(e.Machine!, e.MainKey!, e.SubKey ?? "", e.Dic);
                return Results.Ok();
            }
            catch (Refusal r)
            {
                return Refuse(ctx, refusals, "analytics", r);
            }
        });

        app.MapGet("/Config/{kind}/{platform}/{file}", (string kind, string platform, string file) =>
            kind == "4" && platform == "1" && file == "ADRuleCfg_Android.json"
                ? Results.Bytes(content.AdRuleFile, "application/json")
                : Results.NotFound());

        app.MapGet("/", () => Results.Content(RankingsPage.Render(store, content), "text/html; charset=utf-8"));

        return app;
    }

    private static IResult Refuse(HttpContext ctx, RefusalLog log, string key, Refusal r)
    {
        log.Refused(key, ctx.Connection.RemoteIpAddress?.ToString() ?? "?", r);
        return Results.Text(r.Message, statusCode: r.Status);
    }

    private static IResult Limited(RefusalLog log, bool byPeer)
    {
        log.Limited(byPeer);
        return Results.Text(byPeer ? "too many requests from this address" : "too many requests from this machine", statusCode: StatusCodes.Status429TooManyRequests);
    }

    /// <summary>X-Forwarded-For believed from the given proxies only (one hop); the defaults' loopback entries are cleared.</summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
        {
            if (System.Net.IPNetwork.TryParse(p, out var network)) o.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(p, out var address)) o.KnownProxies.Add(address);
            else throw new FormatException($"--trusted-proxy '{p}' is not an address or a network");
        }
        return o;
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
