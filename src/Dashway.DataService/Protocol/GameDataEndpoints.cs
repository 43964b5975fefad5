using System.Buffers;
using System.Collections.Frozen;
using System.Globalization;
using Dashway.DataService.Operations;
using Tumbleweave;

namespace Dashway.DataService.Protocol;

/// <summary>The message endpoint "/gamestatic.asmx/GameStaticData{key}": every key of the route table on one POST route.</summary>
public static class GameDataEndpoints
{
    public const string DataPath = "/gamestatic.asmx/GameStaticData";

    /// <summary>Maps the game's keys; the handler, the rate limits, the signature check, the metrics and the refusal log come from the app's services.</summary>
    public static IEndpointConventionBuilder MapGameData(this WebApplication app)
    {
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        var limits = app.Services.GetRequiredService<RateLimits>();
        var signatures = app.Services.GetRequiredService<SignatureCheck>();
        var log = app.Services.GetRequiredService<RefusalLog>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        var outage = app.Services.GetRequiredService<DatabaseOutage>();
        var routes = handler.Routes().ToFrozenDictionary(r => r.Key);
        var keyNames = routes.Keys.ToFrozenDictionary(k => k, k => k.ToString(CultureInfo.InvariantCulture));

        return app.MapPost(DataPath + "{key}", async (HttpContext ctx, string key) =>
        {
            if (!limits.Peers.TryTake(RateLimits.PeerKey(ctx.Connection.RemoteIpAddress))) return Limited(log, metrics, "peer", byPeer: true, ctx, limits.Peers.SecondsPerRequest);
            if (!uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out uint k) || !routes.TryGetValue(k, out var route))
            {
                return Refuse(ctx, log, metrics, "unknown", new Refusal(StatusCodes.Status404NotFound, "unknown key"));
            }
            string name = keyNames[k];
            try
            {
                var body = await ReadBody(ctx, route.BodyLimit);
                string? signature = ctx.Request.Headers[RequestSignature.Header];
                // Reading a rank key undoes the byte table in place; the signature is of the bytes as sent.
                var sent = signature is null ? body : (byte[])body.Clone();
                var message = route.Decode(body);
                string machine = route.Machine(message);
                if (machine.Length > 0 && !limits.Machines.TryTake(machine)) return Limited(log, metrics, name, byPeer: false, ctx, limits.Machines.SecondsPerRequest);
                await signatures.CheckAsync(k, machine, sent, signature, ctx.RequestAborted);
                var reply = await route.Answer(machine, message, ctx.RequestAborted);
                outage.Served();
                metrics.Request(name, StatusCodes.Status200OK);
                ctx.Response.Headers.CacheControl = "no-store";
                return Results.Bytes(reply, "application/octet-stream");
            }
            catch (Refusal r)
            {
                return Refuse(ctx, log, metrics, name, r);
            }
            catch (Exception e) when (e is not OperationCanceledException && outage.Cause(e) is { } cause)
            {
                outage.Failed(cause);
                metrics.Request(name, StatusCodes.Status503ServiceUnavailable);
                metrics.Refusal("database_unavailable");
                return DatabaseOutage.Answer();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.Failed(key, Peer(ctx), e);
                metrics.Request(name, StatusCodes.Status500InternalServerError);
                return Results.Text("internal error", statusCode: StatusCodes.Status500InternalServerError);
            }
        });
    }

    /// <summary>The reason of a refusal as a metric label: a few fixed words, never text from the request.</summary>
    public static string Reason(int status) => status switch
    {
        StatusCodes.Status404NotFound => "unknown_key",
        StatusCodes.Status413PayloadTooLarge => "too_large",
        StatusCodes.Status429TooManyRequests => "rate_limited",
        StatusCodes.Status400BadRequest => "bad_request",
        StatusCodes.Status401Unauthorized or StatusCodes.Status403Forbidden => "signature",
        StatusCodes.Status409Conflict => "conflict",
        StatusCodes.Status503ServiceUnavailable => "unavailable",
        _ => "other",
    };

    internal static IResult Refuse(HttpContext ctx, RefusalLog log, ServiceMetrics metrics, string key, Refusal r)
    {
        log.Refused(key, Peer(ctx), r);
        if (r.RetryAfter > 0) ctx.Response.Headers.RetryAfter = r.RetryAfter.ToString(CultureInfo.InvariantCulture);
        metrics.Request(key, r.Status);
        metrics.Refusal(Reason(r.Status));
        return Results.Text(r.Message, statusCode: r.Status);
    }

    /// <summary>
    /// A 429: counted in the interval's summary line and the metrics, never logged one by one. With a
    /// context it says when the next request is welcome (Retry-After, whole seconds), so a client waits
    /// instead of asking again.
    /// </summary>
    internal static IResult Limited(RefusalLog log, ServiceMetrics metrics, string key, bool byPeer, HttpContext? ctx = null, int retryAfter = 0)
    {
        log.Limited(byPeer);
        metrics.Request(key, StatusCodes.Status429TooManyRequests);
        metrics.Refusal(byPeer ? "rate_limited_peer" : "rate_limited");
        if (ctx is not null && retryAfter > 0) ctx.Response.Headers.RetryAfter = retryAfter.ToString(CultureInfo.InvariantCulture);
        return Results.Text(byPeer ? "too many requests from this address" : "too many requests from this machine", statusCode: StatusCodes.Status429TooManyRequests);
    }

    private static string Peer(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>The whole body as one array of its size, or a 413 refusal as soon as it passes <paramref name="limit"/> bytes.</summary>
    internal static async Task<byte[]> ReadBody(HttpContext ctx, int limit)
    {
        var request = ctx.Request;
        if (request.ContentLength > limit) throw new Refusal(StatusCodes.Status413PayloadTooLarge, $"body of {request.ContentLength} bytes, more than {limit}");
        var reader = request.BodyReader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(ctx.RequestAborted);
                var buffer = read.Buffer;
                if (buffer.Length > limit)
                {
                    reader.AdvanceTo(buffer.End);
                    throw new Refusal(StatusCodes.Status413PayloadTooLarge, $"body of more than {limit} bytes");
                }
                if (read.IsCompleted || read.IsCanceled)
                {
                    var body = buffer.ToArray();
                    reader.AdvanceTo(buffer.End);
                    return body;
                }
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new Refusal(e.StatusCode, e.Message);
        }
    }
}
