using Dashway.Host;

namespace TernBasic.Common;

/// <summary>Answers questions about the phone; lives on an object kept across scene changes.</summary>
public sealed class TernSDK : Component
{
    private static TernSDK? ins;

    /// <summary>The one bridge; the first access makes the "TernSDK" object. Main thread only.</summary>
    public static TernSDK Ins
    {
        get
        {
            if (ins is not null && !ins.IsDestroyed) return ins;
            var obj = GameHost.Current.Scene.CreateObject("TernSDK");
            obj.KeepAcrossScenes = true;
            ins = obj.AddComponent<TernSDK>();
            return ins;
        }
    }

    public string GetPhoneBrand() => "android_Unknow";

    public string GetOperators() => "android_Unknow";

    internal static void ResetForTests() => ins = null;
}
