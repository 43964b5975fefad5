using System.Globalization;
using InformationCollection;

namespace IC.AppsFlyer;

/// <summary>AppsFlyer in-app events behind the hub: every event is tracked at once; there is no queue. Main thread.</summary>
public sealed class AppsFlyerMgr : ICMgrBase
{
    /// <summary>The SDK client this manager talks to.</summary>
    public AppsFlyerSdk Sdk => _sdk ??= new(Host);

    private AppsFlyerSdk? _sdk;

    public override IcSdkEnum GetIcSdkEnum() => IcSdkEnum.AppsFlyer;

    /// <summary>Debug on, developer key, app id, start with the key, then ask for the AppsFlyer id (unused).</summary>
    public override void Init(ICConfigBase iCConfigBase)
    {
        var config = (AppsFlyerConfig)iCConfigBase;
        Sdk.SetIsDebug(true);
        Sdk.SetDevKey(config.AppsFlyerKey);
        Sdk.SetAppID(config.AndroidAppID);
        Sdk.InitSDK(config.AppsFlyerKey);
        _ = Sdk.GetAppsFlyerId();
    }

    public override void SendEvent(string key) => Sdk.TrackRichEvent(key, new Dictionary<string, string>());

    public override void SendEvent(string key, string value) =>
        Sdk.TrackRichEvent(key, new Dictionary<string, string> { ["af_content"] = value });

    public override void SendEvent(string eventName, Dictionary<string, string> dict) => Sdk.TrackRichEvent(eventName, dict);

    public override void BuyEvent(string commodityName, float price, CurrencyEnum currencyEnum) =>
        Sdk.TrackRichEvent("af_purchase", new Dictionary<string, string>
        {
            ["af_currency"] = currencyEnum.ToString(),
            ["af_revenue"] = price.ToString(CultureInfo.InvariantCulture),
            ["af_quantity"] = "1",
            ["af_content_id"] = commodityName,
        });
}
