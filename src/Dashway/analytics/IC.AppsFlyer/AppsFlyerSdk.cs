using Dashway.Host;
using InformationCollection;
using TernBasic.Common;

namespace IC.AppsFlyer;

/// <summary>
/// This build's AppsFlyer client: the outside SDK is not part of the build, so its calls land in the
/// platform log and a short history (<see cref="History"/>). The developer key is kept, never logged.
/// Main thread.
/// </summary>
public sealed class AppsFlyerSdk
{
    private string _devKey = "";

    private readonly GameHost host;

    public AppsFlyerSdk(GameHost host)
    {
        this.host = host;
        History = new SdkHistory(host.Log, "AppsFlyer");
    }

    public SdkHistory History { get; }

    public bool IsDebug { get; private set; }
    public string AppId { get; private set; } = "";
    public bool IsStarted { get; private set; }

    /// <summary>A developer key has been given.</summary>
    public bool HasDevKey => _devKey.Length > 0;

    public void SetIsDebug(bool isDebug)
    {
        IsDebug = isDebug;
        History.Record("SetIsDebug", isDebug ? "true" : "false");
    }

    public void SetDevKey(string devKey)
    {
        _devKey = devKey ?? "";
        History.Record("SetDevKey", HasDevKey ? "(set)" : "(empty)");
    }

    public void SetAppID(string appId)
    {
        AppId = appId ?? "";
        History.Record("SetAppID", AppId);
    }

    /// <summary>Starts tracking with the developer key.</summary>
    public void InitSDK(string devKey)
    {
        if (!string.IsNullOrEmpty(devKey)) _devKey = devKey;
        IsStarted = true;
        History.Record("InitSDK", HasDevKey ? "(key set)" : "(no key)");
    }

    /// <summary>The install's AppsFlyer id: made from the hashed device id once started, else empty.</summary>
    public string GetAppsFlyerId() => IsStarted ? CommonTool.GetMachineID(host)[..19] : "";

    /// <summary>An in-app event with its values.</summary>
    public void TrackRichEvent(string eventName, Dictionary<string, string> eventValues) =>
        History.Record("TrackRichEvent", eventName, new Dictionary<string, string>(eventValues));
}
