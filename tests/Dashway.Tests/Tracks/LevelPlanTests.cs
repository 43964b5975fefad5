using System.Diagnostics;
using System.Text.Json;
using Dashway.Tools;

namespace Dashway.Tests.Tracks;

/// <summary>
/// Every level can be passed: its committed touch plan, replayed as the simulate command replays it, reaches
/// "SUCCESS" in the plan's frame and ends with the plan's pose hash; through the command line itself, every
/// press and release moved by up to three frames still passes, and past the first unit neither the touch held
/// throughout nor no touch passes.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class LevelPlanTests
{
    public const int RequiredMargin = 3;

    public static TheoryData<string> Levels() => TrackLevel.Names();

    private static LevelRunOptions Options() => new() { ContentDirectory = Path.Combine(TrackDataTests.Root, "content") };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlanPassesTheLevelWithItsPoseHash(string folder)
    {
        var level = new TrackLevel(folder);
        Assert.True(File.Exists(level.PlanFile), $"{folder} has no plan.json (run: dotnet run --project tools/TrackGen -- plans {folder}).");
        var plan = TouchPlan.Read(level.PlanFile);
        Assert.Equal(folder, plan.Folder);
        var v = PlanProof.Prove(level.PlanFile, plan, 0, Options);
        Assert.True(v.Ok, $"{folder}: {string.Join("; ", v.Problems)}");
        Assert.True(plan.Margin >= RequiredMargin, $"{folder}: the plan's recorded margin is {plan.Margin}");
    }
}

/// <summary>
/// The command-line proof of every shipped plan. It only starts the app as a child process (which spreads the plans
/// over its own worker processes) and reads plan files, so it touches no game static and runs beside the serial
/// "Game statics" collection rather than inside it.
/// </summary>
public class LevelPlanCommandTests
{
    private const int RequiredMargin = LevelPlanTests.RequiredMargin;

    /// <summary>The shipped plans with their margins, through "Dashway.App simulate --plan content/AllMaps --margin 3" as a user runs it.</summary>
    [Fact]
    public async Task EveryShippedPlanIsProvenThroughTheSimulateCommandWithThreeFramesOfMarginAndATouchThatMatters()
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Dashway.App.dll");
        string plans = Path.Combine(TrackDataTests.Root, "content", "AllMaps");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "simulate", "--plan", plans, "--margin", RequiredMargin.ToString(System.Globalization.CultureInfo.InvariantCulture), "--touch-matters" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        await p.WaitForExitAsync();
        string errors = await stderr;

        var verdicts = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var summary = verdicts.Single(v => v.GetProperty("type").GetString() == "summary");
        var bad = verdicts.Where(v => v.GetProperty("type").GetString() == "plan" && !v.GetProperty("ok").GetBoolean())
            .Select(v => v.GetProperty("level").GetString() + ": " + string.Join("; ", v.GetProperty("problems").EnumerateArray().Select(x => x.GetString())));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{string.Join("\n", bad)}\n{errors}");
        Assert.Equal(TrackLevel.All().Count(), summary.GetProperty("plans").GetInt32());
        Assert.All(verdicts.Where(v => v.GetProperty("type").GetString() == "plan"),
            v => Assert.True(v.GetProperty("margin").GetInt32() >= RequiredMargin));
    }
}
