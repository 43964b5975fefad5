/*
 * Plays a session on a small private tmpfs and judges the store it leaves. Run builds one shell
 * script, starts it under unshare and takes its verdict from the script's exit code and output
 * lines. The caller must already hold the states of a reference session with the same number of
 * cycles, since the state read back is looked up in that list. Where the check cannot be made, the
 * result is a note without a failure.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dashway.FaultCampaign;

/// <summary>
/// A full disk: a player's session plays with its data folder on a tmpfs of a few dozen kilobytes,
/// mounted in a mount namespace of its own (so nothing else on the machine sees it; needs root and
/// "unshare"). The session must end normally, and the store it leaves must open cleanly with a state
/// the session committed.
/// </summary>
public static class DiskFull
{
    /// <summary>
    /// Ran is false when the check could not be made here; Failure is then null, so such a machine
    /// does not fail the campaign.
    /// </summary>
    public sealed record Result(bool Ran, string Note, string? Failure);

    public static Result Run(int cycles, string? contentDir, IReadOnlyList<string> committed)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/unshare"))
            return new Result(false, "disk full: not run (needs Linux, root and unshare for a private tmpfs)", null);
        var dir = Directory.CreateTempSubdirectory("dashway-full-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var (exe, first) = KillRounds.SelfCommand();
            string self = first is null ? Quote(exe) : Quote(exe) + " " + Quote(first);
            string content = contentDir is null ? "" : " --content-dir " + Quote(Path.GetFullPath(contentDir));
            // The session and the read-back share one script because the tmpfs lives only in this
            // mount namespace and goes with it. The session's own output is dropped, so stdout
            // holds only "session=" with its exit code and what the read command prints.
            string script =
                $"mount -t tmpfs -o size=128k tmpfs {Quote(data)} || exit 90\n" +
                $"{self} session --data-dir {Quote(data)} --cycles {cycles.ToString(CultureInfo.InvariantCulture)}{content} > /dev/null 2>&1\n" +
                "echo session=$?\n" +
                $"{self} read --data-dir {Quote(data)}\n";
            var psi = new ProcessStartInfo("/usr/bin/unshare", ["-m", "--propagation", "private", "/bin/sh", "-c", script])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                return new Result(true, "disk full: the session hung", "disk full: the session hung");
            }
            if (p.ExitCode == 90) return new Result(false, "disk full: not run (no tmpfs could be mounted here)", null);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            string? exit = lines.FirstOrDefault(l => l.StartsWith("session=", StringComparison.Ordinal));
            string? notice = lines.FirstOrDefault(l => l.StartsWith("notice=", StringComparison.Ordinal));
            // The state is taken from the last non-empty line, so the read command must print it
            // after its notice.
            string? state = lines.Length > 0 ? lines[^1] : null;
            if (exit != "session=0") return new Result(true, $"disk full: the session ended with {exit}", $"disk full: the session ended with {exit ?? "nothing"}");
            if (notice != "notice=None") return new Result(true, $"disk full: the store opened with {notice}", $"disk full: the store opened with {notice}");
            // The last match counts, as a state may occur more than once in the list. A match at
            // index 6 of 24 is reported as state 7 of 24.
            int at = state is null ? -1 : committed.ToList().LastIndexOf(state);
            if (at < 0) return new Result(true, "disk full: a state the session never committed: " + state, "disk full: a state the session never committed: " + state);
            return new Result(true, $"disk full (a 128 KB disk): the session played to its end; the store opened cleanly with committed state {at + 1} of {committed.Count}" + (at + 1 < committed.Count ? " (saving stopped when the disk filled; nothing half-written)" : " (the disk never filled)"), null);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Single quotes stop the shell from expanding anything inside; a quote in the text closes,
    /// escapes and reopens them, so it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
