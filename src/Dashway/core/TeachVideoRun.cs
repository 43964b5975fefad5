using System.Numerics;
using Dashway.Persistence;
using Dashway.World.Ghost;

namespace Dashway.Core;

/// <summary>
/// A Level run of the level whose teaching run a rewarded video earned: that run's path drives a ghost
/// beside the player until the level is passed. It scores, saves and is sent as the Level run it is.
/// </summary>
public sealed class TeachVideoRun(int units, int level, List<Vector3> path) : LevelRun
{
    public int Units { get; } = units;
    public int Level { get; } = level;

    /// <summary>The teaching run's path, as the ghost drives it.</summary>
    public IReadOnlyList<Vector3> Path { get; } = path;

    /// <summary>The run is on the level the teaching run was earned for.</summary>
    public bool Fits(int units, int level) => Units == units && Level == level;

    protected internal override RunMode Resolve(GameMain gm) => gm.Runs.EarnedTeaching == this && Fits(gm.CurrUnits, gm.CurrLevel) ? this : RunModes.Level.Resolve(gm);

    /// <summary>The teaching ghost starts beside the car.</summary>
    protected internal override void Placed(GameMain gm)
    {
        if (gm.Ghosts.CurrGhostPlayer is { IsDestroyed: false } old) old.GetComponent<GhostPlayerCtrl>()?.Die(null);
        GhostPlayerCtrl.Record = new List<Vector3>(Path);
        gm.Ghosts.CurrGhostPlayer = GhostPlayerCtrl.CreatePlayer(SeveCtrl.PlayerInfo[GameInfo.LastCar], Ghosts.GhostDepth);
    }
}
