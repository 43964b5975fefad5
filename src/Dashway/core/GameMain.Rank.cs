namespace Dashway;

// The controller's rank service: its answers fill the kept lists and drive the list chain.
public partial class GameMain
{
    /// <summary>The rank service; created at start.</summary>
    public RankConnect RankConnect = null!;

    private void CreateRankConnect()
    {
        RankConnect = new RankConnect(NetMgr, Host)
        {
            afterGetResult = ReceiveScore,
            changeCountry = ChangeCountry,
            changeNickName = ChangeNickName,
            Outbox = Outbox,
        };
    }

    /// <summary>Asks for the rank list of <paramref name="rankType"/> (1 score, 2 star, 3 racing of all levels).</summary>
    private void RequestRankList(int rankType)
    {
        if (RankConnect is null) return;
        if (rankType == (int)Dashway.RankType.Racing) RankConnect.SendAllLevelRank(Dashway.RankType.Racing);
        else RankConnect.SendQuest((RankType)rankType);
    }
}
