using System.Globalization;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;

namespace Dashway.FaultCampaign;

/// <summary>How much of the campaign to run.</summary>
public sealed record CampaignOptions
{
    /// <summary>The bounded form CI runs: a few seconds to a minute.</summary>
    public static CampaignOptions Bounded { get; } = new() { Rounds = 8, Cycles = 24, Mutants = 400, Flips = 40 };

    public int Rounds { get; init; } = 100;
    public int Cycles { get; init; } = 40;
    public int Mutants { get; init; } = 10_000;
    public int Flips { get; init; } = 200;
    public int Seed { get; init; } = 1;
    public string? ContentDirectory { get; init; }
}

/// <summary>Runs every part of the campaign and reports its figures; the failures, if any, are listed.</summary>
public static class Campaign
{
    public static (bool Ok, List<string> Report) Run(CampaignOptions o, TextWriter log)
    {
        var report = new List<string>();
        var failures = new List<string>();
        RunStores(o, log, report, failures);
        RunMutants(o, report, failures);
        foreach (var f in failures) report.Add("FAILED " + f);
        return (failures.Count == 0, report);
    }

    /// <summary>
    /// The parts that work on store files only: the kill -9 rounds and the full disk (each in child processes) and the
    /// hostile store files. They boot no game in this process, so they can run beside other work on the game.
    /// </summary>
    public static (bool Ok, List<string> Report) RunStores(CampaignOptions o, TextWriter log) => Collect((report, failures) => RunStores(o, log, report, failures));

    /// <summary>The mutated records, replies and rule files, fed to a game booted in this process.</summary>
    public static (bool Ok, List<string> Report) RunMutants(CampaignOptions o) => Collect((report, failures) => RunMutants(o, report, failures));

    private static (bool Ok, List<string> Report) Collect(Action<List<string>, List<string>> part)
    {
        var report = new List<string>();
        var failures = new List<string>();
        part(report, failures);
        foreach (var f in failures) report.Add("FAILED " + f);
        return (failures.Count == 0, report);
    }

    private static void RunStores(CampaignOptions o, TextWriter log, List<string> report, List<string> failures)
    {
        var kills = KillRounds.Run(o.Rounds, o.Cycles, o.Seed, o.ContentDirectory, log);
        report.Add(F($"kill -9 rounds: {kills.Rounds} of a session committing {kills.States} states ({kills.MidSession} in mid-session, {kills.Fresh} before the first save, {kills.Finished} after the session ended), {kills.Good} left a state the session had committed, {kills.Failures.Count} did not; {kills.Seconds:F0} s"));
        failures.AddRange(kills.Failures);

        var full = DiskFull.Run(o.Cycles, o.ContentDirectory, kills.Committed);
        report.Add(full.Note);
        if (full.Failure is not null) failures.Add(full.Failure);

        var hostile = HostileStores.Run(o.Flips, o.Seed);
        report.Add(F($"hostile stores: {hostile.Cases} cases, {hostile.Intact} opened as they were, {hostile.Restored} restored (or read) with the player's values, {hostile.KeptAsideOnly} started afresh with the file kept aside as found, {hostile.ValueChanged} bit flips inside a stored value (the file sound, the value changed: undetectable without a row checksum), {hostile.Failures.Count} lost data; {hostile.Seconds:F1} s"));
        foreach (var n in hostile.Notes) report.Add("  " + n);
        failures.AddRange(hostile.Failures);
    }

    private static void RunMutants(CampaignOptions o, List<string> report, List<string> failures)
    {
        var data = Directory.CreateTempSubdirectory("dashway-mutants-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { DataDirectory = data, ContentDirectory = o.ContentDirectory, LocalNetworkOnly = true, RandomSeed = 1 });
            host.Log.ToStandardError = false;
            GameBoot.Boot(host);
            new HeadlessDriver(host).RunFrames(2);
            foreach (var m in new[] { Mutants.Records(host, o.Mutants, o.Seed), Mutants.Replies(host, o.Mutants, o.Seed + 1), Mutants.RuleFiles(host, o.Mutants, o.Seed + 2) })
            {
                report.Add(F($"mutated {m.Kind}: {m.Count}, {m.Refused} refused, {m.Crashes} crashes, {m.Hangs} over 1 s, {m.Heavy} over 64 MB, {m.BadLines} refusals without exactly one log line; slowest {m.MaxMs:F1} ms, most allocated {m.MaxAllocated / 1024} KB"));
                failures.AddRange(m.Failures);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
