using System.Globalization;

namespace Dashway.Tools;

/// <summary>What replaying one plan showed: whether it passed in its frame with its pose hash, and the margin when asked.</summary>
public sealed record PlanVerdict(string File, TouchPlan Plan, bool Passed, int Frame, string PoseHash, int Margin, IReadOnlyList<string> Problems)
{
    /// <summary>Passed in the plan's frame, with the recorded pose hash, and (when asked) with the margin asked for.</summary>
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// The proof of a level: its plan replayed through <see cref="LevelRunner"/> must pass in the plan's frame
/// and end with the plan's pose hash; with a margin asked, every single press and release, and the whole
/// plan, moved by ±1 .. ±margin frames must still pass. Used by <c>simulate --plan</c> and the plan tool.
/// </summary>
public static class PlanProof
{
    /// <summary>A run passes when "SUCCESS" is posted and no "GAMEOVER" came before it.</summary>
    public static bool Passed(RunResult r)
    {
        int pass = r.FrameOf(EventKey.SUCCESS), fail = r.FrameOf(EventKey.GAMEOVER);
        return pass >= 0 && (fail < 0 || fail > pass);
    }

    public static string Hex(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Replays <paramref name="plan"/> and, when <paramref name="margin"/> is above 0, checks it moved by up to
    /// ±margin frames. <paramref name="options"/> makes fresh run options for each run (content folder and the like).
    /// </summary>
    public static PlanVerdict Prove(string file, TouchPlan plan, int margin, Func<LevelRunOptions> options, Action<RunResult>? replayed = null, bool touchMatters = false)
    {
        var problems = new List<string>();
        var r = LevelRunner.RunPlan(plan, options());
        replayed?.Invoke(r);
        bool passed = Passed(r);
        int frame = r.FrameOf(EventKey.SUCCESS);
        string hash = Hex(r.Final.PoseHash);
        if (!passed)
            problems.Add(r.Final.Failed ? $"crashed (\"GAMEOVER\" in frame {r.FrameOf(EventKey.GAMEOVER)}) at x {r.Final.CarX:0.#}" : $"neither passed nor failed in {r.Final.Frames} frames, car at x {r.Final.CarX:0.#}");
        else if (frame != plan.Frames)
            problems.Add($"passed in frame {frame}, the plan says {plan.Frames}");
        if (passed && plan.PoseHash is null)
            problems.Add("no poseHash recorded: run the plan tool with --rehash");
        else if (passed && !string.Equals(plan.PoseHash, hash, StringComparison.OrdinalIgnoreCase))
            problems.Add($"ends with pose hash {hash}, the plan says {plan.PoseHash}: physics or content changed (rewrite the hashes with the plan tool's --rehash if that was meant)");

        if (touchMatters && TouchMustMatter(plan))
        {
            foreach (var (what, simple) in SimplePlans(plan))
                if (Passed(LevelRunner.RunPlan(simple, options()))) problems.Add($"the level passes with {what}: the touch does not matter");
        }

        int found = -1;
        if (margin > 0 && passed)
        {
            var why = new List<string>();
            found = Margin(plan, margin, options, why);
            if (found < margin) problems.AddRange(why);
        }
        return new PlanVerdict(file, plan, passed, frame, hash, found, problems);
    }

    /// <summary>Every level but the first Level unit's teaching ones must need the touch used with thought.</summary>
    public static bool TouchMustMatter(TouchPlan plan) => !RunModes.For(plan.Mode).Teaches(plan.Unit);

    /// <summary>The plan's level played with the touch held from the start to the plan's end, and with no touch.</summary>
    public static IEnumerable<(string What, TouchPlan Plan)> SimplePlans(TouchPlan plan)
    {
        TouchPlan Like(TouchRange[] t) => new() { Mode = plan.Mode, Unit = plan.Unit, Level = plan.Level, Overview = plan.Overview, Frames = plan.Frames, Touches = t };
        yield return ("the touch held throughout", Like([new TouchRange(0, plan.Frames + TouchPlan.SlackFrames)]));
        yield return ("no touch", Like([]));
    }

    /// <summary>The largest k up to <paramref name="limit"/> for which every single press or release moved by ±k, and the whole plan moved by ±k, still passes.</summary>
    public static int Margin(TouchPlan plan, int limit, Func<LevelRunOptions> options, List<string>? failures = null)
    {
        for (int k = 1; k <= limit; k++)
        {
            for (int edge = -1; edge < plan.EdgeCount; edge++)
            {
                foreach (int by in new[] { -k, k })
                {
                    var r = LevelRunner.RunPlan(plan.Shifted(edge, by), options());
                    if (Passed(r)) continue;
                    string what = edge < 0 ? "the whole plan" : (edge % 2 == 0 ? $"press {edge / 2 + 1}" : $"release {edge / 2 + 1}");
                    failures?.Add($"{what} moved by {by:+0;-0} frames: {(r.Final.Failed ? "crashed" : "did not pass")} at x {r.Final.CarX:0.#}");
                    return k - 1;
                }
            }
        }
        return limit;
    }
}
