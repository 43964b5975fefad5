using System.Globalization;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Online;
using Dashway.Screens.Language;
using Dashway.World.Car;
using Dashway.World.Editor;
using Dashway.World.Ghost;
using Dashway.World.WorldLevels;
using Tumbleweave;

namespace Dashway.Core;

/// <summary>
/// The world levels, held by the controller (<see cref="GameMain.WorldLevels"/>): publishing the player's
/// proven levels, the lists, boards and downloads, and a run on one of them (a player's level run with the
/// world record's ghost beside the car and its time sent to be verified). Main thread.
/// </summary>
public sealed class WorldLevelService
{
    private readonly GameMain _gm;

    internal WorldLevelService(GameMain gm) => this._gm = gm;

    private GameHost Host => _gm.Host;
    private Online Online => _gm.Online;
    private Ghosts Ghosts => _gm.Ghosts;
    private MyLevelStore MyLevels => _gm.MyLevels;
    private GameSetting GameSetting => _gm.GameSetting;

    /// <summary>Seconds between two questions about a level still being proven by the service.</summary>
    public const double PublishPollSeconds = 3;

    private WorldLevelClient? _worldClient;
    private WorldLevelCache? _worldCache;
    private LevelPublishing? _publishing;
    private double _publishPolledAt = double.NegativeInfinity;
    private long _worldPlayAsked;

    /// <summary>The world levels' client, on the game's channel.</summary>
    public WorldLevelClient WorldClient => _worldClient ??= WorldLevelClient.Of(_gm);

    /// <summary>The world levels downloaded to this device.</summary>
    public WorldLevelCache WorldCache => _worldCache ??= new WorldLevelCache(Host, GameSetting.MapColor.Count);

    /// <summary>Where each of the player's levels stands in the world.</summary>
    public LevelPublishing Publishing => _publishing ??= new LevelPublishing(Host.Store);

    /// <summary>The world level on the track, or null.</summary>
    public WorldLevelRun? World => _gm.Run as WorldLevelRun;

    /// <summary>The last page of world levels that came, and the sort and search it answers (null until one came).</summary>
    public WorldLevelList? WorldList { get; private set; }

    /// <summary>The error text of the last list asked for that did not come, or null.</summary>
    public string? WorldListError { get; private set; }

    /// <summary>The boards that came, by level id.</summary>
    public readonly Dictionary<long, WorldLevelBoard> WorldBoards = new();

    /// <summary>Raised when a downloaded level was kept (its id) or refused (its id and why).</summary>
    public event Action<long, Phrase?>? WorldFileCame;

    /// <summary>Asks for the first page of world levels in order <paramref name="sort"/>, names containing <paramref name="search"/>.</summary>
    public void AskWorldLevels(int sort, string search, int page = 0)
    {
        WorldListError = null;
        WorldClient.List(sort, page, search, (list, error) =>
        {
            if (list is not null) WorldList = list;
            else WorldListError = error;
        });
    }

    /// <summary>Asks for world level <paramref name="id"/>'s board (its record's frames race as the ghost).</summary>
    public void AskWorldBoard(long id)
    {
        if (!Online.IsOnline) return;
        WorldClient.Board(id, (board, error) =>
        {
            if (board is not null) WorldBoardArrived(id, board);
            else Host.Log.Warning("World levels: no board of " + id.ToString(CultureInfo.InvariantCulture) + " (" + error + ")");
        });
    }

    /// <summary>
    /// Offers the player's proven level <paramref name="folderId"/> to the world: its description, the proof's
    /// plan and its pose hash go into the outbox (sent whenever the service answers), one waiting offer a level.
    /// Null when it went in, else why not.
    /// </summary>
    public Phrase? PublishLevel(string folderId)
    {
        string dir = MyLevels.FolderOf(folderId);
        if (!MyLevels.ReadProof(folderId).Proven) return UiText.PublishNeedsProof;
        LevelPublish message;
        try
        {
            message = WorldLevelClient.PublishOf(dir, Host.ContentRoot, GameSetting.MapColor.Count);
        }
        catch (FormatException e)
        {
            Host.Log.Warning("World levels: " + e.Message);
            return UiText.PublishNeedsProof;
        }
        message.Machine = TernBasic.Common.CommonTool.GetMachineID(Host);
        using var batch = Host.Store.Batch();
        Online.Outbox.Put(new OutboxItem
        {
            Key = WorldLevelKeys.Publish,
            Route = OutboxRoute.Rank,
            Body = WireFormat.ToJson(message),
            Order = OutboxItem.Result,
            Slot = "publish:" + folderId,
            Note = folderId,
        });
        Publishing.Waiting(folderId);
        return null;
    }

    /// <summary>The player's vote on world level <paramref name="id"/> (1 to 5) waits in the outbox; a later vote replaces a waiting one.</summary>
    public void RateWorldLevel(long id, int stars)
    {
        string n = id.ToString(CultureInfo.InvariantCulture);
        using var batch = Host.Store.Batch();
        Host.Store.SetInt("WorldVote." + n, stars);
        var m = new WorldLevelRate { Machine = TernBasic.Common.CommonTool.GetMachineID(Host), Id = id, Stars = Math.Clamp(stars, 1, 5) };
        Online.Outbox.Put(new OutboxItem { Key = WorldLevelKeys.Rate, Route = OutboxRoute.Rank, Body = WireFormat.ToJson(m), Order = OutboxItem.Result, Slot = "rate:" + n });
    }

    /// <summary>This player's vote on world level <paramref name="id"/>, 0 when none.</summary>
    public int WorldVote(long id) => Host.Store.GetInt("WorldVote." + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>A report of world level <paramref name="id"/> waits in the outbox.</summary>
    public void ReportWorldLevel(long id, string reason)
    {
        var m = new WorldLevelReport { Machine = TernBasic.Common.CommonTool.GetMachineID(Host), Id = id, Reason = reason };
        Online.Outbox.Put(new OutboxItem { Key = WorldLevelKeys.Report, Route = OutboxRoute.Rank, Body = WireFormat.ToJson(m), Order = OutboxItem.Result, Slot = "report:" + id.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>The outbox delivered a publish: its answer (the key, then the JSON, through the receive table) is the level's state.</summary>
    internal void PublishDelivered(string folderId, byte[] reply)
    {
        var map = TernBasic.Common.NetMgr.g_RecvByteMap;
        var data = (byte[])reply.Clone();
        for (int i = 0; i < data.Length; i++) data[i] = map[data[i]];
        LevelPublishBack? back = null;
        try
        {
            if (data.Length > 4 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) == WorldLevelKeys.Publish) back = WireFormat.FromJson<LevelPublishBack>(data.AsSpan(4));
        }
        catch (System.Text.Json.JsonException)
        {
        }
        if (back is null)
        {
            Host.Log.Error("World levels: the answer to a publish is not a LevelPublishBack; dropped");
            return;
        }
        Publishing.Take(folderId, back);
    }

    /// <summary>The service refused a publish for good: the level says why.</summary>
    internal void PublishRefused(string folderId, string error) => Publishing.Refuse(folderId, error);

    /// <summary>While a level is being proven by the service, asks how it stands every few seconds (online only).</summary>
    public void PollPublished()
    {
        if (!Online.IsOnline || Host.Time.RealTimeSinceStart - _publishPolledAt < PublishPollSeconds) return;
        _publishPolledAt = Host.Time.RealTimeSinceStart;
        foreach (var s in Publishing.Pending())
        {
            string folder = s.Folder;
            WorldClient.State(s.Id, s.Version, (back, _) =>
            {
                if (back is not null && Publishing.Of(folder) is { State: PublishState.Pending } still && still.Id == back.Id && still.Version == back.Version) Publishing.Take(folder, back);
            });
        }
    }

    /// <summary>
    /// Plays world level <paramref name="id"/> (its newest version <paramref name="version"/>) at once: a downloaded copy of its version plays from the
    /// data folder; else it is downloaded first (online) and played when it came. The board (and so the
    /// record's ghost) is asked for each time. False when it is neither here nor can be fetched.
    /// </summary>
    public bool PlayWorldLevel(long id, int version)
    {
        AskWorldBoard(id);
        var kept = WorldCache.Get(id);
        if (kept is not null && (kept.Version >= version || !Online.IsOnline))
        {
            StartWorldLevel(kept);
            return true;
        }
        if (!Online.IsOnline) return false;
        _worldPlayAsked = id;
        WorldClient.Get(id, (file, error) =>
        {
            if (file is not null)
            {
                WorldFileArrived(file);
                return;
            }
            Host.Log.Warning("World levels: the level " + id.ToString(CultureInfo.InvariantCulture) + " was not downloaded (" + error + ")");
            if (_worldPlayAsked == id) _worldPlayAsked = 0;
            if (kept is not null) WorldReady = kept;
            WorldFileCame?.Invoke(id, kept is not null ? null : UiText.WorldCannotPlay);
        });
        return true;
    }

    /// <summary>A world level downloaded to play, waiting for the screen to start it (<see cref="StartWorldLevel"/>).</summary>
    public WorldLevelEntry? WorldReady { get; set; }

    /// <summary>A world level is being downloaded to play.</summary>
    public bool WorldDownloading => _worldPlayAsked != 0;

    private void WorldFileArrived(WorldLevelFile file)
    {
        bool play = file.Id == _worldPlayAsked;
        if (play) _worldPlayAsked = 0;
        WorldLevelEntry entry;
        try
        {
            entry = WorldCache.Put(file);
        }
        catch (Exception e) when (e is MyLevelFormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("World levels: the downloaded level " + file.Id.ToString(CultureInfo.InvariantCulture) + " is refused: " + e.Message);
            WorldFileCame?.Invoke(file.Id, e is MyLevelFormatException f ? f.Said : UiText.CannotOpen);
            return;
        }
        // The run starts in a frame of the screen, as a tap starts it, never inside the channel's pump.
        if (play) WorldReady = entry;
        WorldFileCame?.Invoke(file.Id, null);
    }

    /// <summary>Runs a downloaded world level from its start; the record's ghost joins when its board is here.</summary>
    public void StartWorldLevel(WorldLevelEntry entry)
    {
        var custom = WorldCache.Open(entry);
        _gm.Runs.StartCustomLevel(custom, run: new WorldLevelRun(custom, entry.Id, entry.Version, entry.Name));
        _worldRunStep = Host.Time.FixedStepCount;
        StartWorldGhost(catchUp: false);
    }

    private long _worldRunStep;

    /// <summary>The world record of the level on the track races beside the car, from where it would be now.</summary>
    private void StartWorldGhost(bool catchUp)
    {
        if (World is not { } w || !WorldBoards.TryGetValue(w.Id, out var board) || board.Record is not { Length: > 0 } frames) return;
        if (Ghosts.CurrGhostPlayer is not null) Ghosts.CurrGhostPlayer.GetComponent<GhostPlayerCtrl>()?.Die(null);
        GhostPlayerCtrl.Record = GameMain.GetRecord(frames);
        Ghosts.CurrGhostPlayer = GhostPlayerCtrl.CreatePlayer(0, Ghosts.GhostDepth);
        Ghosts.CurrGhostSource = GhostSource.Rival;
        Ghosts.CurrRivalNick = board.list is { Length: > 0 } rows ? rows[0].NickName ?? "" : "";
        if (catchUp) Ghosts.CurrGhostPlayer?.GetComponent<GhostPlayerCtrl>()?.CatchUp((int)Math.Min(int.MaxValue, Host.Time.FixedStepCount - _worldRunStep));
    }

    private void WorldBoardArrived(long id, WorldLevelBoard board)
    {
        WorldBoards[id] = board;
        if (World?.Id == id && _gm.CurrState == GameMain.GameState.Play && Ghosts.CurrGhostPlayer is null) StartWorldGhost(catchUp: true);
    }

    /// <summary>A world level run was passed: the fastest time is kept and the run goes to be verified and listed.</summary>
    public void WorldLevelPassed(int car, int steps)
    {
        if (World is not { } w) return;
        long time = BestRun.RunTime(steps, Host.Time.FixedDeltaTime);
        LastWorldTime = time;
        string key = "WorldBest." + w.Id.ToString(CultureInfo.InvariantCulture);
        long best = Host.Store.GetString(key) is { Length: > 0 } s && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long b) ? b : 0;
        using var batch = Host.Store.Batch();
        if (best == 0 || time < best) Host.Store.SetString(key, time.ToString(CultureInfo.InvariantCulture));
        Online.ReportRun(RunReport.WorldPass(_gm, w, time, GameMain.GetArray(PlayerCtrl.CarRecord)));
    }

    /// <summary>The time of the last passed world level run, in hundredths.</summary>
    public long LastWorldTime { get; private set; }

    /// <summary>This device's fastest time on world level <paramref name="id"/>, in hundredths; 0 when none.</summary>
    public long WorldBest(long id) =>
        Host.Store.GetString("WorldBest." + id.ToString(CultureInfo.InvariantCulture)) is { Length: > 0 } s && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long b) ? b : 0;

    /// <summary>Takes the world level off the track.</summary>
    public void LeaveWorldLevel()
    {
        if (Ghosts.CurrGhostPlayer is not null) Ghosts.CurrGhostPlayer.GetComponent<GhostPlayerCtrl>()?.Die(null);
        Ghosts.CurrGhostPlayer = null;
        _gm.Runs.LeaveCustomLevel();
    }
}
