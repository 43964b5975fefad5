/*
 * Measures the rankings site's pages from a client in the same process. Run starts the service on
 * a new store, fills it through the service's own database object with Seeding and then
 * RacingAsync, and asks for the pages with Get. The first pass prints one time and size per page;
 * the timed rounds after it collect the latencies that Pct turns into percentiles. Requests go out
 * one at a time, so a page's time holds no waiting behind another request of this client.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Dashway.DataService.Store;

/// <summary>
/// What a page of the rankings site costs on a large board: the service on SQLite (or PostgreSQL) with
/// N players on the score board and racing runs on every level, each page asked once cold (rendered
/// from the database) and then over and over for some seconds, past the cache's freshness, so the
/// background renders are in the figures.
///   Dashway.ServiceBench site [--players N] [--runs N] [--seconds S] [--store sqlite|postgres]
/// </summary>
static class SiteBench
{
    public static async Task<int> Run(string[] args)
    {
        var opts = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
        if (args.Length % 2 != 0 || opts.Keys.Any(k => k is not ("players" or "runs" or "seconds" or "store")))
        {
            Console.Error.WriteLine("Usage: Dashway.ServiceBench site [--players N] [--runs N] [--seconds S] [--store sqlite|postgres]");
            return 2;
        }
        int players = int.Parse(opts.GetValueOrDefault("players", "1000000"), CultureInfo.InvariantCulture);
        int runs = int.Parse(opts.GetValueOrDefault("runs", "150000"), CultureInfo.InvariantCulture);
        double seconds = double.Parse(opts.GetValueOrDefault("seconds", "12"), CultureInfo.InvariantCulture);
        bool postgres = opts.GetValueOrDefault("store", "sqlite") == "postgres";

        await using var service = await Service.Start(Where.New(postgres ? "postgres" : "sqlite"));
        var clock = Stopwatch.StartNew();
        await Seeding.PlayersAsync(service.Store.Database, 0, players);
        await RacingAsync(service.Store.Database, players, runs);
        Console.WriteLine($"{Environment.ProcessorCount} cores; {(postgres ? "PostgreSQL" : "SQLite")}: seeded {players:N0} players and {runs:N0} racing runs in {clock.Elapsed.TotalSeconds:0.0} s");

        // The nicknames are ones that Seeding gives: with 1,000,000 players the middle one is
        // P500000. P7 needs at least eight players.
        string[] pages =
        [
            "/", "/boards/score", "/boards/score?page=400", "/boards/stars", "/boards/racing", "/boards/racing/1-1", "/boards/racing/2-3?page=3",
            "/players?q=P12345", "/players/P" + (players / 2).ToString(CultureInfo.InvariantCulture), "/players/P7",
        ];
        // Asks for Brotli but leaves the answer compressed, so the byte counts are what crossed
        // the connection and no decompression time is measured.
        using var http = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        http.DefaultRequestHeaders.AcceptEncoding.ParseAdd("br");
        Console.WriteLine("first ask of each page (rendered from the database):");
        foreach (var p in pages)
        {
            var (ms, bytes) = await Get(http, service.Url + p);
            Console.WriteLine($"  {p,-28} {ms,8:0.00} ms  {bytes,7:N0} bytes (Brotli)");
        }
        Console.WriteLine($"then each page in turn for {seconds:0} s on one connection (the cache keeps a page {Dashway.DataService.Web.RankingsSite.Fresh.TotalSeconds:0} s, then renders it again in the background):");
        var times = pages.ToDictionary(p => p, _ => new List<double>());
        var until = Stopwatch.StartNew();
        // The time is checked between rounds only, so a round that has begun is finished and each
        // page gets the same number of asks.
        while (until.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in pages) times[p].Add((await Get(http, service.Url + p)).Ms);
        }
        var all = times.Values.SelectMany(t => t).Order().ToArray();
        foreach (var (p, t) in times)
        {
            var sorted = t.Order().ToArray();
            Console.WriteLine($"  {p,-28} p50 {Pct(sorted, 0.5),6:0.00} ms  p99 {Pct(sorted, 0.99),6:0.00} ms  max {sorted[^1],7:0.00} ms  ({sorted.Length} asks)");
        }
        Console.WriteLine($"  all pages                    p50 {Pct(all, 0.5),6:0.00} ms  p99 {Pct(all, 0.99),6:0.00} ms  ({all.Length:N0} asks)");
        if (postgres) Dashway.Testing.Postgres.Server.Dispose();
        return 0;
    }

    /// <summary>
    /// Times a request until its whole body is read. An error status throws, so the figures hold
    /// successful answers only.
    /// </summary>
    private static async Task<(double Ms, int Bytes)> Get(HttpClient http, string url)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var r = await http.GetAsync(url);
        var body = await r.Content.ReadAsByteArrayAsync();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{url}: {(int)r.StatusCode}");
        return (ms, body.Length);
    }

    /// <summary>
    /// Needs ascending values and takes the one at index q * length, rounded down. With 12 asks p99
    /// is index 11, the last; up to 100 asks it equals the maximum.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// <paramref name="runs"/> racing runs of the first players, spread over the 15 levels, each with a
    /// time from 15 to 45 s and 100 frames along the track (generated numbers only).
    /// </summary>
    private static async Task RacingAsync(Database db, int players, int runs)
    {
        // Six bytes per frame: two shorts are written at offsets 0 and 2, and the last two bytes
        // stay zero. The largest first value is 99 * 220 = 21,780, which fits a short.
        var frames = new byte[100 * 6];
        for (int f = 0; f < 100; f++)
        {
            BitConverter.TryWriteBytes(frames.AsSpan(f * 6), (short)(f * 220));
            BitConverter.TryWriteBytes(frames.AsSpan(f * 6 + 2), (short)1200);
        }
        await using var c = db.OpenAtStart();
        await using var tx = await c.BeginTransactionAsync();
        long t = Database.Now();
        for (int start = 0; start < runs; start += 1000)
        {
            int n = Math.Min(1000, runs - start);
            var sql = new StringBuilder("INSERT INTO racing (machine, chapter, level, time, car, frames, updated) VALUES ");
            var args = new List<(string, object)> { ("@f", frames) };
            for (int i = start; i < start + n; i++)
            {
                // Multiplying by a large odd number scatters the runs over the players, and the
                // modulus keeps each index among those seeded. With the defaults, i = 1 gives
                // 2,654,435,761 % 150,000 = player 35,761. The long constant keeps the product
                // from overflowing an int.
                int player = (int)((i * 2654435761L) % Math.Min(players, runs));
                // Numbers the levels 0 to 14, in three chapters of five: 7 becomes chapter 7 / 5 +
                // 1 = 2 and level 7 % 5 + 1 = 3.
                int lv = i % 15;
                if (i > start) sql.Append(',');
                // The time is in hundredths of a second, from 1500 to 4499: i = 1 gives 1500 +
                // 7919 % 3000 = 3419, or 34.19 s.
                sql.Append("('").Append(player.ToString("x32", CultureInfo.InvariantCulture)).Append("',").Append(lv / 5 + 1).Append(',').Append(lv % 5 + 1).Append(',')
                    .Append(1500 + (i * 7919L) % 3000).Append(',').Append(i % 5).Append(",@f,").Append(t + i).Append(')');
            }
            // Two runs can fall on the same player and level, and then the first row stays: with
            // 1,000 players, i = 0 and i = 3000 are both player 0 on level 1-1.
            sql.Append(" ON CONFLICT (machine, chapter, level) DO NOTHING");
            await Database.ExecAsync(c, tx, sql.ToString(), args.ToArray());
        }
        await tx.CommitAsync();
        // Runs after the commit and without a transaction, because PostgreSQL refuses VACUUM
        // inside one.
        await Database.ExecAsync(c, null, db.IsPostgres ? "VACUUM ANALYZE" : "ANALYZE");
    }
}
