namespace Tumbleweave;

/// <summary>A proven player's level offered to the world (key 20040, a signed write): its description, the proof's touch plan and the pose hash the plan claims.</summary>
public class LevelPublish
{
    public string? Machine;
    public string? Name;

    /// <summary>The level's level.json text.</summary>
    public string? Level;

    /// <summary>The proof's plan.json text.</summary>
    public string? Plan;

    public string? PoseHash;
    public string? SimVersion;
}
