namespace Dashway;

// The controller's rank service: its answers fill the kept lists and drive the list chain.
public partial class GameMain
{
    /// <summary>The rank service; created at start.</summary>
    public RankConnect RankConnect = null!;

    partial void CreateRankConnect()
    {
        RankConnect = new RankConnect(NetMgr)
        {
            afterGetResult = ReceiveScore,
            changeCountry = ChangeCountry,
            changeNickName = ChangeNickName,
        };
    }

    partial void GiveRankStoredPlayer(int country, string nickname)
    {
        RankConnect.CountryID = country;
        RankConnect.NickName = nickname;
    }

    partial void RequestRankList(int rankType)
    {
        if (RankConnect is null) return;
        if (rankType == (int)Dashway.RankType.Racing) RankConnect.SendAllLevelRank(Dashway.RankType.Racing);
        else RankConnect.SendQuest((RankType)rankType);
    }

    partial void RankSendNickname(string nick) => RankConnect?.SendNickname(nick);

    partial void RankSendScore(int score, int rankType) => RankConnect?.SendRequest(score, (RankType)rankType);

    partial void RankSendCountry(int id) => RankConnect?.SendCountryID(id);
}
