using Dashway.DataService;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.Tools;

namespace Dashway.Tests.Service;

/// <summary>
/// Boards made for the rankings site's tests. Score: "Ann" and "Annabel" tie at the top (both rank
/// 1), three long names (24 wide letters, Cyrillic, Arabic) follow, then P000…P119 one apart, so
/// place 51 is P045 and place 100 is P094. Stars: Ann and Bob tie. Racing 1-1: Ann's run is a real
/// one (the level's touch plan played by the game's level runner), Bob ties it, P000…P059 are slower;
/// racing 1-2 has Ann alone. A name stored past the service's checks looks like markup; another is "..".
/// Daily: today Ann, the markup name and the long Latin one; yesterday Bob.
/// </summary>
internal static class SiteFixture
{
    public const string Markup = "<script>document.title='x'</script>Bo";
    public static readonly string[] LongNames = ["WWWWWWWWWWWWWWWWWWWWWWWW", "Александра Константинова", "عبدالرحمن بن عبدالعزيز ال"];

    private static readonly Lazy<(long Time, byte[] Frames)> Run = new(PlayRacingOneOne);

    /// <summary>Ann's run of racing 1-1: its time in hundredths and its frames as the service keeps them.</summary>
    public static (long Time, byte[] Frames) AnnsRun => Run.Value;

    public static string M(int i) => i.ToString("x32");

    public static async Task SeedAsync(RankStore store)
    {
        var (time, frames) = AnnsRun;
        await PlayerAsync(store, 1, "Ann", 20000, stars: 12);
        await PlayerAsync(store, 2, "Annabel", 20000);
        await PlayerAsync(store, 3, "Bob", 5, stars: 12);
        await PlayerAsync(store, 4, Markup, 900, stars: 9);
        await PlayerAsync(store, 5, "..", 7);
        for (int i = 0; i < LongNames.Length; i++) await PlayerAsync(store, 10 + i, LongNames[i], 15000 - i);
        for (int i = 0; i < 120; i++) await PlayerAsync(store, 100 + i, $"P{i:000}", 10000 - i * 10);
        await store.Racing.SubmitAsync(M(1), 1, 1, time, 2, frames);
        await store.Racing.SubmitAsync(M(3), 1, 1, time, 4, frames);
        for (int i = 0; i < 60; i++) await store.Racing.SubmitAsync(M(100 + i), 1, 1, time + 100 + i * 10, i % 5, frames);
        await store.Racing.SubmitAsync(M(1), 1, 2, 1234, 1, frames);
        // The daily challenge's boards of the service's today and yesterday (its clock is the machine's here).
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        await store.Scores.SubmitAsync(M(1), ScoreBoards.DailyKind(today), 812);
        await store.Scores.SubmitAsync(M(4), ScoreBoards.DailyKind(today), 640);
        await store.Scores.SubmitAsync(M(10), ScoreBoards.DailyKind(today), 555);
        await store.Scores.SubmitAsync(M(3), ScoreBoards.DailyKind(today.AddDays(-1)), 1200);
        await WorldLevelsAsync(store);
    }

    /// <summary>
    /// World levels: 1 "Hop Along" by Ann (the proven jump, its piece as the verifier makes it, Ann's replayed run
    /// as its record, Bob slower; two votes), 2 "Markup" by the markup-named player (no runs, no votes), and 3 hidden by a report.
    /// </summary>
    private static async Task WorldLevelsAsync(RankStore store)
    {
        var (level, plan, proof) = WorldLevelServiceTests.ProvenJump;
        var (piece, time, frames) = Jump.Value;
        const string sim = "0123456789abcdef";
        var hop = (await store.Levels.PublishAsync(M(1), "Hop Along", level, plan, proof.PoseHash!, sim, 100))!;
        await store.Levels.ListVersionAsync(hop.Id, hop.Version, piece);
        await store.Levels.SubmitRunAsync(M(1), hop.Id, hop.Version, time, frames);
        await store.Levels.SubmitRunAsync(M(3), hop.Id, hop.Version, time + 250, frames);
        await store.Levels.RateAsync(M(1), hop.Id, 5);
        await store.Levels.RateAsync(M(3), hop.Id, 4);
        foreach (var (who, name) in new[] { (4, Markup), (5, "Hidden") })
        {
            var other = (await store.Levels.PublishAsync(M(who), name, level.Replace("Hop Along", name.Replace("'", "", StringComparison.Ordinal), StringComparison.Ordinal), plan, proof.PoseHash!, sim, 100))!;
            await store.Levels.ListVersionAsync(other.Id, other.Version, piece);
            if (name == "Hidden") await store.Levels.ReportAsync(M(2), other.Id, "", 1);
        }
    }

    /// <summary>The proven jump's map piece as the verifier makes it.</summary>
    public static string JumpPiece => Jump.Value.Piece;

    private static readonly Lazy<(string Piece, long Time, byte[] Frames)> Jump = new(() =>
    {
        var (_, _, proof) = WorldLevelServiceTests.ProvenJump;
        var jump = Editor.MyLevelProofTests.Jump(4f);
        jump.Name = "Hop Along";
        using var stored = new Editor.StoredLevel(jump);
        var plan = TouchPlan.Parse(proof.ToJson());
        plan.LevelFolder = stored.Dir;
        var run = LevelRunner.RunPlan(plan, new LevelRunOptions { PathEvery = 10 });
        int steps = run.FrameOf("SUCCESS");
        Assert.True(steps > 0 && run.Path.Count > 10, "the jump's plan passes and records a path");
        var frames = Tumbleweave.FrameHash.Pack(GameMain.GetArray(run.Path.Take(steps / 10 + 1).ToList()));
        return (File.ReadAllText(Path.Combine(stored.Dir, MyLevelStore.PieceFile)), BestRun.RunTime(steps, 1f / 60f), frames);
    });

    private static async Task PlayerAsync(RankStore store, int i, string name, double score, double stars = -1)
    {
        await store.Players.SetNicknameAsync(M(i), name);
        await store.Scores.SubmitAsync(M(i), 1, score);
        if (stars >= 0) await store.Scores.SubmitAsync(M(i), 2, stars);
    }

    /// <summary>Racing 1-1's touch plan played by the game; the car's pose every 10 steps, as the game records a run.</summary>
    private static (long, byte[]) PlayRacingOneOne()
    {
        var plan = TouchPlan.Read(Path.Combine(GameContent.Resolve(""), "AllMaps", "Racing", "Units0", "Level0", "plan.json"));
        var run = LevelRunner.RunPlan(plan, new LevelRunOptions { PathEvery = 10 });
        int steps = run.FrameOf("SUCCESS");
        Assert.True(steps > 0 && run.Path.Count > 10, "racing 1-1's plan passes and records a path");
        var frames = Tumbleweave.FrameHash.Pack(GameMain.GetArray(run.Path));
        return (BestRun.RunTime(steps, 1f / 60f), frames);
    }
}
