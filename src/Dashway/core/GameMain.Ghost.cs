using Dashway.Host;

namespace Dashway;

// The controller's calls into the record files and the ghost car.
public partial class GameMain
{
    /// <summary>Depth at which Racing ghosts are drawn.</summary>
    public const int GhostDepth = 10;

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
    /// Creates the Racing ghost car for the current unit and level: the target record, else the
    /// player's own best, else none; with at least one frame its path goes to the ghost car, created
    /// for the record's car id at <see cref="GhostDepth"/> and kept in <see cref="CurrGhostPlayer"/>.
    /// </summary>
    public void CreateGhostPlayer()
    {
        // One ghost at a time: a run started over a living ghost (a jump to another level mid-run)
        // replaces it, or leaves none when the new level has no record.
        if (CurrGhostPlayer is not null) CurrGhostPlayer.GetComponent<GhostPlayerCtrl>()?.Die(null);
        CurrGhostPlayer = null;
        CurrGhostSource = GhostSource.None;

        var source = GhostSource.Rival;
        var record = RecordCtrl.GetRecord(RecordCtrl.RecordType.Target, CurrUnits, CurrLevel);
        if (record.af is not { Length: > 0 })
        {
            source = GhostSource.Own;
            record = RecordCtrl.GetRecord(RecordCtrl.RecordType.MyMax, CurrUnits, CurrLevel);
            if (record.af is null) return;
        }
        if (record.af.Length == 0) return;
        CurrGhostSource = source;

        GhostPlayerCtrl.Record = GetRecord(record.af);
        CurrGhostPlayer = GhostPlayerCtrl.CreatePlayer(record.carId, GhostDepth);
    }
}
