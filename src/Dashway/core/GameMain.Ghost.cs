using System.Numerics;
using Dashway.Host;

namespace Dashway;

// The controller's calls into the record files and the ghost car.
public partial class GameMain
{
    /// <summary>Depth at which Racing ghosts are drawn.</summary>
    public const int GhostDepth = 10;

    private Task<(List<Vector3>? Path, int CarId, GhostSource Source, string? Error)>? _ghostLoad;
    private int _ghostRun;
    private long _ghostStartStep;

    /// <summary>Whose run the Racing ghost replays.</summary>
    public enum GhostSource
    {
        None = 0,
        /// <summary>The rival record the racing service assigned.</summary>
        Rival = 1,
        /// <summary>The player's own best run.</summary>
        Own = 2,
    }

    /// <summary>Whose run the ghost of the current race replays.</summary>
    public GhostSource CurrGhostSource { get; private set; }

    /// <summary>
    /// Starts the Racing ghost car for the current unit and level: the target record, else the
    /// player's own best, else none. The record is read and decoded on a worker thread, so a large
    /// file never stalls a frame; the ghost appears in the first frame after it is ready (see
    /// <see cref="PumpGhostLoad"/>), already where it would be had it started with the run. With at
    /// least one frame its path goes to the ghost car, created for the record's car id at
    /// <see cref="GhostDepth"/> and kept in <see cref="CurrGhostPlayer"/>.
    /// </summary>
    public void CreateGhostPlayer()
    {
        // One ghost at a time: a run started over a living ghost (a jump to another level mid-run)
        // replaces it, or leaves none when the new level has no record.
        if (CurrGhostPlayer is not null) CurrGhostPlayer.GetComponent<GhostPlayerCtrl>()?.Die(null);
        CurrGhostPlayer = null;
        CurrGhostSource = GhostSource.None;

        _ghostRun++;
        _ghostStartStep = Host.Time.FixedStepCount;
        string target = RecordCtrl.RecordPath(Host, RecordCtrl.RecordType.Target, CurrUnits, CurrLevel);
        string mine = RecordCtrl.RecordPath(Host, RecordCtrl.RecordType.MyMax, CurrUnits, CurrLevel);
        _ghostLoad = Task.Run(() => LoadGhostPath(target, mine));
    }

    // Worker thread: reads no game state, logs nothing (the main thread logs what it returns).
    private static (List<Vector3>? Path, int CarId, GhostSource Source, string? Error) LoadGhostPath(string target, string mine)
    {
        var source = GhostSource.Rival;
        var record = RecordCtrl.ReadRecord(target, out var error);
        if (record.af is not { Length: > 0 })
        {
            var own = RecordCtrl.ReadRecord(mine, out var ownError);
            error = error is null ? ownError : ownError is null ? error : error + " " + ownError;
            if (own.af is not { Length: > 0 }) return (null, 0, GhostSource.None, error);
            record = own;
            source = GhostSource.Own;
        }
        return (GetRecord(record.af), record.carId, source, error);
    }

    /// <summary>Every frame: a ghost whose record is ready joins the run it was started for.</summary>
    private void PumpGhostLoad()
    {
        if (_ghostLoad is not { IsCompleted: true } load) return;
        _ghostLoad = null;
        var (path, carId, source, error) = load.Result;
        if (error is not null) Host.Log.Error(error + " 未获得相应记录 (no record was read)");
        if (path is null || CurrMode != GameMode.Racing || CurrState == GameState.Stop) return;

        CurrGhostSource = source;
        GhostPlayerCtrl.Record = path;
        CurrGhostPlayer = GhostPlayerCtrl.CreatePlayer(carId, GhostDepth);
        int steps = (int)Math.Min(int.MaxValue, Host.Time.FixedStepCount - _ghostStartStep);
        CurrGhostPlayer?.GetComponent<GhostPlayerCtrl>()?.CatchUp(steps);
    }
}
