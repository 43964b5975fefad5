using InformationCollection;

namespace IC.IcZuv;

/// <summary>
/// The own collection service behind the hub: each event becomes one record posted at once through
/// <see cref="IcZuvMessage"/>. Purchases, frames, pause and close do nothing. Main thread.
/// </summary>
public sealed class IcZuvMgr : ICMgrBase
{
    public override IcSdkEnum GetIcSdkEnum() => IcSdkEnum.ZUV;

    /// <summary>Stores the type id and address and sends the login event.</summary>
    public override void Init(ICConfigBase iCConfigBase)
    {
        var config = (IcZuvConfig)iCConfigBase;
        IcZuvMessage.Init(config.TypeID, config.Url);
    }

    public override void SendEvent(string key) => IcZuvMessage.Send(key, "", new Dictionary<string, string>());

    /// <summary>The key is both the event key and the single value's name.</summary>
    public override void SendEvent(string key, string value) =>
        IcZuvMessage.Send(key, "", new Dictionary<string, string> { [key] = value });

    public override void SendEvent(string eventName, Dictionary<string, string> dict) => IcZuvMessage.Send(eventName, "", dict);
}
