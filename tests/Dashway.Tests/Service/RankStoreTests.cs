using Dashway.Testing;

namespace Dashway.Tests.Service;

/// <summary>The boards' ranks (the score histogram and the counts inside a band) against a plain sort, on each store.</summary>
[Collection(GameStaticsCollection.Name)]
public class RankStoreTests
{
    [Fact]
    public async Task RanksMatchASortedBoardOnSqlite()
    {
        using var service = new LocalService();
        await RanksMatchASortedBoard(service);
    }

    [NeedsFact("postgres")]
    public async Task RanksMatchASortedBoardOnPostgres()
    {
        using var service = new LocalService(Postgres.Server.NewDatabase());
        await RanksMatchASortedBoard(service);
    }

    private static async Task RanksMatchASortedBoard(LocalService service)
    {
        var store = service.Store;
        var rng = new Random(3);
        var best = new Dictionary<string, (double Value, int Order)>();
        int order = 0;
        for (int i = 0; i < 600; i++)
        {
            // 150 players, some improving, some sending worse values; ties on purpose (values in steps of 5).
            string m = rng.Next(150).ToString("x32");
            double v = rng.Next(0, 80) * 5;
            await store.Players.EnsureAsync(m, "P");
            await store.Scores.SubmitAsync(m, 1, v);
            if (!best.TryGetValue(m, out var b) || v > b.Value) best[m] = (v, order++);
        }
        // Better value first; an equal value written earlier first.
        var sorted = best.OrderByDescending(p => p.Value.Value).ThenBy(p => p.Value.Order).Select(p => p.Key).ToList();
        for (int i = 0; i < sorted.Count; i++)
        {
            var own = await store.Scores.OwnAsync(sorted[i], 1);
            Assert.Equal((i + 1, best[sorted[i]].Value), (own.Rank, own.Value));
        }
        Assert.Equal(sorted.Take(50), (await store.Scores.TopAsync(1, 50)).Select(r => r.Machine));
        Assert.Equal(0, (await store.Scores.OwnAsync("f".PadLeft(32, 'f'), 1)).Rank);
    }
}
