using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dashway.App.Simulate;
using Dashway.Tools;

namespace Dashway.App.Proof;

/// <summary>
/// <c>Dashway.App prove DIR</c>: the proof of a player's level folder. Runs the plan search on it, printing one
/// progress line per run; when a plan passes it is replayed for its finish frame and pose hash, its margin is
/// measured and it is written as DIR/plan.json; DIR/picture.png is the level's picture (with the plan's path when proven). The last line says what was found:
/// <c>{"type":"proof","proven":true,"margin":5,"furthestX":131.2,"flips":1,"note":"..."}</c>.
/// Exit codes: 0 proven, 1 no plan found, 2 bad options or a level that cannot be read.
/// </summary>
public static class ProveCommand
{
    public const string Name = "prove";

    /// <summary>Runs <c>prove</c> with the words after it.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        AppCommandLine.Run([Name, .. args], output, error);

    /// <summary>The <c>prove</c> command and its options.</summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        var folder = new Argument<DirectoryInfo>("LEVEL_DIR") { Description = "A player's level folder (level.json, Map0.json); plan.json and picture.png are written there." };
        folder.Validators.Add(r =>
        {
            var d = r.GetValueOrDefault<DirectoryInfo>();
            if (d is not null && !d.Exists) r.AddError($"LEVEL_DIR '{d.FullName}': no such folder.");
        });
        var limit = AppCommandLine.WholeOption("--margin-limit", "The largest margin tried, in frames.", 5);
        var contentDir = AppCommandLine.ContentDirOption();
        var command = new Command(Name, "Prove a player's level: find a passing touch plan, measure its margin and write it beside the level.")
        {
            folder, limit, contentDir,
        };
        command.SetAction(p => Prove(p.GetValue(folder)!.FullName, Math.Min(8, p.GetValue(limit)), p.GetValue(contentDir), output, error));
        return command;
    }

    private static int Prove(string dir, int limit, string? content, TextWriter output, TextWriter error)
    {
        dir = Path.GetFullPath(dir);

        var log = new StringBuilder();
        // Each way of choosing spin windows in turn, until one finds a plan.
        TouchPlan? plan = null;
        float furthest = float.MinValue, failedAt = float.NaN;
        try
        {
            for (int strategy = 0; strategy < PlanFinder.Strategies && plan is null; strategy++)
            {
                int done = strategy;
                var finder = new PlanFinder(dir, content, strategy)
                {
                    Progress = (share, stage) => Progress(output,
                        MathF.Max(done / (float)PlanFinder.Strategies, share * 0.8f),
                        done == 0 ? stage : UiText.ProofWay.With(stage, done + 1, PlanFinder.Strategies)),
                };
                plan = finder.Find(log);
                furthest = MathF.Max(furthest, finder.FurthestX);
                if (plan is null && !float.IsNaN(finder.FailedAtX)) failedAt = float.IsNaN(failedAt) ? finder.FailedAtX : MathF.Max(failedAt, finder.FailedAtX);
            }
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        furthest = MathF.Max(0f, furthest);
        if (plan is null)
        {
            DrawPicture(dir, LevelRunner.RunLevel(RunModes.Level.Mode, 0, 0, [], new LevelRunOptions { ContentDirectory = content, LevelFolder = dir, Frames = 1, PathEvery = LevelPicture.PathEvery }), error);
            string note = log.ToString().TrimEnd().Split('\n')[^1];
            note = note.Replace(dir + ": ", "", StringComparison.Ordinal);
            float at = float.IsNaN(failedAt) ? furthest : failedAt;
            MyLevelStore.WriteProofFile(dir, new MyLevelProof(true, false, 0, at, note));
            Proof(output, new ProofLine { Proven = false, Margin = 0, FurthestX = MathF.Round(furthest, 1), FailedAtX = MathF.Round(at, 1), Flips = 0, Note = note });
            return 1;
        }

        Progress(output, 0.8f, UiText.ProofReplaying);
        Func<LevelRunOptions> options = () => new LevelRunOptions { ContentDirectory = content };
        var replay = LevelRunner.RunPlan(plan, new LevelRunOptions { ContentDirectory = content, PathEvery = LevelPicture.PathEvery });
        DrawPicture(dir, replay, error);
        if (!PlanProof.Passed(replay))
        {
            MyLevelStore.WriteProofFile(dir, new MyLevelProof(true, false, 0, replay.Final.CarX, "the plan found does not pass when replayed"));
            Proof(output, new ProofLine { Proven = false, Margin = 0, FurthestX = MathF.Round(furthest, 1), FailedAtX = MathF.Round(replay.Final.CarX, 1), Flips = 0, Note = "the plan found does not pass when replayed" });
            return 1;
        }
        plan.Frames = replay.FrameOf(EventKey.SUCCESS);
        plan.PoseHash = PlanProof.Hex(replay.Final.PoseHash);
        Progress(output, 0.85f, UiText.ProofMargin);
        plan.Margin = PlanProof.Margin(plan, limit, options);
        File.WriteAllText(Path.Combine(dir, TouchPlan.FileName), plan.ToJson());
        string passes = string.Create(CultureInfo.InvariantCulture, $"passes in {plan.Frames / 60f:0.0} s with {plan.Touches.Length} touch{(plan.Touches.Length == 1 ? "" : "es")}");
        float seconds = MathF.Round(plan.Frames / 60f, 2);
        MyLevelStore.WriteProofFile(dir, new MyLevelProof(true, true, plan.Margin, replay.Final.CarX, passes, seconds, plan.Touches.Length));
        Proof(output, new ProofLine
        {
            Proven = true, Margin = plan.Margin, FurthestX = MathF.Round(replay.Final.CarX, 1), FailedAtX = 0f, Flips = plan.Flips,
            Note = passes, Seconds = seconds, Touches = plan.Touches.Length,
        });
        return 0;
    }

    /// <summary>The file the level list shows: the level tools' picture of the level with the proof's path.</summary>
    public const string PictureFile = "picture.png";

    private static void DrawPicture(string dir, RunResult run, TextWriter error)
    {
        try
        {
            LevelPicture.Draw(Path.Combine(dir, PictureFile), run.Layout, run.Path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("No picture: " + e.Message);
        }
    }

    /// <summary>A progress line: the share done and the stage, in English ("stage") and Chinese ("stageZh") for the editor's bar.</summary>
    private static void Progress(TextWriter output, float share, Phrase stage) =>
        Line(output, JsonSerializer.Serialize(new ProgressLine { Share = MathF.Round(share, 3), Stage = stage.En, StageZh = stage.In((int)Language.Chinese) },
            ProveJsonContext.Default.ProgressLine));

    private static void Proof(TextWriter output, ProofLine proof) =>
        Line(output, JsonSerializer.Serialize(proof, ProveJsonContext.Default.ProofLine));

    private static void Line(TextWriter output, string json)
    {
        output.WriteLine(json);
        output.Flush();
    }

    /// <summary>A progress line: the share done and the stage in English and Chinese.</summary>
    internal sealed class ProgressLine
    {
        [JsonPropertyName("type")] public string Type => "progress";
        [JsonPropertyName("share")] public float Share { get; init; }
        [JsonPropertyName("stage")] public string Stage { get; init; } = "";
        [JsonPropertyName("stageZh")] public string StageZh { get; init; } = "";
    }

    /// <summary>The last line: what the proof found. A proof that passed also says its time and touches.</summary>
    internal sealed class ProofLine
    {
        [JsonPropertyName("type")] public string Type => "proof";
        [JsonPropertyName("proven")] public bool Proven { get; init; }
        [JsonPropertyName("margin")] public int Margin { get; init; }
        [JsonPropertyName("furthestX")] public float FurthestX { get; init; }
        [JsonPropertyName("failedAtX")] public float FailedAtX { get; init; }
        [JsonPropertyName("flips")] public int Flips { get; init; }
        [JsonPropertyName("note")] public string Note { get; init; } = "";
        [JsonPropertyName("seconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public float? Seconds { get; init; }
        [JsonPropertyName("touches"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Touches { get; init; }
    }
}

/// <summary>The output lines of <c>prove</c>, written by code generated at build time.</summary>
[JsonSerializable(typeof(ProveCommand.ProgressLine))]
[JsonSerializable(typeof(ProveCommand.ProofLine))]
internal sealed partial class ProveJsonContext : JsonSerializerContext
{
}
