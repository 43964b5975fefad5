using System.Diagnostics;
using System.Globalization;

namespace Dashway.Bench;

/// <summary>
/// The window game's memory as a player starts it: the README's run command (<c>./dashway</c>, which
/// runs the native program in its own process) with an input script that starts a level and restarts it in play
/// <c>replays</c> times (drive a second, tap "btn_Reset"). The game process's peak resident set
/// (VmHWM) and its resident set after the first and the last replay are read from /proc.
/// </summary>
internal static class RssBench
{
    public sealed record Result(double PeakMiB, double FirstMiB, double TenthMiB, double LastMiB, int Replays);

    /// <summary>Through <c>./dashway</c>, or with <paramref name="ilProgram"/> through <c>dotnet run --project src/Dashway.App -c Release</c> (the IL program).</summary>
    public static Result? Measure(string root, int replays, bool ilProgram = false)
    {
        var dir = Directory.CreateTempSubdirectory("dashway-bench-rss-").FullName;
        var script = Path.Combine(dir, "replays.txt");
        var lines = new List<string> { "tapbtn btn_Start" };
        for (int i = 0; i < replays; i++)
        {
            lines.Add("hold 60");
            lines.Add("tapbtn btn_Reset");
        }
        lines.Add("hold 60");
        lines.Add("quit");
        File.WriteAllLines(script, lines);

        var psi = new ProcessStartInfo(ilProgram ? "dotnet" : Path.Combine(root, "dashway")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        if (ilProgram)
        {
            foreach (var a in new[] { "run", "--project", "src/Dashway.App", "-c", "Release", "--" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--script", script, "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int game = -1;
        double peak = 0, first = 0, tenth = 0, last = 0;
        int resets = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (game < 0) game = FindGame(p.Id);
            if (game > 0 && ReadStatus(game) is { } s) peak = Math.Max(peak, s.Peak);
            if (!line.Contains("tapbtn btn_Reset", StringComparison.Ordinal) || !line.Contains("@frame", StringComparison.Ordinal)) continue;
            resets++;
            if (game > 0 && ReadStatus(game) is { } st)
            {
                if (resets == 1) first = st.Rss;
                if (resets == 10) tenth = st.Rss;
                last = st.Rss;
                peak = Math.Max(peak, st.Peak);
            }
        }
        p.WaitForExit();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        if (game < 0 || resets == 0)
        {
            Console.Error.WriteLine($"The RSS run did not get going (exit {p.ExitCode}, {resets} restarts seen).");
            return null;
        }
        return new Result(peak, first, tenth, last, resets);
    }

    /// <summary>
    /// The game process: the started process itself once the run script has handed over to the program
    /// (it execs it), or a child of it (dotnet run starts the built program as its child). Told by the
    /// program it runs, not by its arguments: <c>dotnet run --project src/Dashway.App</c> names the app
    /// in its arguments but is the build tool's process.
    /// </summary>
    private static int FindGame(int parent)
    {
        if (IsGame(parent)) return parent;
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) != parent) continue;
                if (IsGame(pid)) return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return -1;
    }

    /// <summary>The process runs the app: its program is the app (native or the IL program's launcher), or dotnet with the app's assembly first.</summary>
    internal static bool IsGame(int pid)
    {
        try
        {
            var exe = new FileInfo($"/proc/{pid}/exe").LinkTarget;
            if (exe is null) return false;
            if (Path.GetFileName(exe) == "Dashway.App") return true;
            if (Path.GetFileName(exe) != "dotnet") return false;
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            return args.Length > 1 && args[1].EndsWith("Dashway.App.dll", StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static (double Peak, double Rss)? ReadStatus(int pid)
    {
        try
        {
            var s = File.ReadAllText($"/proc/{pid}/status");
            var hwm = GameBench.PeakLine().Match(s);
            var rss = GameBench.RssLine().Match(s);
            if (!hwm.Success || !rss.Success) return null;
            return (double.Parse(hwm.Groups[1].Value, CultureInfo.InvariantCulture) / 1024, double.Parse(rss.Groups[1].Value, CultureInfo.InvariantCulture) / 1024);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
