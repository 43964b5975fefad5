namespace Dashway;

// The rank lists kept for the rank screen; filled by the rank service's answers.
public partial class GameMain
{
    /// <summary>The last score ranking (rank type 1), or null before any answer.</summary>
    public RankConnect.GameRankList? ScoreList;

    /// <summary>The last star ranking (rank type 2), or null.</summary>
    public RankConnect.GameRankList? StarList;

    /// <summary>The last racing ranking of all levels (rank type 3), or null.</summary>
    public RankConnect.GameRankList? AllRacingList;
}
