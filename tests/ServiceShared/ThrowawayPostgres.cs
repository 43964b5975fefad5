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
    private static readonly Lazy<Postgres?> shared = new(Start);
    private static int databases;

    private readonly string dir;
    private readonly int port;
    private readonly int pid;

    private Postgres(string dir, int port, int pid)
    {
        this.dir = dir;
        this.port = port;
        this.pid = pid;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? BinDir =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;

    /// <summary>The server of this test run, started on first use.</summary>
    public static Postgres Server => shared.Value ?? throw new InvalidOperationException("PostgreSQL is not installed (.ci/run installs it)");

    /// <summary>A connection string to a new empty database.</summary>
    public string NewDatabase()
    {
        string name = $"dashway_{Environment.ProcessId}_{Interlocked.Increment(ref databases)}";
        using (var c = new Npgsql.NpgsqlConnection(Connection("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return Connection(name);
    }

    private string Connection(string db) => $"Host=127.0.0.1;Port={port};Username=postgres;Database={db};Pooling=true;Maximum Pool Size=40";

    private static Postgres? Start()
    {
        var bin = BinDir;
        if (bin is null) return null;
        var dir = Path.Combine(Path.GetTempPath(), "dashway-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool root = Environment.UserName == "root";
        if (root) Run("chown", "postgres", dir);
        int port = FreePort();
        var data = Path.Combine(dir, "data");
        Pg(root, Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres");
        Pg(root, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-o",
            $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start");
        int pid = int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First());
        return new Postgres(dir, port, pid);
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

    private bool stopped;

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        try
        {
            using var server = Process.GetProcessById(pid);
            // SIGINT is PostgreSQL's fast shutdown.
            Run("kill", "-INT", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            server.WaitForExit(20_000);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

