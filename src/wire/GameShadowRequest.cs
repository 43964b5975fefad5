namespace Tumbleweave;

/// <summary>Asks the data service for the rival record of one racing level.</summary>
[Serializable]
public class GameShadowRequest
{
    public string? PackageName;
    public string? Machine;
    /// <summary>1-based racing unit.</summary>
    public int Chapter;
    /// <summary>1-based level inside the unit.</summary>
    public int Level;
}
