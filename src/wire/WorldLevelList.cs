namespace Tumbleweave;

/// <summary>A page of listed world levels and how many match in all.</summary>
public class WorldLevelList
{
    public WorldLevelInfo[]? list;
    public int Total;
}
