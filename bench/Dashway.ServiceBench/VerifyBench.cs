using System.Diagnostics;
using System.Globalization;
using Dashway.Core;
using Dashway.DataService.Store;
using Dashway.Online;
using Dashway.Tools;
using Dashway.Verifier;
using TernBasic.Common;
using Tumbleweave;

/// <summary>
/// Verified runs: the shipped plans played as the game plays them (what <c>simulate</c> does, timed), their
/// inputs uploaded and judged by one verifier (runs verified per second, beside the simulate rate of the
/// same runs); then uploads at a steady pace under the mixed load, with one verifier working beside it:
/// the time from upload to listing, p50 and p99.
/// </summary>
static class VerifyBench
{
    /// <summary>The inputs the game reports for each shipped plan (Level and Racing), and how long playing them took.</summary>
    public static (List<RunInputs> Runs, double Seconds) Play(int count)
    {
        var files = TouchPlan.Find(Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), "AllMaps"));
        var runs = new List<RunInputs>();
        // One untimed run first: the figures are of the warm program, as the verifier's are.
        LevelRunner.RunPlan(TouchPlan.Read(files[0]));
        var clock = Stopwatch.StartNew();
        for (int i = 0; runs.Count < count && i < files.Count * 4; i++)
        {
            var plan = TouchPlan.Read(files[i % files.Count]);
            GameMain? gm = null;
            var r = LevelRunner.RunPlan(plan, new LevelRunOptions { BeforeStart = (_, boot) => gm = boot.GameMain });
            if (r.Final.Passed && gm?.Online.LastRun is { } run) runs.Add(run);
        }
        return (runs, clock.Elapsed.TotalSeconds);
    }

    private static string Machine(int i) => "b" + i.ToString("x31", CultureInfo.InvariantCulture);

    private static RunInputs As(RunInputs r, int i)
    {
        var copy = JsonMessage.Deserialize<RunInputs>(r.GetBytes())!;
        copy.Machine = Machine(i);
        return copy;
    }

    private static async Task Upload(HttpClient http, string url, RunInputs run, ByteMaps maps)
    {
        var body = run.GetBytes();
        ByteMaps.Apply(maps.Send, body);
        using var r = await http.PostAsync(url + "/gamestatic.asmx/GameStaticData20021", new ByteArrayContent(body));
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"20021: {(int)r.StatusCode}");
    }

    /// <summary>Runs verified per second by one verifier: every run uploaded first, then the queue drained.</summary>
    public static async Task<double> Throughput(string url, RunQueue queue, List<RunInputs> runs, ByteMaps maps)
    {
        using var http = new HttpClient();
        for (int i = 0; i < runs.Count; i++) await Upload(http, url, As(runs[i], i), maps);
        var verifier = new RunVerifier(queue, null, "bench");
        var clock = Stopwatch.StartNew();
        int n = verifier.Drain();
        if (verifier.Refused > 0) throw new InvalidOperationException($"{verifier.Refused} real runs were refused");
        return n / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Uploads every <paramref name="every"/> while <paramref name="load"/> runs, one verifier judging beside it; upload-to-listing times in ms.</summary>
    public static async Task<double[]> ToListing(string url, RunQueue queue, List<RunInputs> runs, TimeSpan every, Task load, ByteMaps maps, int first)
    {
        using var stop = new CancellationTokenSource();
        var verifier = new RunVerifier(queue, null, "bench-live");
        var judging = new Thread(() => verifier.Run(TimeSpan.FromMilliseconds(5), stop.Token)) { IsBackground = true };
        judging.Start();
        using var http = new HttpClient();
        int i = 0;
        while (!load.IsCompleted)
        {
            await Upload(http, url, As(runs[i % runs.Count], first + i), maps);
            i++;
            await Task.Delay(every);
        }
        // The last uploads are listed too before the times are read.
        var deadline = Stopwatch.StartNew();
        while ((await queue.CountsAsync()).GetValueOrDefault(RunQueue.Pending) > 0 && deadline.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
        await Task.Delay(200);
        stop.Cancel();
        judging.Join();
        return (await queue.ListingTimesAsync()).Skip(first).Select(us => us / 1000.0).Order().ToArray();
    }
}
