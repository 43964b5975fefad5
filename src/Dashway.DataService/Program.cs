using System.CommandLine;

namespace Dashway.DataService;

/// <summary>The service's command line: where its data, database and content are, and where it listens.</summary>
public static class ServiceProgram
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder of the SQLite database file (created on first start).", DefaultValueFactory = _ => ServiceOptions.DefaultDataDirectory(), HelpName = "DIR" };
        var db = new Option<string?>("--db") { Description = "PostgreSQL connection string (else DASHWAY_DB); without one the service runs on SQLite.", HelpName = "CONNECTION" };
        var contentDir = new Option<string?>("--content-dir") { Description = "The game's content folder (default: the repository's, or the one beside the program).", HelpName = "DIR" };
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on, ';'-separated.", DefaultValueFactory = _ => ServiceOptions.DefaultUrl, HelpName = "URLS" };
        var rate = new Option<int>("--rate-limit") { Description = "Requests one machine may make per minute.", DefaultValueFactory = _ => 120, HelpName = "N" };
        rate.Validators.Add(r =>
        {
            int v = r.GetValueOrDefault<int>();
            if (v < 1) r.AddError($"--rate-limit '{v}': at least 1.");
        });

        var verifier = new Option<string>("--verifier") { Description = "On SQLite: the verifier program to start beside the service (\"none\": none; default: one found beside the service or in the build output).", DefaultValueFactory = _ => "", HelpName = "PATH" };
        var maxPending = new Option<int>("--max-pending-runs") { Description = "Most runs waiting to be verified; beyond it uploads get 503 and Retry-After.", DefaultValueFactory = _ => 10_000, HelpName = "N" };
        maxPending.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--max-pending-runs: at least 1.");
        });

        var peerRate = new Option<int>("--peer-rate-limit") { Description = "Requests one peer address (an IPv6 /64) may make per minute.", DefaultValueFactory = _ => 1200, HelpName = "N" };
        peerRate.Validators.Add(r =>
        {
            int v = r.GetValueOrDefault<int>();
            if (v < 1) r.AddError($"--peer-rate-limit '{v}': at least 1.");
        });
        var proxies = new Option<string[]>("--trusted-proxy") { Description = "A proxy (address or network, e.g. 10.0.0.0/8) whose X-Forwarded-For is believed; repeat for more. None by default.", HelpName = "ADDRESS", AllowMultipleArgumentsPerToken = false };

        var root = new RootCommand("Dashway data service: rankings, racing records, the ad rule file and the analytics intake of the game.")
        {
            dataDir, db, contentDir, urls, rate, peerRate, proxies, verifier, maxPending,
        };
        root.SetAction(parse =>
        {
            var options = new ServiceOptions
            {
                DataDirectory = parse.GetValue(dataDir)!,
                PostgresConnection = parse.GetValue(db) ?? Environment.GetEnvironmentVariable("DASHWAY_DB") ?? "",
                ContentDirectory = parse.GetValue(contentDir) ?? "",
                RequestsPerMinute = parse.GetValue(rate),
                PeerRequestsPerMinute = parse.GetValue(peerRate),
                TrustedProxies = [.. parse.GetValue(proxies) ?? []],
                Verifier = parse.GetValue(verifier) ?? "",
                MaxPendingRuns = parse.GetValue(maxPending),
            };
            WebApplication app;
            try
            {
                app = DataServiceApp.Build(options, parse.GetValue(urls)!);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
            {
                Console.Error.WriteLine("Dashway data service cannot start: " + e.Message);
                return 1;
            }
            app.Run();
            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
