namespace Tumbleweave;

/// <summary>One verified run on a world level's board.</summary>
public class WorldLevelBoardRow
{
    public int Rank;
    public string? NickName;

    /// <summary>In hundredths of a second.</summary>
    public long Time;
}
