namespace Tumbleweave;

/// <summary>The data service's answer to an upload: the player's world rank on the level and the ranked time.</summary>
[Serializable]
public class GameUserChapterRankInfo
{
    public int UserRank;
    public long GameScore;
    public int Chapter;
    public int Level;
}
