namespace Tumbleweave;

/// <summary>A finished racing run sent to the data service: who drove, where, how fast, and its frames.</summary>
[Serializable]
public class GameShadow
{
    public string? PackageName;
    public string? Machine;
    public int TypeID;
    public int CarID;
    /// <summary>1-based racing unit.</summary>
    public int Chapter;
    /// <summary>1-based level inside the unit.</summary>
    public int Level;
    public long GameScore;
    public AFrameDate[]? by;
}
