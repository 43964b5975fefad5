using System.Numerics;
using Dashway.Host;
using Dashway.Host.SceneGraph;
using Dashway.Online;
using Dashway.World.Ghost;

namespace Dashway.Core;

/// <summary>Whose run the Racing ghost replays.</summary>
public enum GhostSource
{
    None = 0,
    /// <summary>The rival record the racing service assigned.</summary>
    Rival = 1,
    /// <summary>The player's own best run.</summary>
    Own = 2,
}

/// <summary>
/// The ghost car of a run, held by the controller (<see cref="GameMain.Ghosts"/>): which car replays whose
/// record, the record read on a worker, and the rival's nickname learnt from the level's racing board.
/// Main thread (the record's decoding aside).
/// </summary>
public sealed class Ghosts
{
    /// <summary>Depth at which Racing ghosts are drawn.</summary>
    public const int GhostDepth = 10;

    private readonly GameMain _gm;

    internal Ghosts(GameMain gm) => this._gm = gm;

    private GameHost Host => _gm.Host;

    /// <summary>The ghost car of the run, when there is one.</summary>
    public SceneObject? CurrGhostPlayer;

    private Task<(List<Vector3>? Path, int CarId, GhostSource Source, string? Error)>? _ghostLoad;
    private int _ghostRun;
    private long _ghostStartStep;

    /// <summary>Whose run the ghost of the current race replays.</summary>
    public GhostSource CurrGhostSource { get; internal set; }

    /// <summary>
    /// Starts the Racing ghost car for the current unit and level: the target record, else the
    /// player's own best, else none. The record is read and decoded on a worker thread, so a large
    /// file never stalls a frame; the ghost appears in the first frame after it is ready (see
    /// <see cref="PumpGhostLoad"/>), already where it would be had it started with the run. With at
    /// least one frame its path goes to the ghost car, created for the record's car id at
    /// <see cref="GhostDepth"/> and kept in <see cref="CurrGhostPlayer"/>.
    /// </summary>
    public void CreateGhostPlayer() => CreateGhostPlayer(keepStart: false);

    /// <summary>
    /// <see cref="CreateGhostPlayer()"/>; with <paramref name="keepStart"/> the ghost joins the race under
    /// way where it would be had it started with it (a rival record that came during the race). A level
    /// raced online with no rival record yet asks the racing service for it.
    /// </summary>
    internal void CreateGhostPlayer(bool keepStart)
    {
        // One ghost at a time: a run started over a living ghost (a jump to another level mid-run)
        // replaces it, or leaves none when the new level has no record.
        if (CurrGhostPlayer is not null) CurrGhostPlayer.GetComponent<GhostPlayerCtrl>()?.Die(null);
        CurrGhostPlayer = null;
        CurrGhostSource = GhostSource.None;
        CurrRivalNick = RivalNickname(_gm.CurrUnits, _gm.CurrLevel);

        _ghostRun++;
        if (!keepStart) _ghostStartStep = Host.Time.FixedStepCount;
        string target = RecordCtrl.RecordPath(Host, RecordCtrl.RecordType.Target, _gm.CurrUnits, _gm.CurrLevel);
        string mine = RecordCtrl.RecordPath(Host, RecordCtrl.RecordType.MyMax, _gm.CurrUnits, _gm.CurrLevel);
        if (!keepStart && !File.Exists(target)) _gm.Rank.AskRivalOf(_gm.CurrUnits + 1, _gm.CurrLevel + 1);
        _ghostLoad = Task.Run(() => LoadGhostPath(target, mine));
    }

    /// <summary>The nickname of the rival whose record the ghost of (units, level) replays; empty when not known.</summary>
    public string CurrRivalNick { get; internal set; } = "";

    /// <summary>The stored nickname of the rival of racing (units, level), zero-based; empty when none was learnt.</summary>
    public string RivalNickname(int units, int level) => Host.Store.GetString(RivalNickKey(units, level)) ?? "";

    private static string RivalNickKey(int units, int level) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RivalNick_{units}_{level}");

    // The rank of each rival record that came, one-based (chapter, level): its row on the level's board names the rival.
    private readonly Dictionary<(int Chapter, int Level), int> _rivalRanks = new();

    /// <summary>A rival record came: the level's board is asked for, to learn whose it is; a race of that level under way without a rival ghost takes it at once.</summary>
    internal void RivalRecordCame(int chapter, int level, int rank)
    {
        _rivalRanks[(chapter, level)] = rank;
        if (_gm.Online.IsOnline) _gm.Rank.RankConnect?.SendLevelRank(chapter, level);
        if (_gm.Run.IsRace && _gm.CurrState == GameMain.GameState.Play && _gm.CurrUnits + 1 == chapter && _gm.CurrLevel + 1 == level && CurrGhostSource != GhostSource.Rival)
            CreateGhostPlayer(keepStart: true);
    }

    /// <summary>A level's racing board came: the row at the rank of its rival record names the rival, kept for the ghost's label.</summary>
    public void LevelRankBack(RankConnect.GameShadowChapterRankList board)
    {
        if (!_rivalRanks.TryGetValue((board.Chapter, board.Level), out int rank) || board.list is not { } rows) return;
        foreach (var row in rows)
        {
            if (row.Rank != rank || string.IsNullOrEmpty(row.NickName)) continue;
            Host.Store.SetString(RivalNickKey(board.Chapter - 1, board.Level - 1), row.NickName);
            if (_gm.CurrUnits + 1 == board.Chapter && _gm.CurrLevel + 1 == board.Level) CurrRivalNick = row.NickName;
            return;
        }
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
        return (GameMain.GetRecord(record.af), record.carId, source, error);
    }

    /// <summary>Every frame: a ghost whose record is ready joins the run it was started for.</summary>
    internal void PumpGhostLoad()
    {
        if (_ghostLoad is not { IsCompleted: true } load) return;
        _ghostLoad = null;
        var (path, carId, source, error) = load.Finished();
        if (error is not null) Host.Log.Error(error + " 未获得相应记录 (no record was read)");
        if (path is null || !_gm.Run.IsRace || _gm.CurrState == GameMain.GameState.Stop) return;

        CurrGhostSource = source;
        GhostPlayerCtrl.Record = path;
        CurrGhostPlayer = GhostPlayerCtrl.CreatePlayer(carId, GhostDepth);
        int steps = (int)Math.Min(int.MaxValue, Host.Time.FixedStepCount - _ghostStartStep);
        CurrGhostPlayer?.GetComponent<GhostPlayerCtrl>()?.CatchUp(steps);
    }
}
