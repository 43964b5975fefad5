/*
 * Times the store's calls and one full route directly in the process, so HTTP adds nothing to the
 * figures. Run seeds a new SQLite store, builds the service on it without starting it, and takes
 * the store and the handler from its container. Its local Time then awaits one step at a time and
 * prints the mean microseconds and bytes per call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dashway.DataService;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Microsoft.Extensions.DependencyInjection;
using Tumbleweave;

/// <summary>Where a list answer's time goes, one thread, no HTTP: the store's parts and the whole route.</summary>
static class Profile
{
    public static async Task<int> Run(int players)
    {
        var where = Where.New("sqlite");
        await Seeding.IntoAsync(where, 0, players);
        var app = DataServiceApp.Build(where.Options(), "http://127.0.0.1:0");
        var store = app.Services.GetRequiredService<RankStore>();
        var route = app.Services.GetRequiredService<GameDataHandler>().Routes().First(r => r.Key == 20006);
        var maps = ByteMaps.Load(Path.Combine(GameContent.Resolve(""), ByteMaps.ContentPath));
        // Gives a seeded player's machine id, stepping by 37 so that neighbouring calls ask for
        // different players: with 100 players, i = 3 gives 111 % 100 = 11, the id ending in 0b. It
        // needs at least one player.
        string M(int i) => (i * 37 % players).ToString("x32", CultureInfo.InvariantCulture);
        async Task Time(string what, Func<int, Task> step)
        {
            // These 2,000 calls stay out of the figures, so first-call costs such as JIT
            // compilation don't weigh on the mean.
            for (int i = 0; i < 2000; i++) await step(i);
            var sw = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int n = 20_000;
            for (int i = 0; i < n; i++) await step(i);
            Console.WriteLine($"{what,-40} {sw.Elapsed.TotalMilliseconds * 1000 / n,8:0.0} µs  {(GC.GetAllocatedBytesForCurrentThread() - before) / n,8:N0} B");
        }
        await Time("Players.GetAsync", i => store.Players.GetAsync(M(i)));
        await Time("Scores.TopAsync (cached)", i => store.Scores.TopAsync(1, 50));
        await Time("Scores.OwnAsync", i => store.Scores.OwnAsync(M(i), 1));
        await Time("Scores.ListAsync", i => store.Scores.ListAsync(M(i), 1, 50));
        await Time("route 20006: decode, check, answer", async i =>
        {
            var body = Encoding.UTF8.GetBytes($$"""{"KindID":4,"Machine":"{{M(i)}}","rankType":1}""");
            ByteMaps.Apply(maps.Send, body);
            var m = route.Decode(body);
            await route.Answer(route.Machine(m), m, CancellationToken.None);
        });
        await app.DisposeAsync();
        where.Remove();
        return 0;
    }
}
