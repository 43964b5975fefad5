using System.Text.Json;
using Dashway.Host;
using TernBasic.Common;
using TernGame.Base;
using Tumbleweave;

namespace Dashway.Online;

/// <summary>
/// The client of the data service's world rank lists: submits the best score, fetches the score,
/// star and racing lists, and changes the nickname and the country field (which carries the chosen
/// car in this game). The service knows the player by the machine ID. Main thread only; replies
/// arrive inside the message channel's per-frame pump. A failed request is never seen here: its
/// callback simply never fires.
/// </summary>
public partial class RankConnect : IDisposable
{
    private const uint Main = MessageID.MainID_Game;

    private readonly NetMgr _net;
    private readonly GameHost host;
    private bool _disposed;

    /// <summary>The nickname last sent, overwritten by the one the service confirms.</summary>
    public string? NickName;

    /// <summary>The country field last sent, overwritten by the one the service confirms.</summary>
    public int CountryID;

    /// <summary>Takes every rank list answer.</summary>
    public Action<GameRankList>? afterGetResult;

    /// <summary>Takes the confirmed country field.</summary>
    public Action<int>? changeCountry;

    /// <summary>Takes the confirmed nickname.</summary>
    public Action<string>? changeNickName;

    /// <summary>
    /// Told (the nickname sent, why) when the service refuses a nickname; <see cref="NickName"/> is back
    /// to the one before it. A request that failed otherwise (offline, a time-out) is not told.
    /// </summary>
    public Action<string, NicknameFault>? RefuseNickName;

    /// <summary>Takes a daily board: the day asked for (0 today, 1 yesterday) and the board.</summary>
    public Action<int, DailyRankList>? AfterDaily;

    /// <summary>Takes a level's racing ranking; the game sets none.</summary>
    public Action<GameShadowChapterRankList>? ARankBack;

    /// <summary>
    /// Where what the service must get (a best value, the country field, the nickname) waits until the
    /// service took it; the controller sets it. Without one these go out at once and are lost offline.
    /// </summary>
    public Outbox? Outbox;

    /// <summary>A rank client on <paramref name="net"/> of <paramref name="host"/>; registers its six reply handlers there.</summary>
    public RankConnect(NetMgr net, GameHost host)
    {
        this._net = net;
        this.host = host;
        net.RegisterListener(Main, MessageID.SubID_RankQuest, RankQuestCallBack);
        net.RegisterListener(Main, MessageID.SubID_RankSendCountryID, CountryBack);
        net.RegisterListener(Main, MessageID.SubID_RankSendNickName, NickNameBack);
        net.RegisterListener(Main, MessageID.SubID_LevelRank, ARankBackData);
        net.RegisterListener(Main, MessageID.SubID_RacAllRecordRank, RankQuestCallBack);
        net.RegisterListener(Main, MessageID.SubID_DailyRank, DailyBack);
    }

    /// <summary>Asks for the daily board of <paramref name="day"/> days ago (0 today, 1 yesterday); the answer goes to <see cref="AfterDaily"/>.</summary>
    public void SendDailyQuest(int day) =>
        _net.Quest(new DailyRankQuest { Machine = CommonTool.GetMachineID(host), Day = day });

    /// <summary>A daily board (key 20030), passed on with the day it answers.</summary>
    public void DailyBack(byte[]? payload)
    {
        var board = Decode<DailyRankList>(payload, nameof(DailyRankList));
        if (board is not null && board.Day is 0 or 1) AfterDaily?.Invoke(board.Day, board);
    }

    /// <summary>Unregisters the six reply handlers.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _net.UnRegisterListener(Main, MessageID.SubID_RankQuest);
        _net.UnRegisterListener(Main, MessageID.SubID_RankSendCountryID);
        _net.UnRegisterListener(Main, MessageID.SubID_RankSendNickName);
        _net.UnRegisterListener(Main, MessageID.SubID_LevelRank);
        _net.UnRegisterListener(Main, MessageID.SubID_RacAllRecordRank);
        _net.UnRegisterListener(Main, MessageID.SubID_DailyRank);
    }

    /// <summary>Submits <paramref name="value"/> to the ranking <paramref name="type"/> with the current nickname; no reply. Through the outbox when there is one.</summary>
    public void SendRequest(float value, RankType type)
    {
        var m = new GameRank { Machine = CommonTool.GetMachineID(host), NickName = NickName, RankType = (int)type, Num = value };
        if (Outbox is null)
        {
            _net.Send(m);
            return;
        }
        // The newest best of a board stands for every older one still waiting.
        var item = OutboxItem.Of(m, OutboxItem.Result, "best" + ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture), shown: true);
        item.Merge = OutboxMerge.Higher;
        item.Worth = (long)value;
        Outbox.Put(item);
    }

    /// <summary>Asks for the rank list of <paramref name="type"/>.</summary>
    public void SendQuest(RankType type) =>
        _net.Quest(new PlayerRankDataQuest { Machine = CommonTool.GetMachineID(host), rankType = (int)type });

    /// <summary>Asks for the ranking of <paramref name="type"/> over all levels.</summary>
    public void SendAllLevelRank(RankType type) =>
        _net.Quest(new PlayerRankDataQuestAll { Machine = CommonTool.GetMachineID(host), rankType = (int)type });

    /// <summary>Takes <paramref name="countryID"/> at once, then asks the service to confirm it (through the outbox when there is one).</summary>
    public void SendCountryID(int countryID)
    {
        CountryID = countryID;
        var m = new GameRankCountry { Machine = CommonTool.GetMachineID(host), CountryID = countryID };
        if (Outbox is null) _net.Quest(m);
        else Outbox.Put(OutboxItem.Of(m, OutboxItem.Identity, "country", answered: true));
    }

    /// <summary>Takes <paramref name="nickName"/> at once, then asks the service to confirm it (through the outbox when there is one); a refusal gives the old one back.</summary>
    public void SendNickname(string nickName)
    {
        var before = NickName;
        NickName = nickName;
        var m = new GameRankNickName { Machine = CommonTool.GetMachineID(host), NickName = nickName };
        if (Outbox is not null)
        {
            _nickBefore = before;
            Outbox.Put(OutboxItem.Of(m, OutboxItem.Identity, "nickname", answered: true));
            return;
        }
        _net.Quest(m, (status, error) => Refused(nickName, before, status, error));
    }

    // The nickname held before the one waiting in the outbox was sent.
    private string? _nickBefore;

    /// <summary>The service refused <paramref name="nickName"/> for good (the outbox's item, its HTTP status and error text).</summary>
    public void NicknameRefused(string nickName, int status, string error) => Refused(nickName, _nickBefore, status, error);

    private void Refused(string nickName, string? before, int status, string error)
    {
        if (status is not (400 or 409)) return;
        if (NickName == nickName) NickName = before;
        RefuseNickName?.Invoke(nickName, RefusalOf(status, error));
    }

    /// <summary>The fault a refused nickname's reply names ("...: nickname refused: MixedScripts"); 409 is taken.</summary>
    public static NicknameFault RefusalOf(int status, string error)
    {
        if (status == 409) return NicknameFault.Taken;
        const string lead = "nickname refused: ";
        int at = error.IndexOf(lead, StringComparison.Ordinal);
        if (at >= 0 && Enum.TryParse<NicknameFault>(error.AsSpan(at + lead.Length).TrimEnd(), out var fault) && Enum.IsDefined(fault)) return fault;
        return NicknameFault.Refused;
    }

    /// <summary>Asks for the racing ranking of (units, level), one-based; the controller asks it to learn whose rival record it raced.</summary>
    public void SendLevelRank(int units, int level) =>
        _net.Quest(new GameShadowChapterRank
        {
            PackageName = host.Device.PackageId,
            Machine = CommonTool.GetMachineID(host),
            Chapter = units,
            Level = level,
        });

    /// <summary>A rank list answer (keys 20006 and 20013).</summary>
    public void RankQuestCallBack(byte[]? payload)
    {
        var list = Decode<GameRankList>(payload, nameof(GameRankList));
        if (list is not null) afterGetResult?.Invoke(list);
    }

    /// <summary>The confirmed country field (key 20007).</summary>
    public void CountryBack(byte[]? payload)
    {
        var data = Decode<CountryBackData>(payload, nameof(CountryBackData));
        if (data is null) return;
        CountryID = data.CountryID;
        changeCountry?.Invoke(CountryID);
    }

    /// <summary>The confirmed nickname (key 20008); a reply without a nickname is dropped.</summary>
    public void NickNameBack(byte[]? payload)
    {
        var data = Decode<NickNameBackData>(payload, nameof(NickNameBackData));
        if (data is null) return;
        if (data.NickName is null)
        {
            host.Log.Error("RankConnect: NickNameBackData without a nickname; dropped");
            return;
        }
        NickName = data.NickName;
        changeNickName?.Invoke(NickName);
    }

    /// <summary>A level's racing ranking (key 20011), decoded only when someone takes it.</summary>
    public void ARankBackData(byte[]? payload)
    {
        if (ARankBack is null) return;
        var data = Decode<GameShadowChapterRankList>(payload, nameof(GameShadowChapterRankList));
        if (data is not null) ARankBack(data);
    }

    /// <summary>The reply's JSON as <typeparamref name="T"/>, or null with an error line when it is absent or not that JSON.</summary>
    private T? Decode<T>(byte[]? payload, string what) where T : class
    {
        if (payload is null)
        {
            host.Log.Error("RankConnect: " + what + " reply without payload; dropped");
            return null;
        }
        try
        {
            var value = JsonMessage.Deserialize<T>(payload);
            if (value is null) host.Log.Error("RankConnect: " + what + " reply is null; dropped");
            return value;
        }
        catch (JsonException e)
        {
            host.Log.Error("RankConnect: " + what + " reply is not its JSON (" + e.Message + "); dropped");
            return null;
        }
    }
}
