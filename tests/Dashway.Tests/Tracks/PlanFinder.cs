using System.Text;

namespace Dashway.Tests.Tracks;

/// <summary>
/// The small search that finds a level's touch plan: hold to drive; at each jump (in order) try spin windows
/// from 0 to 100 frames, keep a wide run of windows that flips and lands, else letting go at take-off, then
/// record the first full pass as touches and cut it at the finish.
/// </summary>
public static class PlanFinder
{
    public const int MaxFrames = 60 * 45;
    private static readonly int[] SpinOptions = Enumerable.Range(0, 26).Select(i => i * 4).ToArray();

    public static TouchPlan? Find(TrackLevel level, StringBuilder log)
    {
        var spins = new List<(float X, int Spin)>();
        for (int round = 0; round < 16; round++)
        {
            var policy = new SpinPolicy(spins);
            var run = LevelRun.Run(level.Mode, level.Unit, level.Level, policy.Touch, MaxFrames);
            var open = policy.Takeoffs.FirstOrDefault(t => t.AirFrames >= 30 && !spins.Any(s => MathF.Abs(s.X - t.X) < 3f));
            if (open == default && !run.Passed)
            {
                var last = policy.Takeoffs.LastOrDefault();
                if (last != default && !spins.Any(s => MathF.Abs(s.X - last.X) < 3f)) open = last;
            }
            if (open == default)
            {
                if (!run.Passed)
                {
                    log.AppendLine($"{level}: {run.Outcome} at x {run.MaxX:0.#} and no jump left to tune");
                    return null;
                }
                var plan = policy.ToPlan(level.Folder, run.Frames);
                plan.Flips = run.Flips;
                log.AppendLine($"{level}: passes in {run.Frames} frames ({run.Frames / 60f:0.0} s), {run.Flips} flips, spins [{string.Join(", ", spins.Select(s => $"{s.X:0}:{s.Spin}"))}]");
                return plan;
            }

            var trials = new List<(int Spin, bool Good, int Flips)>();
            foreach (int s in SpinOptions)
            {
                var trial = new SpinPolicy(spins.Append((open.X, s)).ToList());
                var r = LevelRun.Run(level.Mode, level.Unit, level.Level, trial.Touch, MaxFrames, stopAtX: open.X + 30f);
                bool good = r.Passed || (r.Outcome == "REACHED" && r.Upright);
                int flips = r.Landings.FirstOrDefault(l => l.X > open.X + 1f).Flips;
                trials.Add((s, good, flips));
            }
            int chosen = Choose(trials);
            log.AppendLine($"{level}: jump at x {open.X:0.#} ({open.AirFrames} frames in the air): "
                + string.Concat(trials.Select(t => t.Good ? (t.Flips > 0 ? t.Flips.ToString() : "o") : ".")) + $" -> {chosen}");
            if (chosen < 0)
            {
                log.AppendLine($"{level}: no spin window lands the jump at x {open.X:0.#}");
                return null;
            }
            spins.Add((open.X, chosen));
        }
        log.AppendLine($"{level}: too many jumps");
        return null;
    }

    /// <summary>The middle of the widest run of good windows, preferring runs that land a flip and are at least 3 wide.</summary>
    private static int Choose(List<(int Spin, bool Good, int Flips)> trials)
    {
        (int Start, int Length) best = (-1, 0), bestFlip = (-1, 0);
        for (int i = 0; i < trials.Count;)
        {
            if (!trials[i].Good) { i++; continue; }
            int j = i;
            while (j < trials.Count && trials[j].Good) j++;
            if (j - i > best.Length) best = (i, j - i);
            // flip runs: good and flipping
            for (int a = i; a < j;)
            {
                if (trials[a].Flips == 0) { a++; continue; }
                int b = a;
                while (b < j && trials[b].Flips > 0 && trials[b].Flips == trials[a].Flips) b++;
                if (b - a > bestFlip.Length) bestFlip = (a, b - a);
                a = b;
            }
            i = j;
        }
        // A wide flipping run wins; otherwise letting go at take-off when that lands, else the middle of the widest run.
        if (bestFlip.Length >= 5) return trials[bestFlip.Start + bestFlip.Length / 2].Spin;
        // Letting go soon after take-off: a few frames in, so a release a little early or late still lands.
        if (trials.Count > 2 && trials[0].Good && trials[1].Good && trials[2].Good)
            return trials[best.Start == 0 && best.Length >= 5 ? 2 : 1].Spin;
        return best.Start < 0 ? -1 : trials[best.Start + best.Length / 2].Spin;
    }

    /// <summary>The largest k up to <paramref name="limit"/> for which every single press or release moved by ±k, and the whole plan moved by ±k, still passes.</summary>
    public static int Margin(TrackLevel level, TouchPlan plan, int limit, List<string>? failures = null)
    {
        for (int k = 1; k <= limit; k++)
        {
            foreach (int edge in Enumerable.Range(-1, plan.EdgeCount + 1))
            {
                foreach (int by in new[] { -k, k })
                {
                    var r = LevelRun.Run(plan.Shifted(edge, by), level.Mode, level.Unit, level.Level);
                    if (!r.Passed)
                    {
                        failures?.Add($"{level}: edge {edge} moved by {by}: {r.Outcome} at x {r.MaxX:0.#}");
                        return k - 1;
                    }
                }
            }
        }
        return limit;
    }
}
