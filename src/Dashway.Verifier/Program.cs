/*
 * Turns the command line into one RunVerifier over a store and runs it on the calling thread. The
 * options are declared first, and the work happens in the root command's action, which opens the
 * store, sets the limits and builds the verifier from both. From there it either empties the queue
 * once and prints the totals, or keeps polling until it is told to stop. The action's return value
 * becomes the process exit code.
 */
using System.CommandLine;
using Dashway.DataService.Store;
using Dashway.Tools;

namespace Dashway.Verifier;

/// <summary>
/// Dashway.Verifier: plays the data service's queued runs again and lists those whose replay makes their claim.
/// On SQLite the service starts one itself (--data-dir); on PostgreSQL (--db) run any number, on any machines.
/// </summary>
public static class VerifierProgram
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the service's SQLite database.", HelpName = "DIR" };
        var db = new Option<string?>("--db") { Description = "PostgreSQL connection string (else DASHWAY_DB or ConnectionStrings__Dashway).", HelpName = "CONNECTION" };
        var contentDir = new Option<string?>("--content-dir") { Description = "The game's content folder (default: the installed one).", HelpName = "DIR" };
        // Host plus process id keeps the names of verifiers running side by side on one machine
        // apart.
        var name = new Option<string>("--name") { Description = "The name runs are taken under (default: host and process id).", DefaultValueFactory = _ => Environment.MachineName + ":" + Environment.ProcessId, HelpName = "NAME" };
        var once = new Option<bool>("--once") { Description = "Judge the runs waiting now, then stop." };
        var maxSeconds = new Option<int>("--max-seconds") { Description = "Longest one replay may take.", DefaultValueFactory = _ => 60, HelpName = "S" };
        var maxFrames = new Option<int>("--max-frames") { Description = "Most physics steps a run may claim.", DefaultValueFactory = _ => 36_000, HelpName = "N" };
        var root = new RootCommand("Dashway verifier: plays queued runs again with the game's code and lists those that make their claim.")
        {
            dataDir, db, contentDir, name, once, maxSeconds, maxFrames,
        };
        root.SetAction(p =>
        {
            // The service's own names for the connection string serve here too (one environment file for both).
            string pg = new[] { p.GetValue(db), Environment.GetEnvironmentVariable("DASHWAY_DB"), Environment.GetEnvironmentVariable("ConnectionStrings__Dashway") }
                .FirstOrDefault(v => !string.IsNullOrEmpty(v)) ?? "";
            RankStore store;
            try
            {
                // A non-empty connection string wins even when --data-dir is given; the folder
                // counts only when the option and both environment variables are empty.
                store = pg.Length > 0 ? RankStore.Postgres(pg) : RankStore.Sqlite(p.GetValue(dataDir) ?? Dashway.DataService.ServiceOptions.DefaultDataDirectory());
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or ArgumentException)
            {
                Console.Error.WriteLine("Dashway verifier cannot start: " + e.Message);
                return 1;
            }
            // Zero and negative values are raised to 1, so --max-seconds 0 still gives each replay
            // one second.
            var limits = new RunCheckLimits { MaxTime = TimeSpan.FromSeconds(Math.Max(1, p.GetValue(maxSeconds))), MaxFrames = Math.Max(1, p.GetValue(maxFrames)) };
            // Without store.Levels the verifier would judge no published levels and would refuse
            // runs on them.
            var verifier = new RunVerifier(store.Runs, p.GetValue(contentDir), p.GetValue(name)!, limits, Console.Out, store.Levels);
            Console.Out.WriteLine($"verifier {verifier.Name}: simulation version {verifier.SimVersion}, {store.Kind} store");
            if (p.GetValue(once))
            {
                verifier.Drain();
                Console.Out.WriteLine($"{verifier.Listed} listed, {verifier.Refused} refused; levels: {verifier.Levels?.Listed ?? 0} listed, {verifier.Levels?.Refused ?? 0} refused");
                return 0;
            }
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps Ctrl+C from ending the process at once: the token is only checked between
                // judgements, so the replay in hand finishes and its verdict is stored before Run
                // returns.
                e.Cancel = true;
                stop.Cancel();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
            // The 250 ms wait applies only after a pass that judged nothing, so a backlog is
            // worked through without pauses; cancelling the token also ends the wait early.
            verifier.Run(TimeSpan.FromMilliseconds(250), stop.Token);
            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
