using System.Globalization;
using Dashway.Host;
using Dashway.Host.Serialization;
using TernBasic.Common;
using TernGame.Base;
using Tumbleweave;

namespace Dashway;

/// <summary>
/// The client of the data service's racing records: uploads a finished racing run and learns the
/// player's world rank on the level, and downloads the rival record assigned for a level. Bodies
/// are bare MS-NRBF graphs of the Tumbleweave wire classes, both ways: no key in front and no byte
/// substitution. Main thread only; callbacks run inside <see cref="OnUpdate"/>.
/// </summary>
public sealed class RacNetCtrl
{
    /// <summary>Takes the player's rank on a level after an upload.</summary>
    public Action<GameUserChapterRankInfo>? SendInfoBack;

    /// <summary>Takes a downloaded rival record.</summary>
    public Action<GameShadowRequestList>? RecordBack;

    /// <summary>The channel of the uploads and downloads (owned).</summary>
    public readonly WebChannel Web;

    private readonly string url;
    private readonly Action<string?, byte[]?> sendBack;
    private readonly Action<string?, byte[]?> racRecordBack;

    public RacNetCtrl() : this(GameConst.GameDataUrl, new WebChannel())
    {
    }

    /// <summary>A client of the endpoint <paramref name="url"/> on <paramref name="web"/>.</summary>
    public RacNetCtrl(string url, WebChannel web)
    {
        this.url = url;
        Web = web;
        sendBack = SendBack;
        racRecordBack = RacRecordBack;
    }

    /// <summary>Reports the transfers that finished; called by the game controller every frame.</summary>
    public void OnUpdate() => Web.OnUpdate();

    /// <summary>
    /// Uploads a finished run of racing unit <paramref name="units"/>, level <paramref name="level"/>
    /// (both one-based) with its time and frames; the rank comes back through <see cref="SendInfoBack"/>.
    /// </summary>
    public void SendRacRecord(int units, int level, int carId, long time, AFrameDate[]? af)
    {
        var shadow = new GameShadow
        {
            PackageName = GameHost.Current.Device.PackageId,
            Machine = CommonTool.GetMachineID(),
            Chapter = units,
            Level = level,
            GameScore = time,
            by = af,
            TypeID = GameConst.GameKind,
            CarID = carId,
        };
        Web.Send(Address(MessageID.SubID_RacSend), WireFormat.Encode(WireFormat.GameShadow, shadow), sendBack);
    }

    /// <summary>Asks for the rival record of (units, level), one-based; it comes back through <see cref="RecordBack"/>.</summary>
    public void GetRacRecord(int units, int level)
    {
        var request = new GameShadowRequest
        {
            Chapter = units,
            Level = level,
            Machine = CommonTool.GetMachineID(),
            PackageName = GameHost.Current.Device.PackageId,
        };
        Web.Send(Address(MessageID.SubID_RacSendBack), WireFormat.Encode(WireFormat.GameShadowRequest, request), racRecordBack);
    }

    /// <summary>The upload's reply: a rank, or an error line when the request failed or came back empty.</summary>
    public void SendBack(string? error, byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            HostLogLine.Error("RacNetCtrl: racing upload got no rank back" + (string.IsNullOrEmpty(error) ? "" : " (" + error + ")"));
            return;
        }
        var info = Decode(data, WireFormat.GameUserChapterRankInfo);
        if (info is not null) SendInfoBack?.Invoke(info);
    }

    /// <summary>The download's reply: a rival record, or an error line naming the failure when the request failed.</summary>
    public void RacRecordBack(string? error, byte[]? data)
    {
        if (!string.IsNullOrEmpty(error))
        {
            HostLogLine.Error("RacNetCtrl: the rival record download failed (" + error + "); no ghost record this time");
            return;
        }
        var record = Decode(data ?? Array.Empty<byte>(), WireFormat.GameShadowRequestList);
        if (record is not null) RecordBack?.Invoke(record);
    }

    private string Address(uint sub) =>
        url + NetMgr.GetKey(MessageID.MainID_Game, sub).ToString(CultureInfo.InvariantCulture);

    private static T? Decode<T>(byte[] data, NrbfClass<T> shape) where T : class
    {
        try
        {
            return WireFormat.Decode(data, shape);
        }
        catch (NrbfReadException e)
        {
            HostLogLine.Error("RacNetCtrl: reply is not a " + typeof(T).Name + " (" + e.Message + "); dropped");
            return null;
        }
    }
}
