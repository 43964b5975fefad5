namespace Tumbleweave;

/// <summary>A world level's newest listed version: its level.json text and who made it.</summary>
public class WorldLevelFile
{
    public long Id;
    public int Version;
    public string? Name;
    public string? Author;
    public string? Level;
}
