/*
 * Builds the command line as a root command with two subcommands and returns the invoked action's
 * result as the process exit code. The root action turns the parsed options into a CampaignOptions
 * and hands it to Campaign.Run. "session" plays the game through PlayerSession, and "read" opens a
 * data folder's store without booting the game. The cycles and content options are the same
 * objects on the root and on "session", so a change to their defaults or checks reaches both.
 */
using System.CommandLine;
using Dashway.FaultCampaign;

// The fault campaign: kill -9 rounds of the game's save path, hostile store files and mutated
// record files, replies and rule files. "FaultCampaign" runs it (the bounded form with --bounded);
// "FaultCampaign session" is the child the kill rounds start and kill.
var rounds = new Option<int>("--rounds") { Description = "kill -9 rounds (default 100).", DefaultValueFactory = _ => 100 };
var cycles = new Option<int>("--cycles") { Description = "Runs, purchases and returns to the hall per session (default 40).", DefaultValueFactory = _ => 40 };
var mutants = new Option<int>("--mutants") { Description = "Mutants of each kind of input (default 10000).", DefaultValueFactory = _ => 10_000 };
var flips = new Option<int>("--flips") { Description = "Store files with one flipped bit (default 200).", DefaultValueFactory = _ => 200 };
var seed = new Option<int>("--seed") { Description = "Seed of the mutations and kill times (default 1).", DefaultValueFactory = _ => 1 };
var bounded = new Option<bool>("--bounded") { Description = "The short form CI runs (8 rounds, 400 mutants of each kind, 40 flips)." };
var content = new Option<string?>("--content-dir") { Description = "The content folder (default: the installed one)." };
// Zero is accepted, while -1 becomes a parse error and the action does not run. The seed is left
// out of the loop, so it may be negative.
foreach (var o in new[] { rounds, cycles, mutants, flips })
{
    o.Validators.Add(r =>
    {
        if (r.GetValueOrDefault<int>() < 0) r.AddError($"{o.Name} '{r.GetValueOrDefault<int>()}': a whole number from 0 up is expected.");
    });
}

var root = new RootCommand("The fault campaign of the game's saves, record files, replies and rule files.")
{
    rounds, cycles, mutants, flips, seed, bounded, content,
};
root.SetAction(p =>
{
    // With --bounded only the seed and content folder are taken from the command line: "--bounded
    // --rounds 50" still runs the round count of CampaignOptions.Bounded.
    var o = p.GetValue(bounded)
        ? CampaignOptions.Bounded with { Seed = p.GetValue(seed), ContentDirectory = p.GetValue(content) }
        : new CampaignOptions
        {
            Rounds = p.GetValue(rounds),
            Cycles = p.GetValue(cycles),
            Mutants = p.GetValue(mutants),
            Flips = p.GetValue(flips),
            Seed = p.GetValue(seed),
            ContentDirectory = p.GetValue(content),
        };
    var (ok, report) = Campaign.Run(o, Console.Error);
    foreach (var line in report) Console.WriteLine(line);
    return ok ? 0 : 1;
});

var dataDir = new Option<string>("--data-dir") { Required = true, Description = "The session's data folder." };
var states = new Option<string?>("--states") { Description = "Write every committed state to FILE (the reference run)." };
var session = new Command("session", "One player's session of the game (the child of the kill rounds).") { dataDir, cycles, states, content };
// The data folder is a required option, so parsing fails before a null could get here. Without
// --states the value is null and PlayerSession attaches no recorder.
session.SetAction(p => PlayerSession.Run(p.GetValue(dataDir)!, p.GetValue(cycles), p.GetValue(states), p.GetValue(content), Console.Out));
root.Subcommands.Add(session);

var readDir = new Option<string>("--data-dir") { Required = true, Description = "The data folder whose store is read." };
var read = new Command("read", "Opens a session's store as the game does and prints its notice and the player's progress.") { readDir };
read.SetAction(p =>
{
    var store = Dashway.Host.Storage.StoreOpener.Open(Path.Combine(p.GetValue(readDir)!, Dashway.Host.Storage.StoreOpener.FileName), new Dashway.Host.Platform.PlatformLog { ToStandardError = false }, out var notice);
    Console.WriteLine("notice=" + notice);
    // StateRecorder writes its lines with the same Progress.Of, so this line can be compared as
    // text with a recorded state. A key the store lacks prints as "-", which keeps it distinct
    // from a stored 0.
    Console.WriteLine(Progress.Of(store));
    (store as IDisposable)?.Dispose();
    return 0;
});
root.Subcommands.Add(read);

return root.Parse(args).Invoke();
