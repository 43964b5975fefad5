namespace Dashway.DataService;

/// <summary>A request the service refuses: its status (4xx) and why, for the log line. Nothing was changed.</summary>
public sealed class Refusal : Exception
{
    public Refusal(int status, string reason) : base(reason)
    {
        Status = status;
    }

    public int Status { get; }

    public static Refusal Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);
}
