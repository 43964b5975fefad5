using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dashway.DataService.Operations;

/// <summary>
/// Whether the database is out, as the requests find it: a failure that means "unreachable, full or
/// read-only" (not a fault of the request or of the service) turns the answer into a 503 with
/// Retry-After, is logged once when the outage starts (with its cause) and once when it ends; the
/// service keeps running and recovers by itself.
/// </summary>
public sealed class DatabaseOutage
{
    /// <summary>Seconds a client is asked to wait before trying again.</summary>
    public const int RetryAfterSeconds = 5;

    private readonly ILogger _log;
    private readonly string _where;
    private readonly Store.Database _db;
    private int down;
    private long _since;

    public DatabaseOutage(ILogger<DatabaseOutage> log, Store.RankStore store)
    {
        this._log = log;
        _where = store.Kind + " " + store.Database.Where;
        _db = store.Database;
    }

    public bool IsDown => Volatile.Read(ref down) == 1;

    /// <summary>The outage's cause when <paramref name="e"/> is one, else null (a fault of another kind).</summary>
    public string? Cause(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException s when s.SqliteErrorCode is 13: return $"the data folder of {_where} is full ({s.Message})";
                case SqliteException s when s.SqliteErrorCode is 8: return $"the data folder of {_where} is read-only ({s.Message})";
                case SqliteException s when s.SqliteErrorCode is 5 or 6 or 10 or 14: return $"{_where}: {s.Message}";
                case PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                    || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState.StartsWith("58", StringComparison.Ordinal):
                    return $"{_where}: {p.SqlState} {p.MessageText}";
                case PostgresException:
                    return null;
                case NpgsqlException n: return $"{_where} unreachable: {n.InnerException?.Message ?? n.Message}";
                case SocketException s: return $"{_where} unreachable: {s.Message}";
                case TimeoutException t: return $"{_where} timed out: {t.Message}";
            }
        }
        return null;
    }

    /// <summary>Notes a failure that is an outage; logs it when it starts one.</summary>
    public void Failed(string cause)
    {
        // Connections kept from before the outage are dead: none is handed out again.
        _db.DropIdleConnections();
        if (Interlocked.Exchange(ref down, 1) == 1) return;
        Interlocked.Exchange(ref _since, Environment.TickCount64);
        _log.LogError("database unavailable, answering 503 until it is back: {Cause}", cause);
    }

    /// <summary>Notes a request the database served; logs the end of an outage.</summary>
    public void Served()
    {
        if (Volatile.Read(ref down) == 0 || Interlocked.Exchange(ref down, 0) == 0) return;
        _log.LogWarning("database back after {Seconds:0.0} s", (Environment.TickCount64 - Interlocked.Read(ref _since)) / 1000.0);
    }

    public static IResult Answer()
    {
        return new RetryLater();
    }

    private sealed class RetryLater : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("database unavailable, try again later");
        }
    }
}
