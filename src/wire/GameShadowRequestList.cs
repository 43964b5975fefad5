namespace Tumbleweave;

/// <summary>The rival record the data service assigns for a level: its rank, car and frames.</summary>
[Serializable]
public class GameShadowRequestList
{
    public int Rank;
    public int Chapter;
    public int Level;
    public int CarID;
    public AFrameDate[]? by;
}
