namespace TernBasic.Common;

/// <summary>The log channels of this game and their set-up.</summary>
public static class LogHelper
{
    /// <summary>Developer channel "tern": state machine, UI manager.</summary>
    public const uint TERN = 1;

    /// <summary>Developer channel "kite".</summary>
    public const uint KITE = 2;

    /// <summary>Developer channel "tern_kite": active when either developer channel is.</summary>
    public const uint TERN_KITE = 3;

    public const uint Net = 65536;
    public const uint CLIENT_HOT = 131072;
    public const uint SYS = 262144;
    public const uint NOLOG = 0;
    public const uint ALLLOG = 4294967295;

    /// <summary>Names every channel and enables them all.</summary>
    public static void Init()
    {
        XDebug.AddKeyInfo(TERN, "tern");
        XDebug.AddKeyInfo(KITE, "kite");
        XDebug.AddKeyInfo(TERN_KITE, "tern_kite");
        XDebug.AddKeyInfo(Net, "net");
        XDebug.AddKeyInfo(CLIENT_HOT, "c_hot");
        XDebug.AddKeyInfo(SYS, "sys");
        XDebug.SetLogActive(ALLLOG);
    }

    public static void OnGameOver() => XDebug.SafeReleaseWriteOut();
}
