using System.Diagnostics;
using System.Text;

namespace Dashway.Tests.Tracks;

/// <summary>Every level can be passed: its committed touch plan, replayed through the headless driver, reaches "SUCCESS", also with every touch a few frames early or late.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelPlanTests
{
    public const int RequiredMargin = 3;

    public static TheoryData<string> Levels() => TrackLevel.Names();

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlanPassesTheLevel(string folder)
    {
        var level = TrackLevel.Parse(folder);
        Assert.True(File.Exists(level.PlanFile), $"{folder} has no plan.json (set DASHWAY_FIND_PLANS and run PlanSearch).");
        var plan = TouchPlan.FromJson(File.ReadAllText(level.PlanFile));
        var r = LevelRun.Run(plan, level.Mode, level.Unit, level.Level);
        Assert.True(r.Passed, $"{folder}: {r.Outcome} at x {r.MaxX:0.#} after {r.Frames} frames");
        Assert.InRange(r.Frames, plan.Frames - 2, plan.Frames + 2);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlanPassesWithTouchesMovedByThreeFrames(string folder)
    {
        var level = TrackLevel.Parse(folder);
        var plan = TouchPlan.FromJson(File.ReadAllText(level.PlanFile));
        var failures = new List<string>();
        int margin = PlanFinder.Margin(level, plan, RequiredMargin, failures);
        Assert.True(margin >= RequiredMargin, string.Join("\n", failures));
    }
}

/// <summary>
/// Not a check: the search that writes each level's plan.json, its margin and (Level mode) its teaching
/// recording. Runs only with DASHWAY_FIND_PLANS set ("all" or a folder such as "AllMaps/Level/Units0/Level3").
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class PlanSearch
{
    [Fact]
    public void FindAndWritePlans()
    {
        string? which = Environment.GetEnvironmentVariable("DASHWAY_FIND_PLANS");
        if (string.IsNullOrEmpty(which)) return;
        var log = new StringBuilder();
        var failed = new List<string>();
        foreach (var level in TrackLevel.All().Where(l => which == "all" || which.Split(',').Contains(l.Folder)))
        {
            var sw = Stopwatch.StartNew();
            var plan = PlanFinder.Find(level, log);
            if (plan is not null) plan.Presses[^1][1] = plan.Frames + SpinPolicy.HoldPastFinish;
            if (plan is null)
            {
                failed.Add(level.Folder);
                continue;
            }
            var why = new List<string>();
            plan.Margin = PlanFinder.Margin(level, plan, 8, why);
            foreach (var w in why) log.AppendLine("  " + w);
            File.WriteAllText(level.PlanFile, plan.ToJson());
            if (level.Mode == GameMain.GameMode.Level)
            {
                var run = LevelRun.Run(plan, level.Mode, level.Unit, level.Level, recordPath: true);
                string file = RecordCtrl.TeachVideoPath(Path.Combine(TrackDataTests.Root, "content"), level.Unit, level.Level);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                RecordCtrl.WriteTeachVideo(file, run.Path);
            }
            log.AppendLine($"{level}: margin {plan.Margin}, {plan.Presses.Count} presses, search {sw.Elapsed.TotalSeconds:0.0} s");
        }
        File.WriteAllText(Path.Combine(TrackDataTests.Root, "tools", "TrackGen", "plan-search.log"), log.ToString());
        Assert.True(failed.Count == 0, "no plan for: " + string.Join(", ", failed) + "\n" + log);
    }
}
