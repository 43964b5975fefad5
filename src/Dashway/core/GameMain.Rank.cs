namespace Dashway;

// The controller's rank service: its answers fill the kept lists and drive the list chain.
public partial class GameMain
{
    /// <summary>The rank service; created at start.</summary>
    public RankConnect RankConnect = null!;

    private void CreateRankConnect()
    {
        RankConnect = new RankConnect(NetMgr)
        {
            afterGetResult = ReceiveScore,
            changeCountry = ChangeCountry,
            changeNickName = ChangeNickName,
        };
    }

    /// <summary>
    /// A rank list answer; main thread, inside the frame pump. Score, star and all-levels racing lists
    /// are kept for the rank screen and the next list of the chain is asked for; other types are ignored.
    /// </summary>
    public void ReceiveScore(RankConnect.GameRankList GR)
    {
        switch (GR.RankType)
        {
            case (int)Dashway.RankType.Score: ScoreList = GR; break;
            case (int)Dashway.RankType.Star: StarList = GR; break;
            case (int)Dashway.RankType.Racing: AllRacingList = GR; break;
            default: return;
        }
        ContinueRankChain(GR.RankType);
    }

    /// <summary>Asks for the rank list of <paramref name="rankType"/> (1 score, 2 star, 3 racing of all levels).</summary>
    private void RequestRankList(int rankType)
    {
        if (RankConnect is null) return;
        if (rankType == (int)Dashway.RankType.Racing) RankConnect.SendAllLevelRank(Dashway.RankType.Racing);
        else RankConnect.SendQuest((RankType)rankType);
    }
}
