namespace Tumbleweave;

/// <summary>A player's vote on a world level (key 20044, a signed write, no body back): a new vote replaces the old one.</summary>
public class WorldLevelRate
{
    public string? Machine;
    public long Id;

    /// <summary>1 to 5.</summary>
    public int Stars;
}
