using System.Buffers;
using System.Collections.Frozen;
using System.Globalization;
using Dashway.DataService.Operations;

namespace Dashway.DataService.Protocol;

/// <summary>The message endpoint "/gamestatic.asmx/GameStaticData{key}": every key of the route table on one POST route.</summary>
public static class GameDataEndpoints
{
    public const string DataPath = "/gamestatic.asmx/GameStaticData";

    /// <summary>Maps the game's keys; the handler, the rate limiter, the metrics and the log come from the app's services.</summary>
    public static IEndpointConventionBuilder MapGameData(this WebApplication app)
    {
        var handler = app.Services.GetRequiredService<GameDataHandler>();
        var limiter = app.Services.GetRequiredService<MachineRateLimiter>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        var outage = app.Services.GetRequiredService<DatabaseOutage>();
        var log = app.Logger;
        var routes = handler.Routes().ToFrozenDictionary(r => r.Key);
        var keyNames = routes.Keys.ToFrozenDictionary(k => k, k => k.ToString(CultureInfo.InvariantCulture));

        return app.MapPost(DataPath + "{key}", async (HttpContext ctx, string key) =>
        {
            if (!uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out uint k) || !routes.TryGetValue(k, out var route))
            {
                return Refuse(ctx, log, metrics, "unknown", new Refusal(StatusCodes.Status404NotFound, "unknown key"));
            }
            string name = keyNames[k];
            try
            {
                var body = await ReadBody(ctx, route.BodyLimit);
                var message = route.Decode(body);
                string machine = route.Machine(message);
                if (!limiter.TryTake(machine)) throw new Refusal(StatusCodes.Status429TooManyRequests, "too many requests from " + machine);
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
                log.LogError("{Key} from {Peer}: failed ({Type}: {Message})", key, ctx.Connection.RemoteIpAddress, e.GetType().Name, e.Message);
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
        _ => "other",
    };

    internal static IResult Refuse(HttpContext ctx, ILogger log, ServiceMetrics metrics, string key, Refusal r)
    {
        log.LogWarning("{Key} from {Peer}: refused {Status} ({Reason})", key, ctx.Connection.RemoteIpAddress, r.Status, r.Message);
        metrics.Request(key, r.Status);
        metrics.Refusal(Reason(r.Status));
        return Results.Text(r.Message, statusCode: r.Status);
    }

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
