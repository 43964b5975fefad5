using TernBasic.AD;
using TernBasic.FSM;
using TernBasic.UI;

namespace TernBasic.Common;

/// <summary>
/// The framework's process-wide state in one place: its singletons, tickers, timers and hooks.
/// <see cref="ResetAll"/> puts every one back as a fresh process has it, so a second game in the same
/// process starts clean. A static left alone on purpose carries <see cref="KeptAcrossResetsAttribute"/>.
/// Main thread, between games (no host of the old game may run afterwards).
/// </summary>
public static class TernStatics
{
    public static void ResetAll()
    {
        CommonTool.ResetForTests();
        TernSDK.ResetForTests();
        Timer.ClearAll();
        CDMgr.ResetForTests();
        LogicBlockMgr.ResetForTests();
        ParameterManager.ResetForTests();
        StateUpdate.ResetForTests();
        MonoSingletion<HUDMgr>.ResetForTests();
        MSynchronizationContext.ResetForTests();
    }
}
