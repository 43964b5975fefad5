using System.Diagnostics;

namespace Dashway.Testing;

/// <summary>
/// A throwaway PostgreSQL server from the machine's binaries: initdb into a temp folder, started on a
/// free loopback port (as the "postgres" user when the tests run as root, since initdb refuses root),
/// and stopped by its pid at the end. Each caller gets a database of its own. Shared by the tests
/// and the service benchmark (linked into both).
/// </summary>
public sealed class Postgres : IDisposable
{
    private static readonly Lazy<Postgres?> Shared = new(() => Start(durable: false, SharedPort));

    /// <summary>The port of <see cref="Server"/> when set before its first use (a benchmark's own range); 0: a free one.</summary>
    public static int SharedPort { get; set; }
    private static int _databases;

    private readonly string dir;
    private readonly int _port;
    private readonly int _pid;

    private Postgres(string dir, int port, int pid)
    {
        this.dir = dir;
        this._port = port;
        this._pid = pid;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? BinDir =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;

    /// <summary>The server of this test run, started on first use.</summary>
    public static Postgres Server => Shared.Value ?? throw new InvalidOperationException("PostgreSQL is not installed (.ci/run installs it)");

    /// <summary>Stops the server of this run if one was started (a test run's end; a process exit does it too, when it runs).</summary>
    public static void StopIfStarted()
    {
        if (Shared.IsValueCreated) Shared.Value?.Dispose();
    }

    /// <summary>A connection string to a new empty database.</summary>
    public string NewDatabase()
    {
        string name = $"dashway_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var c = new Npgsql.NpgsqlConnection(Connection("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return Connection(name);
    }

    private string Connection(string db) => $"Host=127.0.0.1;Port={_port};Username=postgres;Database={db};Pooling=true;Maximum Pool Size=40";

    /// <summary>
    /// A server of its own with every commit flushed to disk (fsync on), as production runs: what a
    /// benchmark of durable writes needs. Stopped by <see cref="Dispose"/> or at process exit.
    /// </summary>
    public static Postgres? StartDurable(int port = 0) => Start(durable: true, port);

    /// <summary>The server's process (the postmaster, parent of every backend).</summary>
    public int Pid => _pid;

    private static Postgres? Start(bool durable, int port = 0)
    {
        var bin = BinDir;
        if (bin is null) return null;
        StopOrphans();
        var dir = Path.Combine(Path.GetTempPath(), Prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Which process owns this server: a later run stops it if that process ended without doing so.
        File.WriteAllText(Path.Combine(dir, "owner"), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool root = Environment.UserName == "root";
        if (root) Run("chown", "postgres", dir);
        if (port == 0) port = FreePort();
        var data = Path.Combine(dir, "data");
        Pg(root, Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres");
        Pg(root, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-o",
            $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections=300 " + (durable ? "-c fsync=on -c synchronous_commit=on -c shared_buffers=256MB" : "-c fsync=off"), "start");
        int pid = int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First());
        return new Postgres(dir, port, pid);
    }

    private const string Prefix = "dashway-pg-";

    /// <summary>Stops the servers of earlier runs whose owning process is gone (a test host killed before its clean-up) and removes their folders.</summary>
    private static void StopOrphans()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            // Only a server whose owner is known and gone: one being set up, or another run's, is left alone.
            var owner = Path.Combine(dir, "owner");
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out int ownerPid) || Alive(ownerPid)) continue;
            var pidFile = Path.Combine(dir, "data", "postmaster.pid");
            if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out int serverPid)) Stop(serverPid);
            Remove(dir);
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>SIGINT (PostgreSQL's fast shutdown) to the server's pid, then up to 20 s for it to be gone.</summary>
    private static void Stop(int pid)
    {
        if (!Alive(pid)) return;
        try
        {
            Run("kill", "-INT", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (InvalidOperationException)
        {
            return;
        }
        // Not a child of this process: poll until it is gone.
        for (int i = 0; i < 200 && Alive(pid); i++) Thread.Sleep(100);
    }

    private static void Remove(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Pg(bool root, string exe, params string[] args)
    {
        if (root) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed ({p.ExitCode}): {err.Result}");
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private bool _stopped;

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        Stop(_pid);
        Remove(dir);
    }
}
