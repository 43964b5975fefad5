namespace Tumbleweave;

/// <summary>Where a published level stands (keys 20040 and 20041): "pending" while the service proves it again, then "listed" or "refused" with the reason.</summary>
public class LevelPublishBack
{
    public long Id;

    /// <summary>Other level.json text under the same author and name is a new version of the same id.</summary>
    public int Version;

    public string? State;
    public string? Reason;
}
