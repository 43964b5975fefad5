namespace Tumbleweave;

/// <summary>
/// 20040 (signed): a player's proven level sent to be listed for everyone: its name, its level.json text, the
/// proof's touch plan (plan.json text) and the pose hash the plan is claimed to end with, and the simulation
/// version it was proven with. Answered by <see cref="LevelPublishBack"/>.
/// </summary>
public class LevelPublish
{
    public string? Machine;
    public string? Name;
    public string? Level;
    public string? Plan;
    public string? PoseHash;
    public string? SimVersion;
}

/// <summary>
/// What became of a published level version: its id (the same for every version of a level by one author
/// under one name), its version, its state ("pending", "listed" or "refused") and, refused, why.
/// </summary>
public class LevelPublishBack
{
    public long Id;
    public int Version;
    public string? State;
    public string? Reason;
}

/// <summary>20041: the state of a published level version; answered by <see cref="LevelPublishBack"/>.</summary>
public class LevelStateQuest
{
    public long Id;
    public int Version;
}
