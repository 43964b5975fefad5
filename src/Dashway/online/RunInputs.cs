using Dashway.Core;
using Dashway.World.Car;
using Dashway.World.Endless;
using TernBasic.Common;
using TernGame.Base;

namespace Dashway.Online;

/// <summary>
/// A finished run as it was played, sent beside the message that claims its result (key 20021, the
/// channel's JSON framing, no reply): which run it was (mode, zero-based unit and level, car, whether the
/// map overview played first), the touch as press and release steps from the start, the steps until the
/// result and the simulation version it was played with; then what the run made of it. The data service
/// plays the run again from these inputs and lists its result only when the replay makes the same claim.
/// </summary>
[MessageID(MessageID.MainID_Game, MessageID.SubID_RunInputs)]
public class RunInputs : JsonMessage
{
    public int KindID = GameConst.GameKind;
    public string? Machine;
    public string? SimVersion;
    public int Mode;
    public int Unit;
    public int Level;

    /// <summary>An Endless run: the seed its chain was laid from (the daily challenge's: that of <see cref="Day"/>).</summary>
    public int Seed;

    /// <summary>The daily challenge's run: the UTC day it was laid for, "yyyy-MM-dd"; null for every other run.</summary>
    public string? Day;
    public int Car;
    public bool Overview;

    /// <summary>Press and release steps, alternating, press first; an odd count: held to the end.</summary>
    public int[]? Touches;

    /// <summary>The step a touch was first held on the car in (not only lifted), -1 for none: from then on a car that stalls crashes.</summary>
    public int Driven = -1;

    /// <summary>Physics steps from the start until the result (an Endless run: until it crashed).</summary>
    public int Frames;

    /// <summary>Only passes are listed: true for a Level or Racing pass; an Endless run ends with a crash and is false.</summary>
    public bool Passed;

    /// <summary>Level: the pass's score, the win streak and the level's best before it, which the score is made of.</summary>
    public long Score;
    public int Streak;
    public long PriorBest;

    /// <summary>Level: Star props collected and flips landed (an Endless run: its flip points).</summary>
    public int Stars;
    public int Flips;

    /// <summary>An Endless run: the furthest it got, whole units of x, which its score is made of with the flip points.</summary>
    public int Distance;

    /// <summary>Racing: the time in hundredths of a second and the SHA-256 of the recorded frames (<see cref="Tumbleweave.FrameHash"/>).</summary>
    public long Time;
    public string? Ghost;

    /// <summary>A run on a world level (Mode 1, Unit and Level 0): the level's id and version on the data service; 0 for the shipped levels.</summary>
    public long LevelId;
    public int LevelVersion;
}

/// <summary>The inputs of the run just finished, made from the run tape and what the run's result panel and car measured.</summary>
public static class RunReport
{
    /// <summary>A passed Level run: its score and what it was made of, the stars and flips.</summary>
    public static RunInputs LevelPass(GameMain gm, long score, int streak, long priorBest, int stars, int flips) =>
        Fill(gm, new RunInputs { Passed = true, Score = score, Streak = streak, PriorBest = priorBest, Stars = stars, Flips = flips });

    /// <summary>A passed Racing run: its time and recorded frames.</summary>
    public static RunInputs RacingPass(GameMain gm, long time, Tumbleweave.AFrameDate[] frames) =>
        Fill(gm, new RunInputs { Passed = true, Time = time, Ghost = Tumbleweave.FrameHash.Of(frames) });

    /// <summary>A passed run on a world level: timed and recorded as a race, named by the level's id and version.</summary>
    public static RunInputs WorldPass(GameMain gm, WorldLevelRun level, long time, Tumbleweave.AFrameDate[] frames) =>
        Fill(gm, new RunInputs { Passed = true, Time = time, Ghost = Tumbleweave.FrameHash.Of(frames), LevelId = level.Id, LevelVersion = level.Version }, unit: 0, level: 0);

    /// <summary>
    /// The daily challenge's run, ended by its crash: the day and its seed, the score and what it is made of
    /// (the furthest x and the flip points).
    /// </summary>
    public static RunInputs DailyRun(GameMain gm, DateOnly day) =>
        Fill(gm, new RunInputs
        {
            Passed = false,
            Seed = DailyChallenge.Seed(day),
            Day = Tumbleweave.DailySeed.Text(day),
            Score = gm.CurrGrade,
            Flips = gm.RotateGrade,
            Distance = (int)gm.RunDistance,
        });

    private static RunInputs Fill(GameMain gm, RunInputs r, int? unit = null, int? level = null)
    {
        var host = gm.Host;
        r.Machine = CommonTool.GetMachineID(host);
        r.SimVersion = SimulationVersion.Of(host.ContentRoot);
        r.Mode = (int)gm.CurrMode;
        r.Unit = unit ?? gm.CurrUnits;
        r.Level = level ?? gm.CurrLevel;
        r.Car = gm.CurrPlayer?.GetComponent<PlayerCtrl>()?.ID ?? 0;
        r.Overview = RunTape.Overview;
        r.Touches = RunTape.Edges();
        r.Driven = RunTape.DrivenAt;
        r.Frames = RunTape.Steps;
        return r;
    }
}
