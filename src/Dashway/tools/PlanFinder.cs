using System.Text;

namespace Dashway.Tools;

/// <summary>
/// The small search that finds a level's touch plan: hold to drive; at each jump (in order) try spin windows
/// from 0 to 100 frames, keep a wide run of windows that flips and lands, else letting go at take-off, then
/// record the first full pass as touches and cut it at the finish.
/// </summary>
public sealed class PlanFinder(GameMain.GameMode mode, int unit, int level, string? contentDir, int strategy = 0, string? levelFolder = null)
{
    /// <summary>A search on a player's level folder instead of a unit and level of the settings.</summary>
    public PlanFinder(string levelFolder, string? contentDir, int strategy = 0) : this(RunModes.Level.Mode, 0, 0, contentDir, strategy, levelFolder)
    {
    }

    /// <summary>
    /// Ways of searching: <see cref="Choose"/> picks a window four ways (0 flips first, 1 the widest run, 2 letting
    /// go early, 3 the late end of a flipping run), each with bumps of up to 8 frames ignored, then of up to 4.
    /// </summary>
    public const int Strategies = 8;

    private readonly int bumpFrames = strategy < 4 ? 8 : 4;

    public const int MaxFrames = 60 * 45;
    private static readonly int[] SpinOptions = Enumerable.Range(0, 26).Select(i => i * 4).ToArray();

    public string Name => levelFolder ?? TouchPlan.FolderOf(mode, unit, level);

    public LevelRunOptions Options() => new() { ContentDirectory = contentDir, OverviewSeen = true, LevelFolder = levelFolder };

    /// <summary>Called after each run with a rough share of the search done (0 to 1) and what it is doing, in both languages.</summary>
    public Action<float, Phrase>? Progress { get; set; }

    /// <summary>Checked before each run: a cancelled search throws <see cref="OperationCanceledException"/>.</summary>
    public CancellationToken Cancel { get; set; }

    /// <summary>The furthest x any run of the search reached.</summary>
    public float FurthestX { get; private set; } = float.MinValue;

    /// <summary>Where the search gave up, when it did: the x of the jump or stall no plan got past.</summary>
    public float FailedAtX { get; private set; } = float.NaN;

    private int _tuned, _jumps;

    /// <summary>One steered run: the result, the policy's record and the flips of each landing by x.</summary>
    private (RunResult Run, SpinPolicy Policy, List<(float X, int Flips)> Landings) Play(SpinPolicy policy, float stopAtX = float.MaxValue)
    {
        Cancel.ThrowIfCancellationRequested();
        var o = Options();
        o.Frames = MaxFrames;
        o.Steer = policy.Touch;
        o.StopWhen = (_, car) => car.X >= stopAtX;
        var r = LevelRunner.RunLevel(mode, unit, level, [], o);
        var landings = new List<(float, int)>();
        foreach (var e in r.Events)
            if (e.Name == EventKey.ROTATE_ADD && e.Frame < policy.Xs.Count)
                landings.Add((policy.Xs[e.Frame], Convert.ToInt32(e.Get("num") ?? 0, System.Globalization.CultureInfo.InvariantCulture)));
        FurthestX = MathF.Max(FurthestX, policy.MaxX);
        return (r, policy, landings);
    }

    public TouchPlan? Find(StringBuilder log)
    {
        var spins = new List<(float X, int Spin)>();
        for (int round = 0; round < 16; round++)
        {
            var (run, policy, landings) = Play(new SpinPolicy(spins, bumpFrames));
            bool passed = PlanProof.Passed(run);
            _tuned = spins.Count;
            _jumps = Math.Max(_jumps, spins.Count + policy.Takeoffs.Count(t => t.AirFrames >= 30 && !spins.Any(s => MathF.Abs(s.X - t.X) < 3f)));
            Progress?.Invoke(_tuned / (float)(_jumps + 1), passed ? UiText.ProofPasses : UiText.ProofReached.With(policy.MaxX));
            var open = policy.Takeoffs.FirstOrDefault(t => t.AirFrames >= 30 && !spins.Any(s => MathF.Abs(s.X - t.X) < 3f));
            if (open == default && !passed)
            {
                var last = policy.Takeoffs.LastOrDefault();
                if (last != default && !spins.Any(s => MathF.Abs(s.X - last.X) < 3f)) open = last;
            }
            if (open == default)
            {
                if (!passed)
                {
                    FailedAtX = policy.MaxX;
                    log.AppendLine($"{Name}: {(run.Final.Failed ? "crashed" : "stuck")} at x {policy.MaxX:0.#} and no jump left to tune");
                    return null;
                }
                int finish = run.FrameOf(EventKey.SUCCESS);
                var plan = policy.ToPlan(mode, unit, level, finish);
                plan.LevelFolder = levelFolder;
                plan.Flips = landings.Where(l => l.X < policy.Xs[Math.Min(finish, policy.Xs.Count - 1)] + 1f).Sum(l => Math.Max(0, l.Flips));
                log.AppendLine($"{Name}: passes in {finish} frames ({finish / 60f:0.0} s), {plan.Flips} flips, spins [{string.Join(", ", spins.Select(s => $"{s.X:0}:{s.Spin}"))}]");
                return plan;
            }

            var trials = new List<(int Spin, bool Good, int Flips)>();
            foreach (int s in SpinOptions)
            {
                Progress?.Invoke((_tuned + trials.Count / (float)SpinOptions.Length) / (_jumps + 1), UiText.ProofJump.With(open.X, s));
                var (r, p, l) = Play(new SpinPolicy(spins.Append((open.X, s)).ToList(), bumpFrames), stopAtX: open.X + 30f);
                bool reached = !r.Final.Failed && r.Car.X >= open.X + 30f;
                bool good = PlanProof.Passed(r) || (reached && r.Car.UprightAndGoing);
                int flips = l.FirstOrDefault(x => x.X > open.X + 1f).Flips;
                trials.Add((s, good, flips));
            }
            int chosen = Choose(trials, strategy % 4);
            log.AppendLine($"{Name}: jump at x {open.X:0.#} ({open.AirFrames} frames in the air): "
                + string.Concat(trials.Select(t => t.Good ? (t.Flips > 0 ? t.Flips.ToString(System.Globalization.CultureInfo.InvariantCulture) : "o") : ".")) + $" -> {chosen}");
            if (chosen < 0)
            {
                FailedAtX = open.X;
                log.AppendLine($"{Name}: no spin window lands the jump at x {open.X:0.#}");
                return null;
            }
            spins.Add((open.X, chosen));
        }
        log.AppendLine($"{Name}: too many jumps");
        return null;
    }

    /// <summary>The middle of the widest run of good windows, preferring runs that land a flip and are at least 5 wide.</summary>
    private static int Choose(List<(int Spin, bool Good, int Flips)> trials, int strategy)
    {
        (int Start, int Length) best = (-1, 0), bestFlip = (-1, 0);
        for (int i = 0; i < trials.Count;)
        {
            if (!trials[i].Good) { i++; continue; }
            int j = i;
            while (j < trials.Count && trials[j].Good) j++;
            if (j - i > best.Length) best = (i, j - i);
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
        // A wide flipping run wins; otherwise letting go soon after take-off when that lands (a few frames in,
        // so an early or late release still lands), else the middle of the widest run.
        bool early = trials.Count > 2 && trials[0].Good && trials[1].Good && trials[2].Good;
        switch (strategy)
        {
            case 1 when best.Start >= 0: return trials[best.Start + best.Length / 2].Spin;
            case 2 when early: return trials[best.Start == 0 && best.Length >= 7 ? 3 : 1].Spin;
            case 3 when bestFlip.Length >= 5: return trials[bestFlip.Start + (bestFlip.Length * 2) / 3].Spin;
        }
        if (bestFlip.Length >= 5) return trials[bestFlip.Start + bestFlip.Length / 2].Spin;
        if (trials.Count > 2 && trials[0].Good && trials[1].Good && trials[2].Good)
            return trials[best.Start == 0 && best.Length >= 5 ? 2 : 1].Spin;
        return best.Start < 0 ? -1 : trials[best.Start + best.Length / 2].Spin;
    }
}
