using Dashway;
using TernBasic.Common;

namespace TernGame.Base;

/// <summary>A common message header: the game's number, a type and the device's machine ID (the sender sets it, from <see cref="CommonTool.GetMachineID"/>). No message of this game derives from it.</summary>
public class DataBase : JsonMessage
{
    public int KindID = GameConst.GameKind;
    public int TypeID = 1;
    public string? Machine;
}
