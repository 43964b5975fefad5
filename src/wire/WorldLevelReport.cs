namespace Tumbleweave;

/// <summary>A player reports a world level (key 20045, a signed write, no body back).</summary>
public class WorldLevelReport
{
    public string? Machine;
    public long Id;
    public string? Reason;
}
