/*
 * Builds the levels command tree and runs its subcommands against the ranking store. Build only
 * wires things up: settings are read and the store is opened when a subcommand's action runs. Each
 * action hands its work to WithStore, which opens one store, blocks until the work is done and
 * disposes the store again. The integer an action returns is the exit code; results go to the
 * output writer and failures to the error writer.
 */
using System.CommandLine;
using System.Globalization;
using Dashway.DataService.Store;

namespace Dashway.DataService.Levels;

/// <summary>
/// <c>Dashway.DataService levels reported | restore ID | remove ID</c>: the operator's look at reported world
/// levels, on the store the service's settings name (--data-dir / --db, or their environment and file settings).
/// <c>reported</c> lists every level with a report (hidden ones first marked), <c>restore</c> shows a level again
/// and drops its reports, <c>remove</c> takes it off for good. Exit 0, or 1 when the store cannot be opened or
/// there is no such level.
/// </summary>
public static class LevelsCommand
{
    public static Command Build(Func<ParseResult, ServiceOptions> settings, IReadOnlyList<Option> storeOptions, TextWriter output, TextWriter error)
    {
        var command = new Command("levels", "Reported world levels: list them, restore one or remove one.");
        var reported = new Command("reported", "List the world levels players reported, most reported first.");
        // One Argument object serves both restore and remove, because a value is looked up in the
        // parse result by the object itself.
        var id = new Argument<long>("ID") { Description = "The level's id." };
        var restore = new Command("restore", "Show a hidden level again and drop its reports.") { id };
        var remove = new Command("remove", "Take a level off the lists, downloads and site for good.") { id };
        foreach (var c in new[] { reported, restore, remove })
        {
            // The caller's own Option objects are attached here, not copies, so its settings
            // callback can read their values whichever subcommand was parsed.
            foreach (var o in storeOptions) c.Options.Add(o);
            command.Subcommands.Add(c);
        }
        reported.SetAction(p => WithStore(settings(p), error, async store =>
        {
            var levels = await store.Levels.ReportedAsync();
            if (levels.Count == 0) output.WriteLine("No reported levels.");
            foreach (var l in levels)
            {
                // Removed is tested first, so a level that is both removed and hidden prints as
                // removed.
                string state = l.Removed ? "removed" : l.Hidden ? "hidden" : "shown";
                // Fields are separated by tabs and numbers ignore the machine's culture; one
                // report on a hidden level 12 gives 12, hidden, "1 report", then name and author.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{l.Id}\t{state}\t{l.Reports} report{(l.Reports == 1 ? "" : "s")}\t\"{l.Name}\" by {l.Author}"));
                // Empty reasons are skipped, so fewer reason lines than the report count is
                // normal.
                foreach (var r in l.Reasons.Where(r => r.Length > 0)) output.WriteLine("\t- " + r);
            }
            return 0;
        }));
        restore.SetAction(p => WithStore(settings(p), error, async store =>
        {
            long level = p.GetValue(id);
            // A false result is taken to mean that no such level exists, and it becomes exit code
            // 1.
            if (!await store.Levels.RestoreAsync(level)) return NoLevel(error, level);
            output.WriteLine($"Level {level} is shown again; its reports are dropped.");
            return 0;
        }));
        remove.SetAction(p => WithStore(settings(p), error, async store =>
        {
            long level = p.GetValue(id);
            if (!await store.Levels.RemoveAsync(level)) return NoLevel(error, level);
            output.WriteLine($"Level {level} is removed.");
            return 0;
        }));
        return command;
    }

    private static int NoLevel(TextWriter error, long id)
    {
        error.WriteLine($"No world level {id}.");
        return 1;
    }

    private static int WithStore(ServiceOptions options, TextWriter error, Func<RankStore, Task<int>> work)
    {
        RankStore store;
        try
        {
            // A non-empty PostgreSQL connection string wins; the data directory is used only
            // without one.
            store = options.PostgresConnection.Length > 0 ? RankStore.Postgres(options.PostgresConnection) : RankStore.Sqlite(options.DataDirectory);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("Dashway data service: the store cannot be opened: " + e.Message);
            return 1;
        }
#pragma warning disable RS0030 // a command of the program, run from its Main: nothing else runs on this thread
        try
        {
            return work(store).GetAwaiter().GetResult();
        }
        finally
        {
            // In the finally block so that the store is closed even when the work throws, and
            // waited for so that closing ends before the command returns.
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
#pragma warning restore RS0030
    }
}
