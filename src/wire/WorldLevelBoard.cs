namespace Tumbleweave;

/// <summary>A world level's board: its fastest verified runs, the asking player's place and the record run's frames for the ghost.</summary>
public class WorldLevelBoard
{
    public WorldLevelBoardRow[]? list;
    public int UserRank;
    public long UserTime;

    /// <summary>The record run's frames; empty when there is none.</summary>
    public AFrameDate[]? Record;
}
