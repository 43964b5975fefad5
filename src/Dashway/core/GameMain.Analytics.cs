using InformationCollection;

namespace Dashway;

// The analytics hub, and the player-info panels' way to the rank service.
public partial class GameMain
{
    /// <summary>The analytics hub, made at creation; its services start with the second frame (calls before wait in it).</summary>
    public ICMgr ICMgr = null!;

    /// <summary>Sends <paramref name="name"/> to every analytics service.</summary>
    private void SendAnalytics(string name) => ICMgr?.SendEvent(name, IcSdkEnum.All);

    /// <summary>
    /// A nickname the player chose (or the first start made up) waits in the outbox for the rank service,
    /// which confirms it through <see cref="ChangeNickName"/>; any question about a refused name is
    /// answered by it. Main thread.
    /// </summary>
    public void SendNicknameToRank(string nick)
    {
        ForgetRefusedNickname();
        RankConnect?.SendNickname(nick);
    }

    /// <summary>The country panel's choice goes to the rank service's country field. Main thread.</summary>
    public void SendCountryToRank(int id) => RankConnect?.SendCountryID(id);
}
