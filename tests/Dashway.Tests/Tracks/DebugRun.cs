/*
 * Plays the level named in DASHWAY_PROBE with a SpinPolicy that knows no spins, logging the car
 * every tenth frame; without the variable it returns at once and passes.
 */
namespace Dashway.Tests.Tracks;

[Collection(GameStaticsCollection.Name)]
public class DebugRun
{
    [Fact]
    public void Probe()
    {
        if (Environment.GetEnvironmentVariable("DASHWAY_PROBE") is not { } which) return;
        var level = TrackLevel.Parse(which);
        var log = new List<string>();
        var policy = new SpinPolicy();
        var r = LevelRun.Run(level.Mode, level.Unit, level.Level, (f, v) =>
        {
            if (f % 10 == 0) log.Add($"{f} exists {v.Exists} air {v.Airborne} pos {v.Position} rot {v.Rotation:0} st {GameMain.Ins?.CurrState}");
            return policy.Touch(f, v);
        }, 2000);
        log.Add($"{r.Outcome} {r.Frames} {r.MaxX}"); log.AddRange(r.Errors);
        // WriteAllLines creates the file but not its folder, which must exist beforehand.
        File.WriteAllLines("/tmp/dbg/probe.txt", log);
    }
}
