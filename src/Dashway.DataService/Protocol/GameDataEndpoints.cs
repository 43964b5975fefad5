using System.Collections.Frozen;
using System.Globalization;

namespace Dashway.DataService.Protocol;

/// <summary>The message endpoint "/gamestatic.asmx/GameStaticData{key}": every key of the route table on one POST route.</summary>
public static class GameDataEndpoints
{
    public const string DataPath = "/gamestatic.asmx/GameStaticData";

    /// <summary>Maps the game's keys; the handler, the rate limiter and the log come from the app's services.</summary>
    public static IEndpointConventionBuilder MapGameData(this WebApplication app)
    {
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        var limiter = app.Services.GetRequiredService<MachineRateLimiter>();
        var log = app.Logger;
        var routes = handler.Routes().ToFrozenDictionary(r => r.Key);

        return app.MapPost(DataPath + "{key}", async (HttpContext ctx, string key) =>
        {
            if (!uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out uint k) || !routes.TryGetValue(k, out var route))
            {
                return Refuse(ctx, log, key, new Refusal(StatusCodes.Status404NotFound, "unknown key"));
            }
            try
            {
                var body = await ReadBody(ctx, route.BodyLimit);
                var message = route.Decode(body);
                string machine = route.Machine(message);
                if (!limiter.TryTake(machine)) throw new Refusal(StatusCodes.Status429TooManyRequests, "too many requests from " + machine);
                return Results.Bytes(await route.Answer(machine, message, ctx.RequestAborted), "application/octet-stream");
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
    }

    internal static IResult Refuse(HttpContext ctx, ILogger log, string key, Refusal r)
    {
        log.LogWarning("{Key} from {Peer}: refused {Status} ({Reason})", key, ctx.Connection.RemoteIpAddress, r.Status, r.Message);
        return Results.Text(r.Message, statusCode: r.Status);
    }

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
