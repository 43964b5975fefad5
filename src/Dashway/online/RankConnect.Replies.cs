namespace Dashway.Online;

// The rank service's replies besides the rank lists.
public partial class RankConnect
{
    /// <summary>The country field the service confirmed (key 20007).</summary>
    public class CountryBackData
    {
        public int KindID;
        public string? Machine;
        public int CountryID;
    }

    /// <summary>The nickname the service confirmed (key 20008); it may differ from the one sent.</summary>
    public class NickNameBackData
    {
        public int KindID;
        public string? Machine;
        public string? NickName;
    }

    /// <summary>The racing ranking of one level (key 20011).</summary>
    public class GameShadowChapterRankList
    {
        public GameShadowChapterListInfo[]? list;
        public int UserRank;
        public long GameScore;
        public int Chapter;
        public int Level;
    }

    /// <summary>One entry of a level's racing ranking.</summary>
    public class GameShadowChapterListInfo
    {
        public int Rank;
        public string? NickName;
        public long GameScore;
    }
}
