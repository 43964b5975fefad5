namespace Tumbleweave;

/// <summary>Asks for a world level's board of verified runs (key 20046); answered by a <see cref="WorldLevelBoard"/>.</summary>
public class WorldLevelBoardQuest
{
    public string? Machine;
    public long Id;
}
