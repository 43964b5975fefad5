using System.Globalization;
using Dashway.Host;
using Tumbleweave;
using Tumbleweave.Serialization;

namespace Dashway;

// The controller's outbox: what the player did that the data service has not taken yet.
public partial class GameMain
{
    /// <summary>Store key of a nickname the service refused, until the player chose what to do (the hall asks).</summary>
    public const string RefusedNameKey = "Outbox.RefusedName";

    /// <summary>What the game owes the data service, kept in the save store; made at creation.</summary>
    public Outbox Outbox = null!;

    /// <summary>Sends the outbox whenever the service answers; pumped every frame after the channels.</summary>
    public OutboxSender OutboxSender = null!;

    /// <summary>The nickname the service refused and the player has not replaced yet; empty when none (kept in the store across starts).</summary>
    public string RefusedNickname { get; private set; } = "";

    private static readonly uint RacingUploadKey = TernBasic.Common.NetMgr.GetKey(TernGame.Base.MessageID.MainID_Game, TernGame.Base.MessageID.SubID_RacSend);

    private void CreateOutbox()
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
        if (item.Key == WorldLevelKeys.Publish) PublishDelivered(item.Note, reply);
        if (item.Key != RacingUploadKey) return;
        if (!SeveCtrl.TryReadPointer(item.Note, out int chapter, out int level)) return;
        if ((chapter, level) == racingUploadAsked)
        {
            RacNetCtrl.SendBack(chapter, level, null, reply);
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
            PublishRefused(item.Note, error);
            return;
        }
        // The upload the result panel waits on hears of its refusal as any failed upload would.
        if (item.Key == RacingUploadKey && SeveCtrl.TryReadPointer(item.Note, out int chapter, out int level) && (chapter, level) == racingUploadAsked)
        {
            RacNetCtrl.SendBack(chapter, level, error, null);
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
        if (sent is not null) RankConnect.NicknameRefused(sent, status, error);
    }

    /// <summary>The made-up nickname <paramref name="nick"/> is still refused: it is kept for the hall, which asks the player.</summary>
    private void AskAboutRefusedName(string nick)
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
    /// (<see cref="RacingUploadLost"/>).
    /// </summary>
    private void RaceUploadWaits(string error)
    {
        var (chapter, level) = racingUploadAsked;
        if (chapter == 0) return;
        RacNetCtrl.SendBack(chapter, level, error, null);
    }

    /// <summary>Everything was sent: the rank lists are fetched again, so the boards show the player's results.</summary>
    private void OutboxDrained()
    {
        Host.Log.Info("Outbox: everything waiting was sent.");
        GetRank();
    }

    /// <summary>The player chose what to do about a refused nickname: the choice is sent (or the panel opened) and the question is gone.</summary>
    public void ForgetRefusedNickname()
    {
        if (RefusedNickname.Length == 0) return;
        RefusedNickname = "";
        Host.Store.DeleteKey(RefusedNameKey);
    }
}
