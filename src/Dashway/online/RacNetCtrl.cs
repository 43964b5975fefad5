using System.Globalization;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Net;
using TernBasic.Common;
using TernGame.Base;
using Tumbleweave;
using Tumbleweave.Serialization;

namespace Dashway.Online;

/// <summary>
/// The client of the data service's racing records: uploads a finished racing run and learns the
/// player's world rank on the level, and downloads the rival record assigned for a level. Bodies
/// are bare MS-NRBF graphs of the Tumbleweave wire classes, both ways: no key in front and no byte
/// substitution. Main thread only; callbacks run inside <see cref="OnUpdate"/>.
/// Every reply is held to the request it answers: a rank or a record of another chapter or level
/// than was asked is logged and dropped. A rival record can be megabytes of frames, so it is decoded
/// (and, through <see cref="StoreRecord"/>, written) on a worker thread and handed over afterwards.
/// </summary>
public sealed class RacNetCtrl
{
    /// <summary>Takes the player's rank on a level after an upload.</summary>
    public Action<GameUserChapterRankInfo>? SendInfoBack;

    /// <summary>The upload of (chapter, level) got no rank back (the service is down or answered nothing usable).</summary>
    public Action<int, int>? SendLost;

    /// <summary>Takes a downloaded rival record, after <see cref="StoreRecord"/> has run on it.</summary>
    public Action<GameShadowRequestList>? RecordBack;

    /// <summary>Told (chapter, level) when a rival download asked for it ended without a record (failed, refused or mismatched).</summary>
    public Action<int, int>? RecordLost;

    /// <summary>
    /// Runs on the worker thread that decoded a rival record, before <see cref="RecordBack"/>: the game
    /// writes the record file here so a big record never stalls a frame. Must not touch game state.
    /// </summary>
    public Action<GameShadowRequestList>? StoreRecord;

    /// <summary>Where uploads wait until the service took them (the controller sets it); without one an upload goes out at once.</summary>
    public Outbox? Outbox;

    /// <summary>The channel of the uploads and downloads (owned).</summary>
    public readonly WebChannel Web;

    /// <summary>A rival record holds no more frames than a record file may (the reader refuses a longer one before building it).</summary>
    private static readonly NrbfReadOptions RecordLimits = new() { MaxArrayLength = RecordCtrl.MaxRecordFrames, MaxPayloadBytes = HttpService.DefaultMaxReplyBytes };

    private readonly string url;
    private readonly GameHost host;
    private readonly List<Task<Decoded>> _decoding = new();

    private readonly record struct Decoded(int Chapter, int Level, GameShadowRequestList? Record, string? Error);

    /// <summary>A client of the endpoint <paramref name="url"/> on <paramref name="web"/> of <paramref name="host"/>; an empty address posts nothing (offline).</summary>
    public RacNetCtrl(string url, WebChannel web, GameHost host)
    {
        this.url = url;
        Web = web;
        this.host = host;
    }

    /// <summary>Rival records being decoded on a worker thread.</summary>
    public int DecodingCount => _decoding.Count;

    /// <summary>Reports the transfers and decodes that finished; called by the game controller every frame.</summary>
    public void OnUpdate()
    {
        Web.OnUpdate();
        for (int i = 0; i < _decoding.Count; i++)
        {
            var task = _decoding[i];
            if (!task.IsCompleted) continue;
            _decoding.RemoveAt(i--);
            var d = task.Finished();
            if (d.Record is null)
            {
                host.Log.Error(d.Error!);
                RecordLost?.Invoke(d.Chapter, d.Level);
                continue;
            }
            RecordBack?.Invoke(d.Record);
        }
    }

    /// <summary>Waits for the rival records being decoded (tools, tests); their callbacks still run in <see cref="OnUpdate"/>.</summary>
    public void WaitForDecoding(TimeSpan timeout)
    {
#pragma warning disable RS0030 // asked for by a tool or a test that feeds replies one by one, never by the game's frame
        if (_decoding.Count > 0) Task.WaitAll(_decoding.ToArray(), timeout);
#pragma warning restore RS0030
    }

    /// <summary>
    /// Uploads a finished run of racing unit <paramref name="units"/>, level <paramref name="level"/>
    /// (both one-based) with its time and frames; the rank comes back through <see cref="SendInfoBack"/>.
    /// </summary>
    public void SendRacRecord(int units, int level, int carId, long time, AFrameDate[]? af)
    {
        if (url.Length == 0 && Outbox is null) return;
        var shadow = new GameShadow
        {
            PackageName = host.Device.PackageId,
            Machine = CommonTool.GetMachineID(host),
            Chapter = units,
            Level = level,
            GameScore = time,
            by = af,
            TypeID = GameConst.GameKind,
            CarID = carId,
        };
        var body = WireFormat.Encode(WireFormat.GameShadow, shadow);
        if (Outbox is null)
        {
            Web.Send(Address(MessageID.SubID_RacSend), body, (error, data) => SendBack(units, level, error, data));
            return;
        }
        // One record per level waits: the faster run; at most the outbox's cap of racing records.
        var note = units.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString(CultureInfo.InvariantCulture);
        Outbox.Put(new OutboxItem
        {
            Key = NetMgr.GetKey(MessageID.MainID_Game, MessageID.SubID_RacSend),
            Route = OutboxRoute.Raw,
            Body = body,
            Order = OutboxItem.Result,
            Slot = "race" + note,
            Merge = OutboxMerge.Lower,
            Worth = time,
            Group = "racing",
            Note = note,
            Shown = true,
        });
    }

    /// <summary>Asks for the rival record of (units, level), one-based; it comes back through <see cref="RecordBack"/>.</summary>
    public void GetRacRecord(int units, int level)
    {
        if (url.Length == 0) return;
        var request = new GameShadowRequest
        {
            Chapter = units,
            Level = level,
            Machine = CommonTool.GetMachineID(host),
            PackageName = host.Device.PackageId,
        };
        Web.Send(Address(MessageID.SubID_RacSendBack), WireFormat.Encode(WireFormat.GameShadowRequest, request),
            (error, data) => RacRecordBack(units, level, error, data));
    }

    /// <summary>The reply to the upload of (chapter, level): a rank of that level, or one error line.</summary>
    public void SendBack(int chapter, int level, string? error, byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            host.Log.Error($"RacNetCtrl: the racing upload of {chapter}_{level} got no rank back" + (string.IsNullOrEmpty(error) ? "" : " (" + error + ")"));
            SendLost?.Invoke(chapter, level);
            return;
        }
        GameUserChapterRankInfo info;
        try
        {
            info = WireFormat.Decode(data, WireFormat.GameUserChapterRankInfo);
        }
        catch (NrbfReadException e)
        {
            host.Log.Error("RacNetCtrl: reply is not a GameUserChapterRankInfo (" + e.Message + "); dropped");
            SendLost?.Invoke(chapter, level);
            return;
        }
        if (info.Chapter != chapter || info.Level != level)
        {
            host.Log.Error($"RacNetCtrl: the upload of {chapter}_{level} got the rank of {info.Chapter}_{info.Level}; dropped");
            return;
        }
        SendInfoBack?.Invoke(info);
    }

    /// <summary>
    /// The reply to the download of (chapter, level): decoded and stored on a worker thread; its
    /// record (or its one error line) is handed over by a later <see cref="OnUpdate"/>.
    /// </summary>
    public void RacRecordBack(int chapter, int level, string? error, byte[]? data)
    {
        if (!string.IsNullOrEmpty(error))
        {
            host.Log.Error($"RacNetCtrl: the rival record download of {chapter}_{level} failed ({error}); no ghost record this time");
            RecordLost?.Invoke(chapter, level);
            return;
        }
        var body = data ?? Array.Empty<byte>();
        var store = StoreRecord;
        _decoding.Add(Task.Run(() => DecodeRecord(chapter, level, body, store)));
    }

    private static Decoded DecodeRecord(int chapter, int level, byte[] body, Action<GameShadowRequestList>? store)
    {
        GameShadowRequestList record;
        try
        {
            record = NrbfReader.Deserialize(body, WireFormat.GameShadowRequestList, RecordLimits);
        }
        catch (NrbfReadException e)
        {
            return new(chapter, level, null, "RacNetCtrl: reply is not a GameShadowRequestList (" + e.Message + "); dropped");
        }
        if (record.Chapter != chapter || record.Level != level)
        {
            return new(chapter, level, null, $"RacNetCtrl: the download of {chapter}_{level} got the record of {record.Chapter}_{record.Level}; dropped");
        }
        try
        {
            store?.Invoke(record);
        }
        catch (Exception e)
        {
            return new(chapter, level, null, $"RacNetCtrl: the rival record of {chapter}_{level} could not be stored ({e.Message})");
        }
        return new(chapter, level, record, null);
    }

    private string Address(uint sub) =>
        url + NetMgr.GetKey(MessageID.MainID_Game, sub).ToString(CultureInfo.InvariantCulture);
}
