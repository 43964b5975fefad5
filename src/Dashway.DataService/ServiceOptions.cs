namespace Dashway.DataService;

/// <summary>What the service is started with; filled from the command line and the environment.</summary>
public sealed class ServiceOptions
{
    /// <summary>The default address: loopback, port 5080. ASP.NET's --urls moves it.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Folder of the SQLite database file (created on first start).</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>A PostgreSQL connection string; empty runs on SQLite in <see cref="DataDirectory"/>.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>The game's content folder: byte tables, bad words, racing levels, ad rule file.</summary>
    public string ContentDirectory { get; set; } = "";

    /// <summary>Requests one machine may make per minute (a token bucket refilled evenly).</summary>
    public int RequestsPerMinute { get; set; } = 120;

    /// <summary>Requests one peer address (an IPv6 /64) may make per minute: many players may share one address.</summary>
    public int PeerRequestsPerMinute { get; set; } = 1200;

    /// <summary>Most peers or machines each rate-limit table holds (see <see cref="PartitionTable"/>).</summary>
    public int RatePartitions { get; set; } = 65_536;

    /// <summary>
    /// Proxies (addresses or networks "10.0.0.0/8") whose X-Forwarded-For names the peer; from anyone
    /// else the header is ignored. None by default: the peer is the connection's address.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Analytics events kept; the oldest are dropped past this.</summary>
    public int MaxEvents { get; set; } = 100_000;

    /// <summary>Most runs waiting for a verifier; beyond it an upload is refused with 503 and Retry-After.</summary>
    public int MaxPendingRuns { get; set; } = 10_000;

    /// <summary>
    /// The verifier program started beside the service on SQLite: a path, empty to look for one beside the
    /// service or in the repository's build output, or <see cref="NoVerifier"/>.
    /// </summary>
    public string Verifier { get; set; } = "";

    public const string NoVerifier = "none";

    /// <summary>Entries of a rank list answer.</summary>
    public const int TopCount = 50;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } d
            ? d : Path.GetTempPath(), "Dashway.DataService");
}
