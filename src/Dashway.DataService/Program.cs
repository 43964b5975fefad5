/*
 * Defines the command line and either runs the web service or hands over to the levels
 * subcommands. Run declares the options, attaches them to the root command, and lets the parser
 * pick the action. Both paths turn the parsed values into a dictionary by option name and give it
 * to ServiceOptions.Read together with the content root and the environment. The root action then
 * builds the web application and blocks while it serves.
 */
using System.CommandLine;

namespace Dashway.DataService;

/// <summary>The service's command line; every option can also come from the environment or appsettings.json (<see cref="ServiceOptions"/>).</summary>
public static class ServiceProgram
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The command line with its output and error writers (tests read them).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Every option is a nullable string without a default, so null means "not given" and
        // turning text into numbers is left to ServiceOptions. The defaults quoted in the
        // descriptions are help text only; changing one here changes no behaviour.
        var options = new List<Option<string?>>
        {
            new("--data-dir") { Description = "Folder of the SQLite database file (created on first start). DASHWAY_DATA_DIR, Dashway:DataDirectory.", HelpName = "DIR" },
            new("--db") { Description = "PostgreSQL connection string; without one the service runs on SQLite. ConnectionStrings__Dashway (or DASHWAY_DB), ConnectionStrings:Dashway.", HelpName = "CONNECTION" },
            new("--content-dir") { Description = "The game's content folder (default: the repository's, or the one beside the program). DASHWAY_CONTENT_DIR, Dashway:ContentDirectory.", HelpName = "DIR" },
            new("--urls") { Description = $"Addresses to listen on, ';'-separated (default {ServiceOptions.DefaultUrl}). ASPNETCORE_URLS, Urls.", HelpName = "URLS" },
            new("--rate-limit") { Description = "Requests one machine may make per minute (120). DASHWAY_RATE_LIMIT, Dashway:RequestsPerMinute.", HelpName = "N" },
            new("--max-events") { Description = "Analytics events kept (100000). DASHWAY_MAX_EVENTS, Dashway:MaxEvents.", HelpName = "N" },
            new("--log-format") { Description = "Console log: simple (one line each, UTC timestamp first) or json. DASHWAY_LOG_FORMAT, Dashway:LogFormat.", HelpName = "simple|json" },
            new("--peer-rate-limit") { Description = "Requests one peer address (an IPv6 /64) may make per minute (1200). DASHWAY_PEER_RATE_LIMIT, Dashway:PeerRequestsPerMinute.", HelpName = "N" },
            new("--trusted-proxy") { Description = "Proxies (addresses or networks, e.g. 10.0.0.0/8, ';'-separated) whose X-Forwarded-For is believed. None by default. DASHWAY_TRUSTED_PROXIES, Dashway:TrustedProxies.", HelpName = "ADDRESSES" },
            new("--verifier") { Description = "On SQLite: the verifier program to start beside the service (\"none\": none; default: one found beside the service or in the build output). DASHWAY_VERIFIER, Dashway:Verifier.", HelpName = "PATH" },
            new("--max-pending-levels") { Description = "Most published levels waiting to be verified; beyond it a publish gets 503 and Retry-After (1000). DASHWAY_MAX_PENDING_LEVELS, Dashway:MaxPendingLevels.", HelpName = "N" },
            new("--level-report-limit") { Description = "Players whose reports hide a world level until an operator looks (3). DASHWAY_LEVEL_REPORT_LIMIT, Dashway:LevelReportLimit.", HelpName = "N" },
            new("--level-name-words") { Description = "File of words a level's name may not hold, one a line (default: level-name-words.txt beside the service). DASHWAY_LEVEL_NAME_WORDS, Dashway:LevelNameWords.", HelpName = "FILE" },
            new("--max-pending-runs") { Description = "Most runs waiting to be verified; beyond it uploads get 503 and Retry-After (10000). DASHWAY_MAX_PENDING_RUNS, Dashway:MaxPendingRuns.", HelpName = "N" },
        };
        var root = new RootCommand("Dashway data service: rankings, racing records, the ad rule file and the analytics intake of the game. Settings also come from appsettings.json in the content root (ASPNETCORE_CONTENTROOT, default the program's folder).");
        foreach (var o in options) root.Options.Add(o);
        // Called from inside the root action's try, so a setting that cannot be read ends as a
        // start error with exit code 1.
        ServiceOptions Settings(ParseResult parse)
        {
            // Keys keep their leading dashes. With "--rate-limit 60" the entry "--rate-limit"
            // holds "60" and the options left out are present with null.
            var given = options.ToDictionary(o => o.Name, o => parse.GetValue(o));
            // An empty variable counts as unset. The fallback is the program's folder and not the
            // current directory, so the settings found don't depend on where the command is
            // started.
            string contentRoot = Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT") is { Length: > 0 } r ? r : AppContext.BaseDirectory;
            return ServiceOptions.Read(contentRoot, Environment.GetEnvironmentVariables(), given);
        }
        // The operator's commands open the same store the service would, from the same settings.
        var storeOptions = options.Where(o => o.Name is "--data-dir" or "--db").Select(o => new Option<string?>(o.Name) { Description = o.Description, HelpName = o.HelpName }).ToList();
        // Passed as a callback because the parse result exists only once a subcommand runs. The
        // store options are separate objects from the root's, with the same names and help, and
        // values must be read through these, the ones attached to the subcommands.
        root.Subcommands.Add(Levels.LevelsCommand.Build(p =>
        {
            // Holds just the store options, so ServiceOptions.Read must cope with missing keys
            // here as well as null values. An option added to the name filter above reaches both
            // the subcommands and this dictionary.
            var given = storeOptions.ToDictionary(o => o.Name, o => p.GetValue(o));
            string contentRoot = Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT") is { Length: > 0 } r ? r : AppContext.BaseDirectory;
            return ServiceOptions.Read(contentRoot, Environment.GetEnvironmentVariables(), given);
        }, storeOptions, output, error));
        // Runs when no subcommand is named.
        root.SetAction(parse =>
        {
            // Declared outside the try so that the catch covers reading the settings and building
            // the application, but not the time it serves.
            WebApplication app;
            try
            {
                var settings = Settings(parse);
                app = DataServiceApp.Build(settings, settings.Urls);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
            {
                // The listed exception types end in one line on the error writer and exit code 1;
                // any other type passes through this catch.
                error.WriteLine("Dashway data service cannot start: " + e.Message);
                return 1;
            }
            // Blocks until the host shuts down, and only then does the command return 0.
            app.Run();
            return 0;
        });
        // Invoke runs the action of the command that was parsed, and the integer from that action
        // becomes the process exit code through Main.
        return root.Parse(args).Invoke();
    }
}
