using InformationCollection;

namespace IC.IcZuv;

/// <summary>
/// The own collection service behind the hub: each event becomes one record posted at once through
/// <see cref="IcZuvMessage"/>. Purchases, frames, pause and close do nothing. Main thread.
/// </summary>
public sealed class IcZuvMgr : ICMgrBase
{
    public override IcSdkEnum GetIcSdkEnum() => IcSdkEnum.ZUV;

    /// <summary>
    /// Stores the type id and the address (the record's path under the data service's address) and
    /// sends the login event. Offline there is no address and nothing is ever posted.
    /// </summary>
    public override void Init(ICConfigBase iCConfigBase)
    {
        var config = (IcZuvConfig)iCConfigBase;
        IcZuvMessage.Init(Host, config.TypeID, Address(Dashway.Core.GameConst.Server, config.Url));
    }

    /// <summary>The collection address: <paramref name="path"/> under <paramref name="server"/>; empty when either is.</summary>
    public static string Address(string server, string path) =>
        server.Length == 0 || string.IsNullOrEmpty(path) ? "" : server + "/" + path.TrimStart('/');

    public override void SendEvent(string key) => IcZuvMessage.Send(Host, key, "", new Dictionary<string, string>());

    /// <summary>The key is both the event key and the single value's name.</summary>
    public override void SendEvent(string key, string value) =>
        IcZuvMessage.Send(Host, key, "", new Dictionary<string, string> { [key] = value });

    public override void SendEvent(string eventName, Dictionary<string, string> dict) => IcZuvMessage.Send(Host, eventName, "", dict);
}
