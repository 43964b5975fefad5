using InformationCollection;

namespace Dashway;

// The analytics hub, and the player-info panels' way to the rank service.
public partial class GameMain
{
    /// <summary>The analytics hub, created before the AD center.</summary>
    public ICMgr ICMgr = null!;

    partial void CreateICMgr() => ICMgr = ICMgr.Creat();

    partial void SendAnalytics(string name) => ICMgr?.SendEvent(name, IcSdkEnum.All);

    partial void SendAnalyticsTo(string name, int targets, IReadOnlyDictionary<string, string>? parameters)
    {
        if (ICMgr is null) return;
        if (parameters is null) ICMgr.SendEvent(name, (IcSdkEnum)targets);
        else ICMgr.SendEvent(name, new Dictionary<string, string>(parameters), (IcSdkEnum)targets);
    }

    /// <summary>The nickname panel's accepted nickname goes to the rank service, which confirms it through <see cref="ChangeNickName"/>. Main thread.</summary>
    public void SendNicknameToRank(string nick) => RankSendNickname(nick);

    /// <summary>The country panel's choice goes to the rank service's country field. Main thread.</summary>
    public void SendCountryToRank(int id) => RankSendCountry(id);
}
