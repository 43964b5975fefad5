using Dashway.DataService.Store;
using Dashway.Testing;

namespace Dashway.Tests.Service;

/// <summary>
/// Every board's ranks and top against a plain sort of what was sent: score, stars, each racing level
/// and all levels, on each store, read from the store that was written, from one that loaded the
/// boards afresh, and from two stores written to in turn (a service and its verifier on SQLite, two
/// instances on PostgreSQL).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class RankStoreTests
{
    [Fact]
    public async Task EveryBoardMatchesASortOnSqlite()
    {
        using var service = new LocalService();
        var oracle = await Play(service.Store, service.Store);
        await oracle.Check(service.Store);
        await using var reloaded = RankStore.Sqlite(service.DataDirectory!);
        await oracle.Check(reloaded);
    }

    /// <summary>The service's store and a verifier's (its own process on one SQLite file) write in turn: each reads what the other wrote.</summary>
    [Fact]
    public async Task EveryBoardMatchesASortOnSqliteWrittenByTheServiceAndAVerifier()
    {
        using var service = new LocalService();
        await using var verifier = RankStore.Sqlite(service.DataDirectory!);
        var oracle = await Play(service.Store, verifier);
        await oracle.Check(service.Store);
        await oracle.Check(verifier);
    }

    [NeedsFact("postgres")]
    public async Task EveryBoardMatchesASortOnPostgresAcrossInstances()
    {
        string db = Postgres.Server.NewDatabase();
        using var service = new LocalService(db);
        await using var other = RankStore.Postgres(db);
        var oracle = await Play(service.Store, other);
        await oracle.Check(service.Store);
        await oracle.Check(other);
        await using var reloaded = RankStore.Postgres(db);
        await oracle.Check(reloaded);
    }

    /// <summary>
    /// Reads on one instance while another writes, many at once (their catch-ups overlap and end in any
    /// order): every read shows each best and each nickname acknowledged before the read began.
    /// </summary>
    [NeedsFact("postgres")]
    public async Task ReadsOnAnotherInstanceShowWhatWasAcknowledgedBeforeThem()
    {
        string db = Postgres.Server.NewDatabase();
        await using var a = RankStore.Postgres(db);
        await using var b = RankStore.Postgres(db);
        const int players = 12;
        for (int i = 0; i < players; i++) await a.Players.EnsureAsync(M(i), $"N{i}v0");
        var best = new long[players];
        var named = new int[players];
        int writing = 1;
        var readers = Enumerable.Range(0, 24).Select(r => Task.Run(async () =>
        {
            var rng = new Random(r);
            int reads = 0;
            while (Volatile.Read(ref writing) == 1 || reads < 20)
            {
                int p = rng.Next(players);
                long wantValue = Volatile.Read(ref best[p]);
                int wantName = Volatile.Read(ref named[p]);
                var list = await b.Scores.ListAsync(M(p), 1, 50);
                Assert.True(list.Own.Value >= wantValue, $"player {p}: {list.Own.Value} shown after {wantValue} was acknowledged");
                Assert.True(int.Parse(list.Player!.Value.Nickname.Split('v')[^1]) >= wantName, $"player {p}: {list.Player.Value.Nickname} shown after v{wantName}");
                reads++;
            }
            return reads;
        })).ToArray();
        var rng = new Random(9);
        for (int i = 0; i < 300; i++)
        {
            int p = rng.Next(players);
            if (i % 5 == 4)
            {
                int v = named[p] + 1;
                Assert.True(await a.Players.SetNicknameAsync(M(p), $"N{p}v{v}"));
                Volatile.Write(ref named[p], v);
            }
            else
            {
                long v = best[p] + 1 + rng.Next(3);
                await a.Scores.SubmitAsync(M(p), 1, v);
                Volatile.Write(ref best[p], v);
            }
        }
        Volatile.Write(ref writing, 0);
        Assert.All(await Task.WhenAll(readers), n => Assert.True(n >= 20));
    }

    /// <summary>150 players improving and worsening on every board, with ties on purpose; the writes alternate between <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static async Task<Oracle> Play(RankStore a, RankStore b)
    {
        var rng = new Random(3);
        var o = new Oracle();
        for (int i = 0; i < 150; i++) await a.Players.EnsureAsync(M(i), "P" + i);
        for (int i = 0; i < 900; i++)
        {
            var store = i % 2 == 0 ? a : b;
            string m = M(rng.Next(150));
            int what = rng.Next(4);
            if (what < 2)
            {
                int kind = what + 1;
                double v = rng.Next(0, 40) * 5;
                await store.Scores.SubmitAsync(m, kind, v);
                if (!o.Scores[kind].TryGetValue(m, out var best) || v > best.Value) o.Scores[kind][m] = (v, i);
            }
            else
            {
                var level = (1, rng.Next(1, 4));
                long t = 900 + rng.Next(0, 20) * 10;
                await store.Racing.SubmitAsync(m, level.Item1, level.Item2, t, 0, [0, 0, 0, 0, 0, 0]);
                var board = o.Levels.TryGetValue(level, out var l) ? l : o.Levels[level] = [];
                if (!board.TryGetValue(m, out var best) || t < best.Time) board[m] = (t, i);
            }
        }
        return o;
    }

    private static string M(int i) => (i * 7919).ToString("x32");

    private static readonly Dictionary<string, string> Names = Enumerable.Range(0, 150).ToDictionary(M, i => "P" + i);

    private sealed class Oracle
    {
        public readonly Dictionary<int, Dictionary<string, (double Value, int Order)>> Scores = new() { [1] = [], [2] = [] };
        public readonly Dictionary<(int, int), Dictionary<string, (long Time, int Order)>> Levels = [];

        public async Task Check(RankStore store)
        {
            foreach (var (kind, best) in Scores)
            {
                // Better value first; an equal value written earlier first.
                var sorted = best.OrderByDescending(p => p.Value.Value).ThenBy(p => p.Value.Order).Select(p => p.Key).ToList();
                for (int i = 0; i < sorted.Count; i++) Assert.Equal(new OwnRow(i + 1, best[sorted[i]].Value), await store.Scores.OwnAsync(sorted[i], kind));
                var top = await store.Scores.TopAsync(kind, 50);
                Assert.Equal(sorted.Take(50), top.Select(r => r.Machine));
                Assert.Equal(Enumerable.Range(1, top.Count), top.Select(r => r.Rank));
                var list = await store.Scores.ListAsync(sorted[^1], kind, 50);
                Assert.Equal((sorted.Count, Names[sorted[^1]]), (list.Own.Rank, list.Player!.Value.Nickname));
            }
            Assert.Equal(new OwnRow(0, 0), await store.Scores.OwnAsync("f".PadLeft(32, 'f'), 1));

            foreach (var ((chapter, level), best) in Levels)
            {
                var sorted = best.OrderBy(p => p.Value.Time).ThenBy(p => p.Value.Order).Select(p => p.Key).ToList();
                for (int i = 0; i < sorted.Count; i++) Assert.Equal((i + 1, best[sorted[i]].Time), await store.Racing.OwnAsync(sorted[i], chapter, level));
                Assert.Equal(sorted.Take(50).Select(m => best[m].Time), (await store.Racing.LevelTopAsync(chapter, level, 50)).Select(r => r.Time));
                // The rival: the slowest of those faster (the latest of equal times), else the best who is not the player.
                foreach (int i in new[] { 0, 1, sorted.Count / 2, sorted.Count - 1 })
                {
                    var faster = sorted.Take(i).Where(m => best[m].Time < best[sorted[i]].Time).ToList();
                    string want = faster.Count > 0 ? faster[^1] : sorted[i == 0 ? 1 : 0];
                    var rival = await store.Racing.RivalAsync(sorted[i], chapter, level);
                    Assert.Equal((want, sorted.IndexOf(want) + 1), (rival!.Machine, rival.Rank));
                }
            }
            Assert.Null(await store.Racing.RivalAsync(M(1), 2, 1));

            // All levels: more levels with a time first, then the smaller sum, then the machine ID.
            var sums = Levels.Values.SelectMany(b => b).GroupBy(p => p.Key).Select(g => (Machine: g.Key, N: g.Count(), Total: g.Sum(p => p.Value.Time))).ToList();
            var all = sums.OrderByDescending(s => s.N).ThenBy(s => s.Total).ThenBy(s => s.Machine, StringComparer.Ordinal).ToList();
            for (int i = 0; i < all.Count; i++) Assert.Equal(new OwnAllLevels(i + 1, all[i].N, all[i].Total), await store.Racing.OwnAllLevelsAsync(all[i].Machine));
            Assert.Equal(all.Take(50).Select(s => s.Machine), (await store.Racing.AllLevelsTopAsync(50)).Select(r => r.Machine));
        }
    }
}
