using System.CommandLine;
using Dashway.DataService;

var dataDir = new Option<string>("--data-dir") { Description = "Folder of the SQLite database file (created on first start).", DefaultValueFactory = _ => ServiceOptions.DefaultDataDirectory() };
var db = new Option<string?>("--db") { Description = "PostgreSQL connection string (else DASHWAY_DB); without one the service runs on SQLite." };
var contentDir = new Option<string?>("--content-dir") { Description = "The game's content folder (default: the repository's or the one beside the program)." };
var urls = new Option<string>("--urls") { Description = "Addresses to listen on, ';'-separated.", DefaultValueFactory = _ => ServiceOptions.DefaultUrl };
var rate = new Option<int>("--rate-limit") { Description = "Requests one machine may make per minute.", DefaultValueFactory = _ => 120 };

var root = new RootCommand("Dashway data service: rankings, racing records, ad rule file and analytics intake for the game.")
{
    dataDir, db, contentDir, urls, rate,
};
rate.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int>() < 1) r.AddError($"--rate-limit must be at least 1, not {r.GetValueOrDefault<int>()}");
});
root.SetAction(parse =>
{
    var options = new ServiceOptions
    {
        DataDirectory = parse.GetValue(dataDir)!,
        PostgresConnection = parse.GetValue(db) ?? Environment.GetEnvironmentVariable("DASHWAY_DB") ?? "",
        ContentDirectory = parse.GetValue(contentDir) ?? "",
        RequestsPerMinute = parse.GetValue(rate),
    };
    WebApplication app;
    try
    {
        app = DataServiceApp.Build(options, parse.GetValue(urls)!);
    }
    catch (Exception e) when (e is FormatException or InvalidOperationException or IOException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine("Dashway data service cannot start: " + e.Message);
        return 1;
    }
    app.Run();
    return 0;
});
return root.Parse(args).Invoke();
