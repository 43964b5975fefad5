using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Persistence;

namespace Dashway.World.Ghost;

/// <summary>
/// The player's own best Racing run. When a Racing run passes faster than the level's stored racing
/// time, its path becomes the level's <c>MyMax</c> record and its time the level's stored time. Main thread.
/// </summary>
public static class BestRun
{
    /// <summary>The stored racing time of a level that has none.</summary>
    public const long NoTime = 9999999999L;

    /// <summary>A run of <paramref name="steps"/> physics steps in hundredths of a second, truncated (the unit of <see cref="GameMain.ChangeTime"/>).</summary>
    public static long RunTime(int steps, float fixedStep) => (long)(steps * (double)fixedStep * 100.0);

    /// <summary>
    /// After a passed Racing run of car <paramref name="carId"/> on (<paramref name="units"/>,
    /// <paramref name="level"/>): keeps it as the own best when it is faster than the stored time.
    /// Returns whether it was kept. A run that recorded no point is never kept.
    /// </summary>
    public static bool Keep(GameHost host, int units, int level, int carId, int steps, IReadOnlyList<Vector3> path)
    {
        if (path.Count == 0) return false;
        var records = SeveCtrl.RacingRecord;
        if ((uint)units >= (uint)records.Count || (uint)level >= (uint)records[units].Count)
        {
            host.Log.Error($"RacingSetting.json: no racing level {units}_{level} to keep a best run for.");
            return false;
        }

        long time = RunTime(steps, host.Time.FixedDeltaTime);
        var stored = records[units][level];
        if (time >= stored.Time) return false;

        RecordCtrl.GreateFolder(host);
        RecordCtrl.SeveRecord(host, RecordCtrl.RecordType.MyMax, units, level, carId, GameMain.GetArray(path));
        SeveCtrl.SeveRacingRecord(units, level, stored.Rank, carId, time);
        return true;
    }
}
