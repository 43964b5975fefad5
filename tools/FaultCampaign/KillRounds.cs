using System.Diagnostics;
using Dashway.Host.Platform;
using Dashway.Host.Storage;

namespace Dashway.FaultCampaign;

/// <summary>
/// kill -9 rounds: a session of the real game runs in a child process and is killed at a random
/// moment; the store it leaves must open cleanly and hold exactly one of the states the same session
/// committed when it ran to the end (so progress is never less than what was saved, and a pass or a
/// purchase is never half there).
/// </summary>
public static class KillRounds
{
    public sealed record Result(int Rounds, int States, int Good, int MidSession, int Fresh, int Finished, List<string> Failures, double Seconds)
    {
        /// <summary>Every state the reference session committed, in order.</summary>
        public List<string> Committed { get; init; } = new();
    }

    public static Result Run(int rounds, int cycles, int seed, string? contentDir, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        var work = Directory.CreateTempSubdirectory("dashway-kill-").FullName;
        var failures = new List<string>();
        int good = 0, mid = 0, fresh = 0, finished = 0, committed = 0;
        var all = new List<string>();
        try
        {
            // The reference: the whole session, every committed state written down.
            var refDir = Path.Combine(work, "reference");
            var statesFile = Path.Combine(work, "states.txt");
            var sw = Stopwatch.StartNew();
            using (var p = Child(refDir, cycles, statesFile, contentDir)) p.WaitForExit();
            double full = sw.Elapsed.TotalSeconds;
            var states = File.ReadAllLines(statesFile);
            committed = states.Length;
            all.AddRange(states);
            var index = new Dictionary<string, int>();
            for (int i = 0; i < states.Length; i++) index.TryAdd(states[i], i);
            log.WriteLine($"kill rounds: the session commits {states.Length} states in {full:F1} s");
            // A session that hardly saves (no content found, the screens changed) would prove nothing.
            if (rounds > 0 && states.Length < cycles) failures.Add($"the reference session committed only {states.Length} states in {cycles} cycles: it did not play");

            var random = new Random(seed);
            for (int r = 0; r < rounds; r++)
            {
                var dir = Path.Combine(work, "round" + r);
                using var p = Child(dir, cycles, null, contentDir);
                // Past the start-up, anywhere in the session (a few rounds also die during start-up).
                int delay = (int)((0.15 + 0.85 * random.NextDouble()) * full * 1000);
                if (p.WaitForExit(delay)) finished++;
                else
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                }
                var found = Read(dir, out var notice);
                if (found is null)
                {
                    fresh++; // killed before the store existed: nothing was saved yet, nothing lost
                    good++;
                    continue;
                }
                if (notice != StoreNotice.None) failures.Add($"round {r} (killed after {delay} ms): the store opened with {notice}");
                else if (!index.TryGetValue(found, out int at)) failures.Add($"round {r} (killed after {delay} ms): a state the session never committed: {found}");
                else
                {
                    good++;
                    if (at > 0 && at < states.Length - 1) mid++;
                }
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new Result(rounds, committed, good, mid, fresh, finished, failures, clock.Elapsed.TotalSeconds) { Committed = all };
    }

    private static string? Read(string dir, out StoreNotice notice)
    {
        notice = StoreNotice.None;
        var path = Path.Combine(dir, StoreOpener.FileName);
        if (!File.Exists(path)) return null;
        var log = new PlatformLog { ToStandardError = false };
        var store = StoreOpener.Open(path, log, out notice);
        try
        {
            return store.HasKey("Gold") ? Progress.Of(store) : null;
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }

    private static Process Child(string dataDir, int cycles, string? states, string? contentDir)
    {
        var (exe, first) = SelfCommand();
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (first is not null) psi.ArgumentList.Add(first);
        foreach (var a in new[] { "session", "--data-dir", dataDir, "--cycles", cycles.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (contentDir is not null)
        {
            psi.ArgumentList.Add("--content-dir");
            psi.ArgumentList.Add(Path.GetFullPath(contentDir));
        }
        if (states is not null)
        {
            psi.ArgumentList.Add("--states");
            psi.ArgumentList.Add(states);
        }
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>How to start this tool again: its apphost, or "dotnet" with its assembly.</summary>
    public static (string Exe, string? First) SelfCommand()
    {
        var dll = typeof(KillRounds).Assembly.Location;
        var host = Path.ChangeExtension(dll, null);
        if (File.Exists(host) && !OperatingSystem.IsWindows()) return (host, null);
        return ("dotnet", dll);
    }
}
