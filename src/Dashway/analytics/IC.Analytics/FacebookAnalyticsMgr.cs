using InformationCollection;

namespace IC.Analytics;

/// <summary>
/// Facebook app events behind the hub. Activates the app at start and on every return to the
/// foreground. Sends wait in <see cref="delayActions"/> until the SDK is ready and go out, in order,
/// with the first send made after that; nothing else flushes them. Main thread.
/// </summary>
public sealed class FacebookAnalyticsMgr : ICMgrBase
{
    /// <summary>Pending sends into the SDK, in order of arrival.</summary>
    public readonly List<Action> delayActions = new();

    /// <summary>The SDK client this manager talks to.</summary>
    public FacebookSdk Sdk => _sdk ??= new(Host);

    private FacebookSdk? _sdk;

    public override IcSdkEnum GetIcSdkEnum() => IcSdkEnum.FacebookAnalytics;

    /// <summary>Activates the app, initialising the SDK first when it is not ready.</summary>
    public override void Init(ICConfigBase iCConfigBase) => Activate();

    public override void SendEvent(string key) => SendDetection(() => Sdk.LogAppEvent(key));

    public override void SendEvent(string key, string value)
    {
        var parameters = new Dictionary<string, object> { [key] = value };
        SendDetection(() => Sdk.LogAppEvent(key, null, parameters));
    }

    public override void SendEvent(string eventName, Dictionary<string, string> dict)
    {
        // Copied now: the send may run later, after the caller has reused its map.
        var parameters = new Dictionary<string, object>(dict.Count);
        foreach (var (k, v) in dict) parameters[k] = v;
        SendDetection(() => Sdk.LogAppEvent(eventName, null, parameters));
    }

    public override void BuyEvent(string commodityName, float price, CurrencyEnum currencyEnum)
    {
        var parameters = new Dictionary<string, object> { ["mygame_packagename"] = commodityName };
        string currency = currencyEnum.ToString();
        SendDetection(() => Sdk.LogPurchase(price, currency, parameters));
    }

    /// <summary>Back in the foreground: the same as start. Going to the background does nothing.</summary>
    public override void OnAppPause(bool pauseStatus)
    {
        if (!pauseStatus) Activate();
    }

    private void Activate()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(Sdk.ActivateApp);
    }

    /// <summary>Queues the send; when the SDK is ready, runs every pending send in order and empties the list.</summary>
    private void SendDetection(Action send)
    {
        delayActions.Add(send);
        if (!Sdk.IsInitialized) return;
        foreach (var pending in delayActions) pending();
        delayActions.Clear();
    }
}
