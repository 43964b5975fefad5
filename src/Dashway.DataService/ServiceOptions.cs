using System.Collections;
using System.Globalization;

namespace Dashway.DataService;

/// <summary>
/// What the service is started with. Read from, later ones winning: the defaults, appsettings.json
/// and appsettings.{environment}.json in the content root, the environment, the command line.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>The default address: loopback, port 5080.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Addresses to listen on, ';'-separated.</summary>
    public string Urls { get; set; } = DefaultUrl;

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

    /// <summary>Most published level versions waiting for a verifier; beyond it a publish is refused with 503 and Retry-After.</summary>
    public int MaxPendingLevels { get; set; } = 1_000;

    /// <summary>Distinct machines whose reports hide a world level until an operator looks.</summary>
    public int LevelReportLimit { get; set; } = 3;

    /// <summary>The file of words a level's name may not hold; empty: the list beside the service.</summary>
    public string LevelNameWords { get; set; } = "";

    public const string LevelNameWordsFile = "level-name-words.txt";

    /// <summary>The word list's path: the setting, or the file shipped beside the service.</summary>
    public string LevelNameWordsPath() => LevelNameWords.Length > 0 ? LevelNameWords : Path.Combine(AppContext.BaseDirectory, LevelNameWordsFile);

    /// <summary>The console log: "simple" (one line each, UTC timestamp first) or "json" (one JSON object a line).</summary>
    public string LogFormat { get; set; } = "simple";

    /// <summary>Entries of a rank list answer.</summary>
    public const int TopCount = 50;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } d
            ? d : Path.GetTempPath(), "Dashway.DataService");

    /// <summary>The settings of the file section "Dashway" and their environment variables.</summary>
    public static readonly IReadOnlyList<(string Key, string Environment, string Option)> Settings =
    [
        ("Urls", "ASPNETCORE_URLS", "--urls"),
        ("ConnectionStrings:Dashway", "ConnectionStrings__Dashway", "--db"),
        ("Dashway:DataDirectory", "DASHWAY_DATA_DIR", "--data-dir"),
        ("Dashway:ContentDirectory", "DASHWAY_CONTENT_DIR", "--content-dir"),
        ("Dashway:RequestsPerMinute", "DASHWAY_RATE_LIMIT", "--rate-limit"),
        ("Dashway:MaxEvents", "DASHWAY_MAX_EVENTS", "--max-events"),
        ("Dashway:LogFormat", "DASHWAY_LOG_FORMAT", "--log-format"),
        ("Dashway:PeerRequestsPerMinute", "DASHWAY_PEER_RATE_LIMIT", "--peer-rate-limit"),
        ("Dashway:TrustedProxies", "DASHWAY_TRUSTED_PROXIES", "--trusted-proxy"),
        ("Dashway:Verifier", "DASHWAY_VERIFIER", "--verifier"),
        ("Dashway:MaxPendingRuns", "DASHWAY_MAX_PENDING_RUNS", "--max-pending-runs"),
        ("Dashway:MaxPendingLevels", "DASHWAY_MAX_PENDING_LEVELS", "--max-pending-levels"),
        ("Dashway:LevelReportLimit", "DASHWAY_LEVEL_REPORT_LIMIT", "--level-report-limit"),
        ("Dashway:LevelNameWords", "DASHWAY_LEVEL_NAME_WORDS", "--level-name-words"),
    ];

    /// <summary>
    /// The options from the settings files in <paramref name="contentRoot"/>, the
    /// <paramref name="environment"/> and the given command-line values (by option name); a value
    /// that is not one throws <see cref="FormatException"/> naming where it came from.
    /// </summary>
    public static ServiceOptions Read(string contentRoot, IDictionary environment, IReadOnlyDictionary<string, string?> commandLine)
    {
        string Env(string name) => environment[name] as string ?? "";
        string stage = Env("ASPNETCORE_ENVIRONMENT") is { Length: > 0 } e ? e : Env("DOTNET_ENVIRONMENT") is { Length: > 0 } d ? d : "Production";
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(contentRoot, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(contentRoot, $"appsettings.{stage}.json"), optional: true, reloadOnChange: false);
        // The environment: the conventional names (Dashway__DataDirectory, ConnectionStrings__Dashway) and the short ones.
        var fromEnvironment = new Dictionary<string, string?>();
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string k && entry.Value is string v) fromEnvironment[k.Replace("__", ":", StringComparison.Ordinal)] = v;
        }
        if (Env("DASHWAY_DB") is { Length: > 0 } db) fromEnvironment["ConnectionStrings:Dashway"] = db;
        foreach (var (key, env, _) in Settings)
        {
            if (Env(env) is { Length: > 0 } v) fromEnvironment[key] = v;
        }
        builder.AddInMemoryCollection(fromEnvironment);
        builder.AddInMemoryCollection(Settings.Where(s => commandLine.TryGetValue(s.Option, out var v) && v is not null).Select(s => new KeyValuePair<string, string?>(s.Key, commandLine[s.Option])));
        var config = builder.Build();

        var o = new ServiceOptions();
        string? Get(string key) => config[key] is { Length: > 0 } v ? v : null;
        o.Urls = Get("Urls") ?? o.Urls;
        o.PostgresConnection = Get("ConnectionStrings:Dashway") ?? "";
        o.DataDirectory = Get("Dashway:DataDirectory") ?? o.DataDirectory;
        o.ContentDirectory = Get("Dashway:ContentDirectory") ?? "";
        o.RequestsPerMinute = Int("Dashway:RequestsPerMinute", o.RequestsPerMinute, 1);
        o.MaxEvents = Int("Dashway:MaxEvents", o.MaxEvents, 0);
        o.LogFormat = Get("Dashway:LogFormat") ?? o.LogFormat;
        o.PeerRequestsPerMinute = Int("Dashway:PeerRequestsPerMinute", o.PeerRequestsPerMinute, 1);
        o.TrustedProxies = [.. (Get("Dashway:TrustedProxies") ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        o.Verifier = Get("Dashway:Verifier") ?? o.Verifier;
        o.MaxPendingRuns = Int("Dashway:MaxPendingRuns", o.MaxPendingRuns, 1);
        o.MaxPendingLevels = Int("Dashway:MaxPendingLevels", o.MaxPendingLevels, 1);
        o.LevelReportLimit = Int("Dashway:LevelReportLimit", o.LevelReportLimit, 1);
        o.LevelNameWords = Get("Dashway:LevelNameWords") ?? "";
        if (o.LogFormat is not ("simple" or "json")) throw new FormatException($"{Where("Dashway:LogFormat")}: '{o.LogFormat}' is not simple or json");
        return o;

        int Int(string key, int fallback, int least)
        {
            if (Get(key) is not { } text) return fallback;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < least) throw new FormatException($"{Where(key)}: '{text}' is not a whole number of at least {least}");
            return v;
        }

        string Where(string key)
        {
            var s = Settings.First(x => x.Key == key);
            return $"{s.Option} / {s.Environment} / {key}";
        }
    }
}
