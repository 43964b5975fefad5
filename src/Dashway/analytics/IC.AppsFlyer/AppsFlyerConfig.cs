using InformationCollection;

namespace IC.AppsFlyer;

/// <summary>Configuration record of AppsFlyer in-app events.</summary>
public sealed class AppsFlyerConfig : ICConfigBase
{
    public string AndroidAppID = "";

    /// <summary>Not used on this platform.</summary>
    public string IOSAppID = "";

    /// <summary>The developer key the SDK is started with; never written to the log.</summary>
    public string AppsFlyerKey = "";

    public override string IcMgrPath => "IC.AppsFlyer.AppsFlyerMgr";
}
