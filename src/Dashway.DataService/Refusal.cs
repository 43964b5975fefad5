namespace Dashway.DataService;

/// <summary>A request the service refuses: its status (4xx) and why, for the log line. Nothing was changed.</summary>
public sealed class Refusal : Exception
{
    public Refusal(int status, string reason) : base(reason)
    {
        Status = status;
    }

    public int Status { get; }

    /// <summary>Seconds after which the client may try again (sent as Retry-After); 0 for none.</summary>
    public int RetryAfter { get; init; }

    public static Refusal Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);
}
