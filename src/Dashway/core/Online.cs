using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.World.Car;
using TernBasic.Common;
using Tumbleweave;
using Tumbleweave.Serialization;

namespace Dashway.Core;

/// <summary>
/// The controller's connection to the data service (<see cref="GameMain.Online"/>): its address and first
/// contact (the player key), the outbox that carries results until they are answered and its callbacks,
/// and the inputs of a passed run sent beside its result. Made at the controller's creation; main thread.
/// </summary>
public sealed class Online
{
    private readonly GameMain _gm;

    internal Online(GameMain gm) => this._gm = gm;

    private GameHost Host => _gm.Host;

    /// <summary>The message channel to the data service; created at creation, pumped every frame.</summary>
    public NetMgr NetMgr = null!;

    /// <summary>The data service's base address this run talks to; empty when the game plays offline.</summary>
    public string ServerAddress { get; private set; } = "";

    /// <summary>True when a data service is set and its byte tables were read: requests go out.</summary>
    public bool IsOnline => ServerAddress.Length > 0;

    /// <summary>The data-service endpoint the channel and the racing record service use; empty offline.</summary>
    internal string DataUrl = "";

    /// <summary>
    /// Takes the data service's address from the host's options (--server / DASHWAY_SERVER) and, when
    /// one is set, the byte tables from the content's "net/ByteMaps.json". Without an address, or with
    /// an address or tables that are refused, the game plays offline and says so in one line.
    /// </summary>
    internal void SetUpDataService()
    {
        var log = Host.Log;
        ServerAddress = GameConst.NormalizeServer(Host.Options.ServerAddress, out var refusal);
        if (refusal is not null) log.Error("Data service address refused: " + refusal + "; playing offline.");
        if (ServerAddress.Length > 0)
        {
            var text = Host.Assets.Load<TextAsset>("net/ByteMaps")?.Text;
            try
            {
                if (text is null) throw new FormatException(Path.Combine(Host.ContentRoot, ByteMaps.ContentPath) + ": cannot be read");
                NetMgr.UseByteMaps(ByteMaps.Parse(text, ByteMaps.ContentPath));
            }
            catch (FormatException e)
            {
                log.Error("Data service byte tables refused: " + e.Message + "; playing offline.");
                ServerAddress = "";
            }
        }
        GameConst.Server = ServerAddress;
        // Offline the HTTP layer refuses (and counts) any network request: the game makes none.
        Host.Http.NoNetwork = ServerAddress.Length == 0;
        if (ServerAddress.Length == 0) log.Notice("No data service set (--server URL or DASHWAY_SERVER): playing offline, no network requests.");
        else log.Notice("Data service: " + ServerAddress);
    }

    /// <summary>The player's key with the data service; null offline.</summary>
    public PlayerKey? PlayerKey { get; private set; }

    internal void CreateNetMgr(string url)
    {
        DataUrl = url;
        NetMgr = new NetMgr(DataUrl, new WebChannel(Host));
        if (ServerAddress.Length > 0) PlayerKey = new PlayerKey(Host, ServerAddress);
        NetMgr.webchannel.Signer = PlayerKey is null ? null : PlayerKey.Sign;
        NetMgr.webchannel.Answered = PlayerKey is null ? null : PlayerKey.Answered;
    }

    /// <summary>Store key of a nickname the service refused, until the player chose what to do (the hall asks).</summary>
    public const string RefusedNameKey = "Outbox.RefusedName";

    /// <summary>What the game owes the data service, kept in the save store; made at creation.</summary>
    public Outbox Outbox = null!;

    /// <summary>Sends the outbox whenever the service answers; pumped every frame after the channels.</summary>
    public OutboxSender OutboxSender = null!;

    /// <summary>The nickname the service refused and the player has not replaced yet; empty when none (kept in the store across starts).</summary>
    public string RefusedNickname { get; private set; } = "";

    private static readonly uint RacingUploadKey = TernBasic.Common.NetMgr.GetKey(TernGame.Base.MessageID.MainID_Game, TernGame.Base.MessageID.SubID_RacSend);

    internal void CreateOutbox()
    {
        Outbox = new Outbox(Host.Store, Host.Log);
        RefusedNickname = Host.Store.GetString(RefusedNameKey);
        int seed = TernBasic.Common.CommonTool.GetMachineID(Host).GetHashCode(StringComparison.Ordinal);
        OutboxSender = new OutboxSender(Outbox, NetMgr, Host, seed)
        {
            Delivered = OutboxDelivered,
            Refused = OutboxRefused,
            Failed = OutboxFailed,
            Drained = OutboxDrained,
        };
    }

    /// <summary>The service took an item: a racing record's rank is kept (the result panel's own upload goes the usual way).</summary>
    private void OutboxDelivered(OutboxItem item, byte[] reply)
    {
        if (item.Key == WorldLevelKeys.Publish) _gm.WorldLevels.PublishDelivered(item.Note, reply);
        if (item.Key != RacingUploadKey) return;
        if (!SeveCtrl.TryReadPointer(item.Note, out int chapter, out int level)) return;
        if ((chapter, level) == _gm.Rank.RacingUploadAsked)
        {
            _gm.Rank.RacNetCtrl.SendBack(chapter, level, null, reply);
            return;
        }
        // A record from an earlier run (or an earlier race): its world rank is stored quietly.
        try
        {
            var info = WireFormat.Decode(reply, WireFormat.GameUserChapterRankInfo);
            int u = chapter - 1, l = level - 1;
            if (info.Chapter == chapter && info.Level == level && (uint)u < (uint)SeveCtrl.RacingRecord.Count && (uint)l < (uint)SeveCtrl.RacingRecord[u].Count)
            {
                SeveCtrl.SeveRacingRecord(u, l, info.UserRank);
            }
        }
        catch (NrbfReadException e)
        {
            Host.Log.Error("RacNetCtrl: reply is not a GameUserChapterRankInfo (" + e.Message + "); dropped");
        }
    }

    /// <summary>A refusal for good: a refused nickname is kept for the hall, which lets the player choose another.</summary>
    private void OutboxRefused(OutboxItem item, int status, string error)
    {
        if (item.Key == WorldLevelKeys.Publish)
        {
            _gm.WorldLevels.PublishRefused(item.Note, error);
            return;
        }
        // The upload the result panel waits on hears of its refusal as any failed upload would.
        if (item.Key == RacingUploadKey && SeveCtrl.TryReadPointer(item.Note, out int chapter, out int level) && (chapter, level) == _gm.Rank.RacingUploadAsked)
        {
            _gm.Rank.RacNetCtrl.SendBack(chapter, level, error, null);
            return;
        }
        if (item.Key != TernBasic.Common.NetMgr.GetKey(TernGame.Base.MessageID.MainID_Game, TernGame.Base.MessageID.SubID_RankSendNickName)) return;
        string? sent = null;
        try
        {
            sent = TernBasic.Common.JsonMessage.Deserialize<RankConnect.GameRankNickName>(item.Body)?.NickName;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        // As a refusal of the nickname sent at once would be: a made-up name is made up again, a typed one told.
        if (sent is not null) _gm.Rank.RankConnect.NicknameRefused(sent, status, error);
    }

    /// <summary>The made-up nickname <paramref name="nick"/> is still refused: it is kept for the hall, which asks the player.</summary>
    internal void AskAboutRefusedName(string nick)
    {
        Host.Store.SetString(RefusedNameKey, nick);
        RefusedNickname = nick;
        Host.Log.Info($"Outbox: the nickname \"{nick}\" was refused online; the hall offers another.");
        EventManager.PostEvent(EventKey.CHANGEINFO, null);
    }

    /// <summary>
    /// A try found the service away: the race whose result panel waits on this upload hears that no rank
    /// comes now (its time stays in the outbox and is sent later; its rank then is only stored).
    /// </summary>
    private void OutboxFailed(OutboxItem item, string error) => RaceUploadWaits(error);

    /// <summary>
    /// While the service is away the race whose result waits on its upload (in the outbox, wherever it
    /// stands there) hears at once, as an upload that got no rank back: the panel says the time is kept
    /// (<see cref="RankService.RacingUploadLost"/>).
    /// </summary>
    internal void RaceUploadWaits(string error)
    {
        var (chapter, level) = _gm.Rank.RacingUploadAsked;
        if (chapter == 0) return;
        _gm.Rank.RacNetCtrl.SendBack(chapter, level, error, null);
    }

    /// <summary>Everything was sent: the rank lists are fetched again, so the boards show the player's results.</summary>
    private void OutboxDrained()
    {
        Host.Log.Info("Outbox: everything waiting was sent.");
        _gm.RankLists.Fetch();
    }

    /// <summary>The player chose what to do about a refused nickname: the choice is sent (or the panel opened) and the question is gone.</summary>
    public void ForgetRefusedNickname()
    {
        if (RefusedNickname.Length == 0) return;
        RefusedNickname = "";
        Host.Store.DeleteKey(RefusedNameKey);
    }

    /// <summary>The inputs of the last run of this game the boards can list (a pass, a daily run's end; null after a run that was revived or reset in place).</summary>
    public RunInputs? LastRun { get; private set; }

    /// <summary>
    /// A run was passed (or the daily challenge's run ended): its inputs are kept and put in the outbox beside the result's own message (the
    /// caller's batch holds both), so the service can play the run again before it lists the result. A run that went on after a revive or a
    /// reset in place is not one run from one start: nothing is sent and its result is not listed.
    /// </summary>
    public void ReportRun(RunInputs run)
    {
        if (RunTape.Revived)
        {
            LastRun = null;
            return;
        }
        LastRun = run;
        if (Outbox is { } box)
        {
            // Rides beside the result in the same batch, and goes before it; the oldest of many waiting leave first.
            var item = OutboxItem.Of(run, OutboxItem.Result);
            item.Group = "runs";
            box.Put(item);
        }
        else if (IsOnline)
        {
            NetMgr.Send(run);
        }
    }
}
