using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using TernBasic.AD;
using TernBasic.Common;
using TernGame.Base;

namespace Dashway;

/// <summary>
/// What the framework asks of this game, handed over once when the game library loads: the readers and
/// writers of the game's messages (asked before any other context), the game's number in message
/// headers, and the window the desktop ad network shows its full-screen ads in.
/// </summary>
internal static class FrameworkHooks
{
    // The game's messages travel from wherever its library is used (the program, the verifier, the tools),
    // not only from a started game, so the hand-over runs when the library loads, as its type table does.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The library's hand-over to the framework must precede any use of its messages.")]
    internal static void Install()
    {
        JsonMessage.AddMessages(MessageJsonContext.Wire);
        DataBase.GameKind = GameConst.GameKind;
        DeskADUnit.Overlay = UI_DeskAD.Open;
    }
}
