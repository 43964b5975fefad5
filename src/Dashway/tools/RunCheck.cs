using System.Diagnostics;
using System.Globalization;
using Dashway.Core;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.World.Car;
using Dashway.World.Ghost;
using Tumbleweave;

namespace Dashway.Tools;

/// <summary>What a run's inputs made when played again: accepted with the replay's own result and record, or refused with the reason.</summary>
public sealed record RunVerdict(bool Accepted, string Reason, RunInputs? Replayed, AFrameDate[]? Record)
{
    public static RunVerdict Refuse(string reason) => new(false, reason, null, null);
}

/// <summary>Bounds of one replay.</summary>
public sealed class RunCheckLimits
{
    /// <summary>Most physics steps a run may claim (10 minutes: as long as the longest racing record).</summary>
    public int MaxFrames { get; set; } = 36_000;

    /// <summary>Most presses of a run.</summary>
    public int MaxTouches { get; set; } = 4_000;

    /// <summary>Longest a replay may take on the verifier's clock.</summary>
    public TimeSpan MaxTime { get; set; } = TimeSpan.FromSeconds(60);
}

/// <summary>
/// Plays a run again from its inputs with the game's own headless level runner (what <c>simulate</c> runs)
/// and compares what the replay makes with what the run claims: passed (a daily challenge's Endless run:
/// laid from its day's seed, ended by its crash), the steps until the pass or the crash, the
/// touch tape itself, the score and what it was made of, stars and flips, the racing time and the
/// recorded frames. Only a run whose replay makes the very same claim is accepted; the record kept of it
/// is the replay's. Main thread; runs one at a time (the game's statics, see <see cref="LevelRunner"/>).
/// </summary>
public static class RunCheck
{
    public static RunVerdict Judge(RunInputs claim, RunCheckLimits? limits = null, string? contentDirectory = null)
    {
        limits ??= new RunCheckLimits();
        if (claim.KindID != GameConst.GameKind) return RunVerdict.Refuse($"game kind {claim.KindID}");
        // An Endless run is replayed only as the daily challenge's: the day's chain, from the day's seed.
        string why = $"mode {claim.Mode} is not a Level, Racing or daily run";
        RunMode? kind = claim.Mode == (int)GameMain.GameMode.Endless ? DailyRun.Claimed(claim, out why) : RunModes.Exactly(claim.Mode);
        if (kind is not { Replayable: true }) return RunVerdict.Refuse(why);
        if (kind is not DailyRun && claim.Day is not null) return RunVerdict.Refuse("only a daily run has a day");
        var mode = kind.Mode;
        if (kind.EndsWithCrash ? claim.Passed : !claim.Passed) return RunVerdict.Refuse(kind.EndsWithCrash ? "a daily run ends with its crash, it is not passed" : "not a passed run");
        if (claim.Frames < 1 || claim.Frames > limits.MaxFrames) return RunVerdict.Refuse($"{claim.Frames} steps, not 1 to {limits.MaxFrames}");
        var edges = claim.Touches ?? [];
        if (edges.Length > 2 * limits.MaxTouches) return RunVerdict.Refuse($"more than {limits.MaxTouches} presses");
        for (int i = 0; i < edges.Length; i++)
        {
            if (edges[i] < 0 || edges[i] > claim.Frames || (i > 0 && edges[i] <= edges[i - 1]))
                return RunVerdict.Refuse($"touch edge {i} at step {edges[i]} is out of order");
        }
        if (claim.Streak < 0 || claim.PriorBest < 0 || claim.Car < 0 || claim.Distance < 0) return RunVerdict.Refuse("a negative streak, best or car");
        if (claim.Driven < -1 || claim.Driven > claim.Frames) return RunVerdict.Refuse($"driven from step {claim.Driven}, not within the run");

        const int slack = 2; // steps past the claimed pass, in case the pass comes a step late
        GameMain? game = null;
        List<System.Numerics.Vector3>? record = null;
        var clock = Stopwatch.StartNew();
        bool timedOut = false;
        var options = new LevelRunOptions
        {
            Frames = claim.Frames + slack,
            TailFrames = 0,
            ContentDirectory = contentDirectory,
            OverviewSeen = !claim.Overview,
            Run = kind,
            BeforeStart = (host, boot) =>
            {
                game = boot.GameMain;
                game.IsRangeCar = false;
                SeveCtrl.SeveInfo(GameInfo.LastCar, claim.Car);
                SeveCtrl.SeveInfo(GameInfo.ContinuousLevel, claim.Streak);
                if (kind.ScoresStreak && claim.PriorBest <= int.MaxValue
                    && (uint)claim.Unit < (uint)SeveCtrl.LevelStarInfo.Count && (uint)claim.Level < (uint)SeveCtrl.LevelStarInfo[claim.Unit].Count)
                    SeveCtrl.SeveLevel(claim.Unit, claim.Level, (int)claim.PriorBest);
                record = PlayerCtrl.CarRecord;
                RunTape.PlayBack(edges, claim.Driven);
            },
            StopWhen = (_, _) => timedOut = clock.Elapsed > limits.MaxTime,
        };
        RunResult run;
        try
        {
            // The car drives from the tape, step for step; the pointer stays up.
            run = LevelRunner.RunLevel(mode, claim.Unit, claim.Level, [], options);
        }
        catch (ArgumentException e)
        {
            return RunVerdict.Refuse(e.Message);
        }
        finally
        {
            RunTape.PlayBack(null);
        }
        if (timedOut) return RunVerdict.Refuse($"the replay took longer than {limits.MaxTime.TotalSeconds:0} s");
        var made = game?.Online.LastRun;
        if (kind.EndsWithCrash)
        {
            if (made is null) return RunVerdict.Refuse($"the replay does not end (it is at x {run.Final.CarX.ToString("0.0", CultureInfo.InvariantCulture)} after {run.Final.Frames} steps)");
        }
        else if (!run.Final.Passed || made is null) return RunVerdict.Refuse($"the replay does not pass (it ends at x {run.Final.CarX.ToString("0.0", CultureInfo.InvariantCulture)} after {run.Final.Frames} steps{(run.Final.Failed ? ", crashed" : "")})");
        if (Differs(claim, made) is { } field) return RunVerdict.Refuse($"the replay makes another {field}");
        var frames = kind.IsRace && record is not null ? GameMain.GetArray(record) : null;
        if (frames is not null && FrameHash.Of(frames) != made.Ghost) return RunVerdict.Refuse("the replay's record is not the one it passed with");
        return new RunVerdict(true, "", made, frames);
    }

    /// <summary>Steps between two points of a world level's record, as the racing record keeps them.</summary>
    public const int RecordEvery = 10;

    /// <summary>
    /// A run on a player's level in <paramref name="levelFolder"/> (its level.json; the piece is made from it):
    /// the tape is played again on that level and must pass in the very step the run claims. What is listed
    /// is the replay's own: its time (hundredths of a second from its steps) and its record (the car every
    /// <see cref="RecordEvery"/> steps up to the pass); the claim's time and record hash are not taken on trust.
    /// </summary>
    public static RunVerdict JudgeOnFolder(RunInputs claim, string levelFolder, RunCheckLimits? limits = null, string? contentDirectory = null)
    {
        limits ??= new RunCheckLimits();
        if (claim.KindID != GameConst.GameKind) return RunVerdict.Refuse($"game kind {claim.KindID}");
        if (claim.Mode != (int)GameMain.GameMode.Level) return RunVerdict.Refuse($"mode {claim.Mode} is not a Level run");
        if (!claim.Passed) return RunVerdict.Refuse("not a passed run");
        if (claim.Frames < 1 || claim.Frames > limits.MaxFrames) return RunVerdict.Refuse($"{claim.Frames} steps, not 1 to {limits.MaxFrames}");
        var edges = claim.Touches ?? [];
        if (edges.Length > 2 * limits.MaxTouches) return RunVerdict.Refuse($"more than {limits.MaxTouches} presses");
        for (int i = 0; i < edges.Length; i++)
        {
            if (edges[i] < 0 || edges[i] > claim.Frames || (i > 0 && edges[i] <= edges[i - 1]))
                return RunVerdict.Refuse($"touch edge {i} at step {edges[i]} is out of order");
        }
        if (claim.Driven < -1 || claim.Driven > claim.Frames) return RunVerdict.Refuse($"driven from step {claim.Driven}, not within the run");

        const int slack = 2;
        int passStep = -1;
        float fixedStep = 1f / 60f;
        var clock = Stopwatch.StartNew();
        bool timedOut = false;
        Action<string, EventMessageArgs?> onPass = (name, _) =>
        {
            if (name == EventKey.SUCCESS && passStep < 0) passStep = RunTape.Steps;
        };
        var options = new LevelRunOptions
        {
            Frames = claim.Frames + slack,
            TailFrames = 0,
            ContentDirectory = contentDirectory,
            LevelFolder = levelFolder,
            PathEvery = RecordEvery,
            BeforeStart = (host, boot) =>
            {
                fixedStep = host.Time.FixedDeltaTime;
                boot.GameMain.IsRangeCar = false;
                SeveCtrl.SeveInfo(GameInfo.LastCar, claim.Car);
                RunTape.PlayBack(edges, claim.Driven);
                // After the run's reset of the statics: the bus is the run's own from here.
                EventManager.Posting += onPass;
            },
            StopWhen = (_, _) => timedOut = clock.Elapsed > limits.MaxTime,
        };
        RunResult run;
        try
        {
            run = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, [], options);
        }
        catch (ArgumentException e)
        {
            return RunVerdict.Refuse(e.Message);
        }
        finally
        {
            EventManager.Posting -= onPass;
            RunTape.PlayBack(null);
        }
        if (timedOut) return RunVerdict.Refuse($"the replay took longer than {limits.MaxTime.TotalSeconds:0} s");
        if (!PlanProof.Passed(run) || passStep < 0)
            return RunVerdict.Refuse($"the replay does not pass (it ends at x {run.Final.CarX.ToString("0.0", CultureInfo.InvariantCulture)} after {run.Final.Frames} steps{(run.Final.Failed ? ", crashed" : "")})");
        if (passStep != claim.Frames) return RunVerdict.Refuse($"the replay makes another pass step ({passStep}, claimed {claim.Frames})");
        if (run.Path.Count == 0) return RunVerdict.Refuse("the replay recorded no point of the car");
        var frames = GameMain.GetArray(run.Path.Take(Math.Min(run.Path.Count, passStep / RecordEvery + 1)).ToList());
        var made = new RunInputs
        {
            Machine = claim.Machine,
            SimVersion = claim.SimVersion,
            Mode = claim.Mode,
            Car = claim.Car,
            Touches = edges,
            Driven = claim.Driven,
            Frames = passStep,
            Passed = true,
            Time = BestRun.RunTime(passStep, fixedStep),
            LevelId = claim.LevelId,
            LevelVersion = claim.LevelVersion,
        };
        made.Ghost = FrameHash.Of(frames);
        return new RunVerdict(true, "", made, frames);
    }

    /// <summary>The first thing the replay made otherwise than claimed, or null.</summary>
    public static string? Differs(RunInputs claim, RunInputs made)
    {
        if (made.Mode != claim.Mode || made.Unit != claim.Unit || made.Level != claim.Level) return "level";
        if (made.Seed != claim.Seed || !string.Equals(made.Day, claim.Day, StringComparison.Ordinal)) return "day";
        if (made.Passed != claim.Passed) return "ending";
        if (made.Car != claim.Car) return "car";
        if (made.Overview != claim.Overview) return "start";
        if (made.Frames != claim.Frames) return $"pass step ({made.Frames}, claimed {claim.Frames})";
        if (!(made.Touches ?? []).AsSpan().SequenceEqual(claim.Touches ?? []) || made.Driven != claim.Driven) return "touch tape";
        if (made.Score != claim.Score) return $"score ({made.Score}, claimed {claim.Score})";
        if (made.Streak != claim.Streak || made.PriorBest != claim.PriorBest) return "streak or best";
        if (made.Stars != claim.Stars) return $"star count ({made.Stars}, claimed {claim.Stars})";
        if (made.Flips != claim.Flips) return $"flip count ({made.Flips}, claimed {claim.Flips})";
        if (made.Distance != claim.Distance) return $"distance ({made.Distance}, claimed {claim.Distance})";
        if (made.Time != claim.Time) return $"time ({made.Time}, claimed {claim.Time})";
        if (!string.Equals(made.Ghost, claim.Ghost, StringComparison.Ordinal)) return "record";
        return null;
    }
}
