namespace Dashway.Online;

// The rank lists the data service answers with; the game controller keeps the last of each kind
// for the rank screen.
public partial class RankConnect
{
    /// <summary>A rank list answer (keys 20006 and 20013): the entries in rank order and the player's own entry.</summary>
    [Serializable]
    public class GameRankList
    {
        public GameRankListInfo[]? list;
        public int UserRank;
        public string? UserNickName;
        public float UserNum;
        public int UserCountryID;
        public int RankType;
    }

    /// <summary>One entry of a rank list; <see cref="CountryID"/> carries the entry's chosen car index in this game.</summary>
    [Serializable]
    public class GameRankListInfo
    {
        public int Rank;
        public string? NickName;
        public float Num;
        public int CountryID;
        public string? Machine;
    }

    /// <summary>A daily challenge's board (key 20030): its UTC date ("yyyy-MM-dd"), its verified runs in rank order and the player's own place (0: none).</summary>
    [Serializable]
    public class DailyRankList
    {
        public string? Date;
        public int Day;
        public GameRankListInfo[]? list;
        public int UserRank;
        public float UserNum;
    }
}
