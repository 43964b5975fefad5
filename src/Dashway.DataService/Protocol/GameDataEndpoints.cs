using System.Collections.Frozen;
using System.Globalization;
using Tumbleweave;

namespace Dashway.DataService.Protocol;

/// <summary>The message endpoint "/gamestatic.asmx/GameStaticData{key}": every key of the route table on one POST route.</summary>
public static class GameDataEndpoints
{
    public const string DataPath = "/gamestatic.asmx/GameStaticData";

    /// <summary>Maps the game's keys; the handler, the rate limits, the signature check and the refusal log come from the app's services.</summary>
    public static IEndpointConventionBuilder MapGameData(this WebApplication app)
    {
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        var limits = app.Services.GetRequiredService<RateLimits>();
        var signatures = app.Services.GetRequiredService<SignatureCheck>();
        var log = app.Services.GetRequiredService<RefusalLog>();
        var routes = handler.Routes().ToFrozenDictionary(r => r.Key);

        return app.MapPost(DataPath + "{key}", async (HttpContext ctx, string key) =>
        {
            if (!limits.Peers.TryTake(RateLimits.PeerKey(ctx.Connection.RemoteIpAddress))) return Limited(log, byPeer: true, ctx, limits.Peers.SecondsPerRequest);
            if (!uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out uint k) || !routes.TryGetValue(k, out var route))
            {
                return Refuse(ctx, log, key, new Refusal(StatusCodes.Status404NotFound, "unknown key"));
            }
            try
            {
                var body = await ReadBody(ctx, route.BodyLimit);
                string? signature = ctx.Request.Headers[RequestSignature.Header];
                // Reading a rank key undoes the byte table in place; the signature is of the bytes as sent.
                var sent = signature is null ? body : (byte[])body.Clone();
                var message = route.Decode(body);
                string machine = route.Machine(message);
                if (!limits.Machines.TryTake(machine)) return Limited(log, byPeer: false, ctx, limits.Machines.SecondsPerRequest);
                await signatures.CheckAsync(k, machine, sent, signature, ctx.RequestAborted);
                return Results.Bytes(await route.Answer(machine, message, ctx.RequestAborted), "application/octet-stream");
            }
            catch (Refusal r)
            {
                return Refuse(ctx, log, key, r);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.Failed(key, Peer(ctx), e);
                return Results.Text("internal error", statusCode: StatusCodes.Status500InternalServerError);
            }
        });
    }

    internal static IResult Refuse(HttpContext ctx, RefusalLog log, string key, Refusal r)
    {
        log.Refused(key, Peer(ctx), r);
        if (r.RetryAfter > 0) ctx.Response.Headers.RetryAfter = r.RetryAfter.ToString(CultureInfo.InvariantCulture);
        return Results.Text(r.Message, statusCode: r.Status);
    }

    /// <summary>
    /// A 429: counted in the interval's summary line, never logged one by one. With a context it says when
    /// the next request is welcome (Retry-After, whole seconds), so a client waits instead of asking again.
    /// </summary>
    internal static IResult Limited(RefusalLog log, bool byPeer, HttpContext? ctx = null, int retryAfter = 0)
    {
        log.Limited(byPeer);
        if (ctx is not null && retryAfter > 0) ctx.Response.Headers.RetryAfter = retryAfter.ToString(CultureInfo.InvariantCulture);
        return Results.Text(byPeer ? "too many requests from this address" : "too many requests from this machine", statusCode: StatusCodes.Status429TooManyRequests);
    }

    private static string Peer(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>The whole body, or a 413 refusal as soon as it passes <paramref name="limit"/> bytes.</summary>
    internal static async Task<byte[]> ReadBody(HttpContext ctx, int limit)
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
