namespace TernBasic.AD;

/// <summary>A live manager and whether the rule file being applied still uses its network.</summary>
public sealed class ADMgrStateStruct
{
    public ADMgr mgr = null!;
    public bool state;
}
