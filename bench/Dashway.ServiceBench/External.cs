/*
 * Compares the service on two databases with a bare web server and Redis, all as separate local
 * processes, and prints medians. Run seeds the databases, starts the servers, writes Lua scripts
 * for wrk, loops over the measurements and stops what it started. Wrk and RedisBench turn tool
 * output into figures, while Cpu reads processor time from /proc around the runs with several
 * instances. The order matters: the bare server needs the reply size of a running service, and
 * Redis must hold its data and script before it is loaded. Linux is required, as are wrk,
 * redis-server and the other tools.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dashway.DataService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tumbleweave;

/// <summary>
/// The service measured from outside, as operators see it: each server a process of its own (the
/// service on SQLite, on a PostgreSQL with fsync on, a bare Kestrel endpoint answering with replies of
/// the same sizes, a Redis sorted set doing the same board work), loaded by Debian's wrk (Lua scripts
/// for the POST bodies) and redis-benchmark, in interleaved rounds; the medians are printed.
/// </summary>
static partial class External
{
    private const int FirstPort = 51310;

    /// <summary>
    /// Missing options take the defaults below, and a value that is not a number throws before any
    /// process starts. The number of rounds must be at least 1, because the medians pick an element
    /// from the collected results.
    /// </summary>
    public static async Task<int> Run(Dictionary<string, string> opts)
    {
        int players = int.Parse(opts.GetValueOrDefault("players", "100000"), CultureInfo.InvariantCulture);
        int seconds = int.Parse(opts.GetValueOrDefault("seconds", "8"), CultureInfo.InvariantCulture);
        int connections = int.Parse(opts.GetValueOrDefault("connections", "32"), CultureInfo.InvariantCulture);
        int rounds = int.Parse(opts.GetValueOrDefault("rounds", "3"), CultureInfo.InvariantCulture);
        int instances = int.Parse(opts.GetValueOrDefault("instances", "4"), CultureInfo.InvariantCulture);
        string only = opts.GetValueOrDefault("only", "all");
        int firstPort = int.Parse(opts.GetValueOrDefault("port", FirstPort.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        // Cores of each instance in the several-instances measurement (0: not pinned, every process on every core).
        int cores = int.Parse(opts.GetValueOrDefault("cores", "0"), CultureInfo.InvariantCulture);
        var maps = ByteMaps.Load(Path.Combine(GameContent.Resolve(""), ByteMaps.ContentPath));
        string work = Path.Combine(Path.GetTempPath(), "dashway-wrk-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        // Each started server is appended here, and the finally block kills whatever the list
        // holds. Positions matter too: the unpinned branch below takes the process id of the first
        // PostgreSQL-backed service from index 1.
        var procs = new List<Process>();
        try
        {
            Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start; {players:N0} players; wrk -t4 -c{connections} -d{seconds}s; {rounds} rounds");
            Console.WriteLine("fsync of 4 KiB in the data folder's file system: " + Fsync(work));
            // Each server takes the next port. From the default 51310, PostgreSQL gets 51310, the
            // SQLite service 51311, the PostgreSQL service 51312, the bare server 51313, Redis
            // 51314, and further instances follow from 51315.
            int port = firstPort;
            // Scoped to the try block, so it is disposed before the finally block kills the
            // services that use it.
            using var pg = Dashway.Testing.Postgres.StartDurable(port++) ?? throw new InvalidOperationException("PostgreSQL is not installed");
            var sqlite = new Where(null, Path.Combine(work, "sqlite"));
            var postgres = new Where(pg.NewDatabase(), null);
            await Seeding.IntoAsync(sqlite, 0, players);
            await Seeding.IntoAsync(postgres, 0, players);

            string sqliteUrl = Start(procs, sqlite, port++);
            string pgUrl = Start(procs, postgres, port++);
            await Ready(sqliteUrl);
            await Ready(pgUrl);
            // Taken from a real reply of the seeded service, so that the bare server sends as many
            // bytes per list.
            int listSize = await ReplySize(sqliteUrl, maps);
            string bareUrl = StartBare(procs, port++, listSize);
            // The bare server has no /readyz route, so its page is polled instead.
            await Ready(bareUrl, "/");
            int redisPort = port++;
            string sha = await StartRedis(procs, redisPort, players, work);
            // The other instances on the one PostgreSQL start now, before the load's connections take
            // ports of this range as their local ends.
            var urls = new List<string> { pgUrl };
            var instancePids = new List<int>();
            string? wrkCores = null;
            // The word or joins the two patterns, not the conditions: the test holds if there is
            // more than one instance and the filter is "all" or "instances". The same test guards
            // the measurement further down, which needs the lists filled here.
            if (instances > 1 && only is "all" or "instances")
            {
                if (cores > 0)
                {
                    // Each instance on cores of its own, PostgreSQL on the next ones and the load generators on the rest:
                    // the instances' scaling, not the shared machine's.
                    int pgCores = Math.Max(2, cores * instances / 2);
                    // With 4 instances of 2 cores, PostgreSQL gets max(2, 2 * 4 / 2) = 4 cores:
                    // the instances take 0-7, PostgreSQL 8-11 and wrk 12 upwards, so at least 14
                    // cores are needed.
                    if (cores * instances + pgCores + 2 > Environment.ProcessorCount) throw new InvalidOperationException($"{instances} instances of {cores} cores, PostgreSQL on {pgCores} and the load on 2 or more need more than {Environment.ProcessorCount} cores");
                    // The -a switch moves the existing threads of the server process; backends it
                    // forks later inherit the same cores.
                    await RunTool("taskset", ["-a", "-p", "-c", $"{cores * instances}-{cores * instances + pgCores - 1}", pg.Pid.ToString(CultureInfo.InvariantCulture)]);
                    wrkCores = $"{cores * instances + pgCores}-{Environment.ProcessorCount - 1}";
                    // The service started earlier is not pinned, so it leaves this list and a full
                    // set of pinned instances takes its place. It keeps running for the
                    // single-service measurements.
                    urls.Clear();
                    for (int i = 0; i < instances; i++)
                    {
                        urls.Add(Start(procs, postgres, port++, $"{i * cores}-{(i + 1) * cores - 1}"));
                        // taskset replaces itself with the program it starts, so this id is that
                        // of the service and its processor time can be read from /proc.
                        instancePids.Add(procs[^1].Id);
                    }
                    Console.WriteLine($"instances pinned to {cores} cores each (0-{cores * instances - 1}), PostgreSQL to {cores * instances}-{cores * instances + pgCores - 1}, wrk to {wrkCores}");
                }
                else
                {
                    // The service already running counts as the first instance, which is why the
                    // loop starts at 1.
                    instancePids.Add(procs[1].Id);
                    for (int i = 1; i < instances; i++)
                    {
                        urls.Add(Start(procs, postgres, port++));
                        instancePids.Add(procs[^1].Id);
                    }
                }
                foreach (var u in urls) await Ready(u);
            }

            var mixed = Script(Path.Combine(work, "mixed.lua"), players, maps, submitShare: 0.5);
            var list = Script(Path.Combine(work, "list.lua"), players, maps, submitShare: 0);
            var page = Path.Combine(work, "page.lua");
            // Without a request function in the script, wrk sends plain GETs; this adds just the
            // header that asks for a compressed page.
            File.WriteAllText(page, "wrk.headers[\"Accept-Encoding\"] = \"gzip\"\n");

            var runs = new List<(string Name, Func<Task<Figures>> Run)>
            {
                ("mixed  SQLite", () => Wrk(sqliteUrl, mixed, connections, seconds)),
                ("mixed  PostgreSQL", () => Wrk(pgUrl, mixed, connections, seconds)),
                ("mixed  bare", () => Wrk(bareUrl, mixed, connections, seconds)),
                ("lists  SQLite", () => Wrk(sqliteUrl, list, connections, seconds)),
                ("lists  PostgreSQL", () => Wrk(pgUrl, list, connections, seconds)),
                ("lists  bare", () => Wrk(bareUrl, list, connections, seconds)),
                ("page   SQLite", () => Wrk(sqliteUrl + "/", page, connections, seconds, path: "")),
                ("page   bare", () => Wrk(bareUrl + "/", page, connections, seconds, path: "")),
                ("redis  ZADD GT+ZREVRANK+ZREVRANGE 0 49", () => RedisBench(redisPort, sha, players, connections, seconds)),
                ("mixed  SQLite, 1 connection", () => Wrk(sqliteUrl, mixed, 1, seconds, threads: 1)),
                ("mixed  PostgreSQL, 1 connection", () => Wrk(pgUrl, mixed, 1, seconds, threads: 1)),
                ("mixed  bare, 1 connection", () => Wrk(bareUrl, mixed, 1, seconds, threads: 1)),
            };
            // Matches any part of a name, ignoring case: "bare" keeps four measurements, while
            // "instances" keeps none here and leaves just the one with several instances.
            if (only != "all") runs = runs.Where(r => r.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
            var results = runs.ToDictionary(r => r.Name, _ => new List<Figures>());
            for (int round = 0; round < rounds; round++)
            {
                // Each round goes through all the measurements before the next begins, so a slow
                // change in the machine's state touches each of them rather than one alone.
                foreach (var (name, run) in runs)
                {
                    var f = await run();
                    results[name].Add(f);
                    Console.WriteLine($"  round {round + 1} {name,-40} {f}");
                }
            }
            Console.WriteLine("medians:");
            foreach (var (name, list2) in results)
            {
                var m = Median(list2);
                Console.WriteLine($"  {name,-40} {m}");
            }

            if (instances > 1 && only is "all" or "instances")
            {
                // Several instances on the one PostgreSQL: list queries, each instance loaded by its own wrk.
                var one = new List<double>();
                var many = new List<double>();
                for (int round = 0; round < rounds; round++)
                {
                    // The snapshot covers all instances even while one alone is loaded, so the
                    // idle ones are part of the first figure. Busy must be called after wrk has
                    // ended, since a child's processor time is credited to this process when it
                    // has been waited for.
                    var cpu = Cpu.Take(instancePids, pg.Pid);
                    one.Add((await Wrk(urls[0], list, connections, seconds, cores: wrkCores)).Rps);
                    string oneCpu = cpu.Busy(instancePids, pg.Pid);
                    cpu = Cpu.Take(instancePids, pg.Pid);
                    // The wrk processes run at the same time with the full number of connections
                    // each, so 4 instances at 32 connections mean 128 in total. Their rates are
                    // added up.
                    var all = await Task.WhenAll(urls.Select(u => Wrk(u, list, connections, seconds, cores: wrkCores)));
                    many.Add(all.Sum(f => f.Rps));
                    Console.WriteLine($"  round {round + 1} lists PostgreSQL: 1 instance {one[^1],9:N0}/s ({oneCpu}), {instances} instances {many[^1],9:N0}/s ({cpu.Busy(instancePids, pg.Pid)})");
                }
                double o = one.Order().ElementAt(one.Count / 2), n = many.Order().ElementAt(many.Count / 2);
                Console.WriteLine($"  {instances} instances on one PostgreSQL: {n:N0} against {o:N0} requests/s of one: {n / o:0.00}x");
            }
            Console.WriteLine("fsync of 4 KiB in the data folder's file system: " + Fsync(work));
            Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        }
        finally
        {
            foreach (var p in procs)
            {
                // Guards each process by itself, so that one which can no longer be queried or
                // killed does not keep the rest alive. The wait comes before the folder is
                // deleted, because a running server may still be using files in it.
                try
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.WaitForExit(10_000);
                }
                catch (InvalidOperationException)
                {
                }
            }
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>What one durable commit costs at least here: 200 writes of 4 KiB, each flushed to the disk.</summary>
    private static string Fsync(string dir)
    {
        string file = Path.Combine(dir, "fsync.probe");
        var times = new double[200];
        using (var f = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            var block = new byte[4096];
            for (int i = 0; i < times.Length; i++)
            {
                f.Write(block);
                // The clock starts after the write, so the sample covers the flush alone, which
                // hands over any buffered bytes and waits for the disk.
                long t0 = Stopwatch.GetTimestamp();
                f.Flush(flushToDisk: true);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        File.Delete(file);
        Array.Sort(times);
        // With 200 sorted samples, index 100 is the 101st smallest and index 198 the second
        // largest.
        return $"p50 {times[100]:0.00} ms, p99 {times[198]:0.00} ms";
    }

    /// <summary>
    /// Keeps the run with the middle rate but replaces both latencies by medians of their own, so
    /// the three figures may stem from different rounds. An even count takes the upper middle: of 4
    /// runs, the third lowest. An empty list throws.
    /// </summary>
    private static Figures Median(List<Figures> runs)
    {
        var byRps = runs.OrderBy(f => f.Rps).ToList();
        var m = byRps[byRps.Count / 2];
        return m with { P50 = runs.Select(f => f.P50).Order().ElementAt(runs.Count / 2), P99 = runs.Select(f => f.P99).Order().ElementAt(runs.Count / 2) };
    }

    /// <summary>
    /// Climbs from the folder of the running program until it finds the solution file, so the
    /// benchmark has to run from a build output inside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Dashway.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>The built service (dotnet build -c Release) as a process of its own on <paramref name="port"/>.</summary>
    private static string Start(List<Process> procs, Where where, int port, string? cores = null)
    {
        // Nothing is built here: the Release output must exist already, and the framework folder
        // in the path has to change together with the project's target framework.
        string dll = Path.Combine(RepoRoot(), "src", "Dashway.DataService", "bin", "Release", "net10.0", "Dashway.DataService.dll");
        // All load comes from the loopback address, so both limits are set far above it; otherwise
        // refusals would be measured in place of served requests.
        var args = new List<string> { dll, "--urls", $"http://127.0.0.1:{port}", "--rate-limit", "100000000", "--peer-rate-limit", "100000000" };
        // A connection string takes precedence, and without one the data folder must be set. The
        // pool limit holds per service process, so 4 instances may together open up to 256
        // connections.
        if (where.Postgres is { } cs) args.AddRange(["--db", cs + ";Maximum Pool Size=64"]);
        else args.AddRange(["--data-dir", where.Dir!]);
        // Returns without waiting for the server to listen, so callers must await Ready on the
        // address before sending load.
        procs.Add(cores is null ? Spawn("dotnet", args) : Spawn("taskset", ["-c", cores, "dotnet", .. args]));
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// Starts this same assembly again with the port and reply size that Bare takes, so the bare
    /// server has a process of its own like the service.
    /// </summary>
    private static string StartBare(List<Process> procs, int port, int listSize)
    {
        string self = typeof(External).Assembly.Location;
        procs.Add(Spawn("dotnet", [self, "bare", port.ToString(CultureInfo.InvariantCulture), listSize.ToString(CultureInfo.InvariantCulture)]));
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// For servers that keep running: the caller owns the process and has to stop it. Both output
    /// streams are read in the background for its whole life, because a redirected pipe that nobody
    /// empties fills up and blocks the writer.
    /// </summary>
    private static Process Spawn(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The service's warnings and errors (refusals, faults) are shown; its information lines are not.
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l && (l.Contains(" warn: ", StringComparison.Ordinal) || l.Contains(" fail: ", StringComparison.Ordinal) || l.Contains(" crit: ", StringComparison.Ordinal))) Console.Error.WriteLine("  [" + exe + "] " + l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("  [" + exe + "] " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Tries up to 600 times with 100 ms between tries, so it gives up after a minute or more. A
    /// refused connection and a status other than success both count as not ready yet.
    /// </summary>
    private static async Task Ready(string url, string path = "/readyz")
    {
        using var http = new HttpClient();
        for (int i = 0; i < 600; i++)
        {
            try
            {
                if ((await http.GetAsync(url + path)).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException(url + " did not come up");
    }

    /// <summary>
    /// Asks for the list of player 5, whose id is written as 32 hexadecimal digits just as in
    /// Script. The client does not ask for compression, so the length is that of the plain body,
    /// which the list requests from wrk receive too.
    /// </summary>
    private static async Task<int> ReplySize(string url, ByteMaps maps)
    {
        using var http = new HttpClient();
        var r = await http.PostAsync(url + "/gamestatic.asmx/GameStaticData20006", new ByteArrayContent(Body(maps, $$"""{"KindID":4,"Machine":"{{5.ToString("x32", CultureInfo.InvariantCulture)}}","rankType":1}""")));
        return (await r.Content.ReadAsByteArrayAsync()).Length;
    }

    /// <summary>
    /// Turns the JSON into UTF-8 and then substitutes the bytes in place through the send table,
    /// the same table the Lua script applies to its submissions.
    /// </summary>
    private static byte[] Body(ByteMaps maps, string json)
    {
        var b = Encoding.UTF8.GetBytes(json);
        ByteMaps.Apply(maps.Send, b);
        return b;
    }

    /// <summary>
    /// A wrk script posting for random seeded players: score list queries (pre-made bodies) and, a
    /// <paramref name="submitShare"/> of them, score submissions that beat the player's seeded best
    /// (as the game sends 20005 only on a new best), made and substituted through the byte table in Lua
    /// per request, each pass over the players a little higher than the last.
    /// </summary>
    private static string Script(string file, int players, ByteMaps maps, double submitShare)
    {
        // The fixed seed gives the same file for the same arguments. Each entry draws a player and
        // then a share, whatever the kind, so the mixed and the list script name the same players
        // in the same order.
        var rng = new Random(17);
        var lua = new StringBuilder("local send = {");
        for (int i = 0; i < 256; i++) lua.Append(i == 0 ? "" : ",").Append(maps.Send[i].ToString(CultureInfo.InvariantCulture));
        // Builds a lookup from each character to its substitute for string.gsub. Lua tables count
        // from 1, hence the i + 1. The table r opened at the end collects the request entries.
        lua.Append("}\nlocal map = {}\nfor i = 0, 255 do map[string.char(i)] = string.char(send[i + 1]) end\nlocal r = {\n");
        for (int i = 0; i < 4000; i++)
        {
            int p = rng.Next(players);
            string m = p.ToString("x32", CultureInfo.InvariantCulture);
            // A share of 0 makes this false for every draw, so the list script holds queries
            // alone; 0.5 makes about half the entries submissions.
            if (rng.NextDouble() < submitShare)
            {
                // The seeded best of player p (Seeding.IntoAsync), beaten below.
                long seeded = (p * 7919L) % 100_000;
                // The nil in place of a body marks a submission, which request builds when it is
                // sent. Player 13 has a seeded best of 13 * 7919 % 100000 = 2947; in the first wrk
                // run, with offset 1000 and pass 0, the script sends 2947 + 1000 + 0 + 1 = 3948.
                lua.Append("{\"/gamestatic.asmx/GameStaticData20005\",nil,\"").Append(m).Append("\",").Append(p).Append(',').Append(seeded).Append("},\n");
                continue;
            }
            var body = Body(maps, $$"""{"KindID":4,"Machine":"{{m}}","rankType":1}""");
            lua.Append("{\"/gamestatic.asmx/GameStaticData20006\",\"");
            // Writes each byte as a three-digit decimal escape, such as \007 for 7. The padding
            // keeps a digit that follows from being read as part of the escape.
            foreach (byte b in body) lua.Append('\\').Append(b.ToString("000", CultureInfo.InvariantCulture));
            lua.Append("\"},\n");
        }
        // Each wrk thread runs its own copy of this script, so i and pass are counted per thread.
        // Threads begin at random entries and wrap from the last to the first, where pass goes up
        // by one.
        lua.Append("""
            }
            local i = 0
            local pass = 0
            local headers = { ["Content-Type"] = "application/octet-stream" }
            local offset = 0
            init = function(args)
              math.randomseed(os.time() + math.floor(os.clock() * 1000000))
              i = math.random(1, #r)
              -- Each wrk run starts higher than the last (the bench counts them), so its submissions still beat the stored bests.
              offset = tonumber(args[1] or "0")
            end
            request = function()
              i = i % #r + 1
              if i == 1 then pass = pass + 1 end
              local e = r[i]
              local body = e[2]
              if body == nil then
                local json = '{"KindID":4,"Machine":"' .. e[3] .. '","NickName":"P' .. e[4] .. '","RankType":1,"Num":' .. (e[5] + offset + pass + 1) .. '}'
                body = string.gsub(json, ".", map)
              end
              return wrk.format("POST", e[1], headers, body)
            end
            """);
        File.WriteAllText(file, lua.ToString());
        return file;
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RpsLine();

    /// <summary>
    /// Picks the 50% and 99% lines from wrk's latency distribution, each with its number and unit.
    /// </summary>
    [GeneratedRegex(@"^\s+(50|99)%\s+([0-9.]+)(us|ms|s)\s*$", RegexOptions.Multiline)]
    private static partial Regex LatencyLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex FailedLine();

    /// <summary>
    /// Counts the wrk runs of this process to give each a higher score offset. It is incremented
    /// atomically because several runs may start together.
    /// </summary>
    private static int _wrkRuns;

    private static async Task<Figures> Wrk(string url, string script, int connections, int seconds, int threads = 4, string path = "", string? cores = null)
    {
        // Runs get offsets 1000, 2000 and so on. A later run starts above all scores of an earlier
        // one as long as no thread there went through the entries 1000 times or more.
        string offset = (Interlocked.Increment(ref _wrkRuns) * 1000).ToString(CultureInfo.InvariantCulture);
        // wrk refuses to run with fewer connections than threads, hence the smaller of the two.
        // The value after the double dash reaches the script's init function as args[1].
        string[] wrk = ["wrk", "-t" + Math.Min(threads, connections), "-c" + connections, "-d" + seconds + "s", "--latency", "-s", script, url + path, "--", offset];
        var (code, output) = cores is null ? await RunTool(wrk[0], wrk[1..]) : await RunTool("taskset", ["-c", cores, .. wrk]);
        if (code != 0) throw new InvalidOperationException("wrk failed: " + output);
        // Output without a rate line gives an empty group, and the parse then throws rather than
        // reporting a rate of zero.
        double rps = double.Parse(RpsLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        double p50 = 0, p99 = 0;
        foreach (Match m in LatencyLine().Matches(output))
        {
            // Brings the units to milliseconds: 850us becomes 0.85 and 1.5s becomes 1500.
            double v = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * (m.Groups[3].Value switch { "us" => 0.001, "s" => 1000, _ => 1 });
            if (m.Groups[1].Value == "50") p50 = v;
            else p99 = v;
        }
        // wrk prints this line just when there were failed responses, so a missing line means
        // zero.
        long failed = FailedLine().Match(output) is { Success: true } f ? long.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        // The request total is derived from the rate, not counted: 5000 per second over 8 seconds
        // gives 40000.
        return new Figures(rps, p50, p99, (long)(rps * seconds), failed);
    }

    /// <summary>
    /// For tools that run to their end. The error stream is read while standard output is being
    /// drained, so neither pipe can fill up and stall the tool. The result is the exit code with
    /// both texts, standard output first.
    /// </summary>
    private static async Task<(int, string)> RunTool(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output + await err);
    }

    /// <summary>
    /// GT lets a score rise but not fall, and the rank is read after the update. The top 50 entries
    /// are fetched for the work they cost but not returned, so the reply is the rank alone.
    /// </summary>
    private const string BoardScript = """
        redis.call('ZADD', KEYS[1], 'GT', ARGV[2], ARGV[1])
        local rank = redis.call('ZREVRANK', KEYS[1], ARGV[1])
        redis.call('ZREVRANGE', KEYS[1], 0, 49, 'WITHSCORES')
        return rank
        """;

    /// <summary>redis-server on <paramref name="port"/> (no persistence) with a sorted set of the same players; the board script's SHA.</summary>
    private static async Task<string> StartRedis(List<Process> procs, int port, int players, string work)
    {
        procs.Add(Spawn("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", work]));
        string p = port.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++)
        {
            if ((await RunTool("redis-cli", ["-p", p, "PING"])).Item2.Contains("PONG")) break;
            await Task.Delay(100);
        }
        // Fills the board in one server-side script with the formula Script uses for the seeded
        // bests, so player 13 again gets 2947.
        await RunTool("redis-cli", ["-p", p, "EVAL", "for i = 0, tonumber(ARGV[1]) - 1 do redis.call('ZADD', KEYS[1], (i * 7919) % 100000, i) end return 1", "1", "board", players.ToString(CultureInfo.InvariantCulture)]);
        // EVALSHA works just for scripts the server already knows, so the load must come first;
        // the printed hash is what RedisBench calls.
        return (await RunTool("redis-cli", ["-p", p, "SCRIPT", "LOAD", BoardScript])).Item2.Trim();
    }

    private static async Task<Figures> RedisBench(int port, string sha, int players, int connections, int seconds)
    {
        // About the requests of one wrk round at the anchor's rate, so a round takes about as long.
        int n = 45_000 * seconds;
        // The -r option has each __rand_int__ replaced by a random number below the player count:
        // the first is the member, the second its score. The 1 before the board name is the number
        // of keys.
        var (code, output) = await RunTool("redis-benchmark", ["-p", port.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture), "-n", n.ToString(CultureInfo.InvariantCulture),
            "-r", players.ToString(CultureInfo.InvariantCulture), "--threads", "4", "--csv", "EVALSHA", sha, "1", "board", "__rand_int__", "__rand_int__"]);
        if (code != 0) throw new InvalidOperationException("redis-benchmark failed: " + output);
        // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms"
        var row = output.Split('\n').Last(l => l.StartsWith("\"EVALSHA", StringComparison.Ordinal)).Split(',').Select(c => c.Trim('"')).ToArray();
        double Num(int i) => double.Parse(row[i], CultureInfo.InvariantCulture);
        return new Figures(Num(1), Num(4), Num(6), n, 0);
    }

    /// <summary>A bare Kestrel process: 20005 answered with an empty body, every other POST with <paramref name="size"/> bytes, GET "/" with a page of the same size as the service's.</summary>
    public static async Task<int> Bare(int port, int size)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Both replies are built once and shared by all requests, so what is measured is the web
        // server rather than the making of a body.
        var body = new byte[size];
        var page = Encoding.UTF8.GetBytes(new string('x', 12_000));
        app.MapPost("/gamestatic.asmx/GameStaticData{key}", async (HttpContext ctx, string key) =>
        {
            // Reads the request to its end before answering, so receiving the body is part of the
            // cost here as well.
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            return Results.Bytes(key == "20005" ? [] : body, "application/octet-stream");
        });
        app.MapGet("/", () => Results.Bytes(page, "text/html; charset=utf-8"));
        await app.RunAsync();
        return 0;
    }
}

/// <summary>
/// CPU time of the service instances, of PostgreSQL (its server and every backend) and of the load
/// generators (this process's children it waited for: wrk), from /proc: how many cores each kept busy.
/// </summary>
sealed class Cpu
{
    /// <summary>
    /// The three totals are processor seconds since each process began, not since the snapshot;
    /// they mean something just as the starting point for Busy.
    /// </summary>
    private readonly double _instances;
    private readonly double _postgres;
    private readonly double load;
    private readonly long _at = Stopwatch.GetTimestamp();

    private Cpu(double instances, double postgres, double load)
    {
        this._instances = instances;
        this._postgres = postgres;
        this.load = load;
    }

    /// <summary>
    /// The totals are read before the constructor runs, so the wall clock starts right after them.
    /// </summary>
    public static Cpu Take(IEnumerable<int> instancePids, int postmaster) => new(instancePids.Sum(Seconds), Postgres(postmaster), Children());

    /// <summary>Cores kept busy since this was taken, by the instances and by PostgreSQL.</summary>
    public string Busy(IEnumerable<int> instancePids, int postmaster)
    {
        // Divides processor seconds gained by wall seconds passed: 12 gained over 8 seconds are
        // 1.5 cores. The snapshot is not moved forward, so a new interval needs a new Take.
        double wall = Stopwatch.GetElapsedTime(_at).TotalSeconds;
        return $"instances {(instancePids.Sum(Seconds) - _instances) / wall:0.0} cores, PostgreSQL {(Postgres(postmaster) - _postgres) / wall:0.0}, wrk {(Children() - load) / wall:0.0}";
    }

    /// <summary>
    /// Adds the server process and its direct children, found by their parent id. Just the children
    /// alive at the time of reading count, so the difference of two calls assumes that the backends
    /// stay connected in between.
    /// </summary>
    private static double Postgres(int postmaster)
    {
        double sum = Seconds(postmaster);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out int pid) && Stat(pid) is { } s && s.Parent == postmaster) sum += s.Seconds;
        }
        return sum;
    }

    /// <summary>
    /// A process that is gone counts as 0 seconds.
    /// </summary>
    private static double Seconds(int pid) => Stat(pid)?.Seconds ?? 0;

    // Fields 16 and 17 of this process's stat: the user and system time of the children it waited for.
    private static double Children()
    {
        string line = File.ReadAllText("/proc/self/stat");
        // The command name may itself contain spaces or parentheses, so the split starts after the
        // last one. The rest begins with field 3, which puts field n at index n - 3: fields 16 and
        // 17 are at 13 and 14.
        var f = line[(line.LastIndexOf(')') + 2)..].Split(' ');
        // Counts 100 clock ticks to the second, so 250 ticks are 2.5 seconds; Stat uses the same
        // factor.
        return (long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    // /proc/PID/stat: after the command in parentheses, field 4 is the parent, 14 and 15 the user and system time in clock ticks.
    private static (int Parent, double Seconds)? Stat(int pid)
    {
        // A process can end between being listed and being read. The missing file then raises an
        // IOException, and the null result lets callers skip it or count it as zero.
        try
        {
            string line = File.ReadAllText($"/proc/{pid}/stat");
            var f = line[(line.LastIndexOf(')') + 2)..].Split(' ');
            return (int.Parse(f[1], CultureInfo.InvariantCulture), (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
