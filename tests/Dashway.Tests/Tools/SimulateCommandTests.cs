/*
 * Runs the simulate command in the test process with string writers for its two outputs, and
 * checks its exit code, its JSON lines and its error text. The code is 0 for a run or plan that
 * holds, 1 for a plan whose replay does not match it, and 2 for options or plan files that are
 * refused. Results go to standard output and reasons for a refusal to the error output, so a
 * refused call prints no JSON. The tests play the fixture track, and those that write files use a
 * temporary folder that they delete again.
 */
using System.Text.Json;
using Dashway.App.Simulate;
using Dashway.Core;

namespace Dashway.Tests.Tools;

[Collection(GameStaticsCollection.Name)]
public class SimulateCommandTests : IClassFixture<LevelRunnerTests.Content>
{
    private readonly string _dir;

    /// <summary>
    /// A class fixture is made once per test class, so this content folder is not the one the other
    /// test classes play on.
    /// </summary>
    public SimulateCommandTests(LevelRunnerTests.Content content) => _dir = content.Track.Dir;

    private static (int Code, string[] Lines, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(args, output, error);
        // The text ends with a line break, and without RemoveEmptyEntries the empty piece after it
        // would fail to parse as JSON. Where line breaks are "\r\n" a "\r" stays on each line,
        // which JSON accepts as white space.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void EveryLineIsJsonAndTheLastIsTheFinalState()
    {
        var data = Directory.CreateTempSubdirectory("dashway-sim-test-").FullName;
        try
        {
            var (code, lines, error) = Run("--mode", "level", "--unit", "0", "--level", "0", "--touches", "0-350,420-1199",
                "--frames", "1200", "--content-dir", _dir, "--data-dir", data);

            Assert.True(code == 0, error);
            // Parsing is itself a check: any line that is not JSON throws here and fails the test.
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(docs[..^1], d =>
            {
                Assert.Equal("event", d.GetProperty("type").GetString());
                Assert.True(d.GetProperty("frame").GetInt32() >= 0);
                Assert.False(string.IsNullOrEmpty(d.GetProperty("event").GetString()));
                Assert.Equal(JsonValueKind.Object, d.GetProperty("payload").ValueKind);
            });
            Assert.Contains(docs[..^1], d => d.GetProperty("event").GetString() == "SUCCESS");
            Assert.Contains(docs[..^1], d => d.GetProperty("event").GetString() == "ROTATE_ADD" && d.GetProperty("payload").GetProperty("num").ValueKind == JsonValueKind.Number);

            var final = docs[^1];
            Assert.Equal("final", final.GetProperty("type").GetString());
            Assert.Equal("Stop", final.GetProperty("state").GetString());
            Assert.Equal("Level", final.GetProperty("mode").GetString());
            Assert.Equal(0, final.GetProperty("unit").GetInt32());
            Assert.True(final.GetProperty("passed").GetBoolean());
            Assert.False(final.GetProperty("failed").GetBoolean());
            // The fixture's finish is at x = 90, so a car that passed must have come to its end
            // beyond it.
            Assert.True(final.GetProperty("car").GetProperty("x").GetSingle() > 90f);
            // Sixteen hex digits are 64 bits; the fixed width means that leading zeros are kept,
            // and a plan's poseHash must have the same 16 digits.
            Assert.Matches("^[0-9a-f]{16}$", final.GetProperty("poseHash").GetString());
            // Given a data folder, the run is saved there (the pass moved the stored progress on).
            Assert.True(File.Exists(Path.Combine(data, "store.db")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void APlanFileReplaysWithItsStartAndIsJudgedOnItsFrameAndPoseHash()
    {
        var dir = Directory.CreateTempSubdirectory("dashway-plan-test-").FullName;
        try
        {
            // The plan text as a designer writes it: the same touch syntax as --touches.
            var plan = Dashway.Tools.TouchPlan.Parse("""{ "mode": "level", "unit": 0, "level": 0, "overview": false, "touches": "0-350,420-1199" }""");
            // The plan has neither frame nor hash yet. This first replay supplies both, so the
            // test holds no fixed figures that a change to the physics would make stale.
            var replay = Dashway.Tools.LevelRunner.RunPlan(plan, new Dashway.Tools.LevelRunOptions { ContentDirectory = _dir });
            plan.Frames = replay.FrameOf(EventKey.SUCCESS);
            plan.PoseHash = Dashway.Tools.PlanProof.Hex(replay.Final.PoseHash);
            string file = Path.Combine(dir, "plan.json");
            File.WriteAllText(file, plan.ToJson());

            var (code, lines, error) = Run("--plan", file, "--content-dir", _dir);
            Assert.True(code == 0, error + string.Join("\n", lines));
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // One plan: its run's lines as a plain simulation prints them, then the verdict and the summary.
            Assert.Equal("event", docs[0].GetProperty("type").GetString());
            // The last three lines have a fixed order, which the checks below rely on: final state
            // at ^3, verdict at ^2, summary at ^1.
            Assert.Equal(["final", "plan", "summary"], docs[^3..].Select(d => d.GetProperty("type").GetString()));
            Assert.Equal(plan.PoseHash, docs[^3].GetProperty("poseHash").GetString());
            Assert.True(docs[^2].GetProperty("ok").GetBoolean());

            // A run that ends elsewhere (as after a change to physics or content) is caught by its hash.
            plan.PoseHash = "0123456789abcdef";
            // The same file is overwritten, but the next call names its folder instead, so this
            // also covers finding plan.json in a folder.
            File.WriteAllText(file, plan.ToJson());
            (code, lines, _) = Run("--plan", dir, "--content-dir", _dir, "--margin", "1");
            // The plan is readable but its replay disagrees with it, which gives 1; code 2 is kept
            // for input that is refused before a run.
            Assert.Equal(1, code);
            var verdict = JsonDocument.Parse(lines[^2]).RootElement;
            Assert.False(verdict.GetProperty("ok").GetBoolean());
            // Reaching the pass and matching the plan are judged apart: the touches still pass the
            // level, and only the hash makes the verdict fail.
            Assert.True(verdict.GetProperty("passed").GetBoolean());
            Assert.Contains("the plan says 0123456789abcdef", verdict.GetProperty("problems")[0].GetString());
            Assert.Equal(1, verdict.GetProperty("margin").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A touch needs a gap after the one before it: 0-5 is followed by 5 + 1 = 6, and the next may
    /// start only after that, at 7 or later. The last row has an unknown field in place of touches
    /// and is refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "mode": "hall", "unit": 0, "level": 0, "touches": "0-5" }""", "\"mode\" 'hall'")]
    [InlineData("""{ "mode": "level", "unit": 0, "level": 0, "touches": "0-5,3-9" }""", "must start after frame 6")]
    [InlineData("""{ "mode": "level", "unit": 0, "level": 0, "touches": "0-5", "poseHash": "xyz" }""", "\"poseHash\" 'xyz' is not 16 hex digits")]
    [InlineData("""{ "mode": "level", "unit": 0, "level": 0, "presses": [[0, 5]] }""", "not a plan")]
    public void ABadPlanFileIsRefusedNamingTheFileAndTheField(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("dashway-badplan-").FullName;
        try
        {
            string file = Path.Combine(dir, "plan.json");
            File.WriteAllText(file, json);
            var (code, lines, error) = Run("--plan", file, "--content-dir", _dir);
            Assert.Equal(2, code);
            Assert.Empty(lines);
            // The path is part of the message because --plan can also take a folder, where the
            // reason alone would not say which plan is bad.
            Assert.Contains(file, error);
            Assert.Contains(message, error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The message comes first in each row because a params array has to be the last parameter.
    /// Some rows fail on the text of an option, others on a combination of options, and unit 99
    /// only against the content, as the number itself is well formed.
    /// </summary>
    [Theory]
    [InlineData("Touch range '5-3' ends before it starts.", "--touches", "5-3")]
    [InlineData("Touch range 'x' is not START-END", "--touches", "x")]
    [InlineData("must start after frame 11", "--touches", "0-10,4-20")]
    [InlineData("--frames '-1': a whole number", "--frames", "-1")]
    [InlineData("--mode 'hall': use level, racing or endless.", "--mode", "hall")]
    [InlineData("--touches cannot be used with --plan", "--plan", "plan.json", "--touches", "0-5")]
    [InlineData("--margin, --jobs and --touch-matters go with --plan.", "--margin", "3")]
    [InlineData("no plan file or folder 'nowhere.json'", "--plan", "nowhere.json")]
    [InlineData("Unrecognized command or argument '--speed'.", "--speed", "2")]
    [InlineData("Required argument missing for option: '--level'.", "--level")]
    [InlineData("--frames 'abc': a whole number", "--frames", "abc")]
    [InlineData("there is no unit 99", "--unit", "99")]
    [InlineData("--picture draws a level or a race", "--mode", "endless", "--picture", "endless.png")]
    public void BadOptionsExitWithCode2AndSayWhy(string message, params string[] args)
    {
        // The content folder goes in front of the row's own options. The row that ends in a bare
        // --level depends on this, since anything placed after it could be read as its value.
        var (code, lines, error) = Run(["--content-dir", _dir, .. args]);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Empty(lines);
    }
}
