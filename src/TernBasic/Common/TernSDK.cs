using Dashway.Host;

namespace TernBasic.Common;

/// <summary>Answers questions about the phone; lives on an object kept across scene changes.</summary>
public sealed class TernSDK : Component
{
    private static TernSDK? ins;

    /// <summary>
    /// The one bridge of the host running on this flow; the first access makes the "TernSDK" object
    /// (one left in another host's scene counts as none). Main thread only.
    /// </summary>
    public static TernSDK Ins
    {
        get
        {
            // "Ins" is the system's own static entry point; it answers for the host of the calling
            // flow only (GameHost.Current throws off it) and never hands out one left in another host's scene.
            var host = GameHost.Current;
            if (ins is not null && !ins.IsDestroyed && ins.Host == host) return ins;
            var obj = host.Scene.CreateObject("TernSDK");
            obj.KeepAcrossScenes = true;
            ins = obj.AddComponent<TernSDK>();
            return ins;
        }
    }

    public string GetPhoneBrand() => "android_Unknow";

    public string GetOperators() => "android_Unknow";

    internal static void ResetForTests() => ins = null;
}
