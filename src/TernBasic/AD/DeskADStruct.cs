namespace TernBasic.AD;

/// <summary>A unit of the desktop test network, with how it behaves: load time, failures, watch time.</summary>
public sealed class DeskADStruct : ADConfig.ADStruct
{
    /// <summary>Real seconds a load takes.</summary>
    public float loadSeconds = 1f;
    /// <summary>When not empty, every load fails with this text.</summary>
    public string loadError = "";
    /// <summary>When not empty, every show fails with this text.</summary>
    public string showError = "";
    /// <summary>Real seconds the ad runs; a rewarded video closed earlier earns nothing.</summary>
    public float watchSeconds = 5f;
}
