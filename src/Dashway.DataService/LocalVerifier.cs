using System.Diagnostics;

namespace Dashway.DataService;

/// <summary>
/// On SQLite the service starts one verifier beside itself (the Dashway.Verifier program, which plays the
/// queued runs again with the game's code; the service never loads that code itself) and stops it when it
/// stops. Its lines go to the service's log. On PostgreSQL verifiers run on their own, as many as needed.
/// </summary>
public sealed class LocalVerifier : IDisposable
{
    public const string ProgramName = "Dashway.Verifier";

    private readonly Process _process;

    private LocalVerifier(Process process) => this._process = process;

    /// <summary>
    /// The verifier program: <paramref name="setting"/> when given (a path to the program or its .dll), else
    /// one beside the service or in the repository's build output; null when none is found.
    /// </summary>
    public static string? Find(string setting)
    {
        if (setting.Length > 0) return File.Exists(setting) ? Path.GetFullPath(setting) : null;
        var candidates = new List<string> { AppContext.BaseDirectory };
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
                candidates.Add(Path.Combine(dir.FullName, "src", ProgramName, "bin", config, "net10.0"));
        }
        foreach (var c in candidates)
        {
            var exe = Path.Combine(c, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);
            if (File.Exists(exe)) return exe;
            var dll = Path.Combine(c, ProgramName + ".dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    /// <summary>Starts <paramref name="program"/> on the SQLite store in <paramref name="dataDir"/>.</summary>
    public static LocalVerifier Start(string program, string dataDir, string contentDir, ILogger log)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
            psi.ArgumentList.Add(program);
        }
        else
        {
            psi.FileName = program;
        }
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (contentDir.Length > 0)
        {
            psi.ArgumentList.Add("--content-dir");
            psi.ArgumentList.Add(contentDir);
        }
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) log.LogInformation("verifier: {Line}", line); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) log.LogWarning("verifier: {Line}", line); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        log.LogInformation("Started the local verifier {Program} (pid {Pid})", program, p.Id);
        return new LocalVerifier(p);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
