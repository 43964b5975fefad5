namespace TernBasic.Common;

/// <summary>The logic blocks of the game and the block being run. Main thread only.</summary>
public static class LogicBlockMgr
{
    public static readonly StateMachine<string> machine = new();

    /// <summary>Handed to the block being entered: set it before <see cref="Goto"/>, read it in <c>OnEnter</c>.</summary>
    public static object? Parameter;

    /// <summary>The block left last whose cache still held data, updated until its cache is cleared.</summary>
    public static LogicBlockBase? LastCloseBlock;

    public static LogicBlockBase? CurBlock => machine.CurState as LogicBlockBase;

    public static void AddState(LogicBlockBase block) => machine.AddState(block);

    public static LogicBlockBase? Goto(string name)
    {
        var cur = CurBlock;
        if (cur is not null && cur.Id == name) return cur;
        if (cur is not null && cur.HaveCache) LastCloseBlock = cur;
        machine.GoState(name);
        Parameter = null;
        return CurBlock;
    }

    /// <summary>Called once per frame by the owner.</summary>
    public static void OnUpdate()
    {
        machine.OnUpdate();
        var left = LastCloseBlock;
        if (left is null) return;
        if (left.clearing) left.OnUpdate();
        else LastCloseBlock = null;
    }

    internal static void ResetForTests()
    {
        machine.Clear();
        Parameter = null;
        LastCloseBlock = null;
    }
}
