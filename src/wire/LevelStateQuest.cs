namespace Tumbleweave;

/// <summary>Asks where a published level's version stands (key 20041); answered by a <see cref="LevelPublishBack"/>.</summary>
public class LevelStateQuest
{
    public long Id;
    public int Version;
}
