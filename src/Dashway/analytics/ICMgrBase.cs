using Dashway.Host;

namespace InformationCollection;

/// <summary>
/// One analytics service behind the hub. The hub makes it by class name, calls <see cref="Init"/> once
/// with its configuration record, then hands it only the events whose service set holds its flag.
/// Every member runs on the main thread.
/// </summary>
[Dashway.Host.Types.ContentClass]
public abstract class ICMgrBase
{
    /// <summary>The host whose hub made this service; set before <see cref="Init"/>.</summary>
    public GameHost Host { get; internal set; } = null!;

    /// <summary>The service's single flag.</summary>
    public abstract IcSdkEnum GetIcSdkEnum();

    /// <summary>Starts the service with its record; called once, right after the manager is made.</summary>
    public abstract void Init(ICConfigBase iCConfigBase);

    /// <summary>A key-only event.</summary>
    public abstract void SendEvent(string key);

    /// <summary>An event with one string value.</summary>
    public abstract void SendEvent(string key, string value);

    /// <summary>An event with named string values.</summary>
    public abstract void SendEvent(string eventName, Dictionary<string, string> dict);

    /// <summary>A purchase event; services that do not track purchases ignore it.</summary>
    public virtual void BuyEvent(string commodityName, float price, CurrencyEnum currencyEnum)
    {
    }

    /// <summary>Every frame, from the hub's frame hook.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>When the hub closes (the app quits).</summary>
    public virtual void Close()
    {
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public virtual void OnAppPause(bool pauseStatus)
    {
    }
}
