namespace Tumbleweave;

/// <summary>20046: the board of a world level's newest listed version and the asker's own place. Answered by <see cref="WorldLevelBoard"/>.</summary>
public class WorldLevelBoardQuest
{
    public string? Machine;
    public long Id;
}

/// <summary>
/// The verified runs of a world level's newest version, fastest first, the asker's rank and time (0 when
/// none), and the record run's frames for the ghost (empty when the board is empty).
/// </summary>
public class WorldLevelBoard
{
    public long Id;
    public int Version;
    public WorldLevelBoardRow[]? list;
    public int UserRank;
    public long UserTime;
    public AFrameDate[]? Record;
}

/// <summary>One row of a world level's board: rank, nickname and time in hundredths of a second.</summary>
public class WorldLevelBoardRow
{
    public int Rank;
    public string? NickName;
    public long Time;
}
