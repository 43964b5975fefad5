using TernBasic.Common;

namespace TernGame.Base;

/// <summary>A common message header: the game's number, a type and the device's machine ID (the sender sets it, from <see cref="CommonTool.GetMachineID"/>). No message of this game derives from it.</summary>
public class DataBase : JsonMessage
{
    /// <summary>The game's number every new header carries; the game sets it when it loads.</summary>
    [KeptAcrossResets]
    public static int GameKind;

    public int KindID = GameKind;
    public int TypeID = 1;
    public string? Machine;
}
