namespace Tumbleweave;

/// <summary>Downloads a world level (key 20043); answered by a <see cref="WorldLevelFile"/>. Counts a play once per machine and level.</summary>
public class WorldLevelGet
{
    public string? Machine;
    public long Id;
}
