using Dashway.Host;
using Dashway.Host.SceneGraph;

namespace InformationCollection;

/// <summary>
/// The one door for analytics events: each call names the services that should get it, and the hub
/// hands it to every enabled service manager whose flag is in that set (<see cref="IcSdkEnum.All"/> =
/// every one). It adds nothing to an event, keeps nothing and retries nothing. Lives on the "ICMgr"
/// object, kept across scene changes, from the controller's creation to the end of the app. Main thread.
/// </summary>
public sealed partial class ICMgr : Component
{
    /// <summary>Resource folder of the services' configuration records.</summary>
    public const string ConfigFolder = "InformationCollection";

    private static ICMgr? _ins;

    /// <summary>The service managers, in the order their records were found.</summary>
    public List<ICMgrBase> ICBases = new();

    /// <summary>
    /// The single hub: the first call makes the "ICMgr" object, attaches the hub and starts it
    /// (<see cref="Init"/>) in <paramref name="host"/>'s scene; later calls with the same host return
    /// the same hub. Main thread.
    /// </summary>
    public static ICMgr Creat(GameHost host)
    {
        var hub = CreatStartingLater(host);
        hub.Start();
        return hub;
    }

    /// <summary>
    /// As <see cref="Creat"/>, but the services are made only by <see cref="Start"/> (the controller
    /// calls it once the first frame is on screen): every call made before is kept and handed to them,
    /// in order, when they start. A hub that already exists for <paramref name="host"/> is returned as it is.
    /// </summary>
    public static ICMgr CreatStartingLater(GameHost host)
    {
        if (_ins is { IsDestroyed: false } live && live.Host == host) return live;
        var obj = host.Scene.CreateObject("ICMgr");
        obj.KeepAcrossScenes = true;
        _ins = obj.AddComponent<ICMgr>();
        return _ins;
    }

    /// <summary>Whether the services were made (<see cref="Start"/> or <see cref="Init"/> ran).</summary>
    public bool Started { get; private set; }

    // Calls made before the services started, handed on by Start.
    private List<(FunctionStruct Call, FunctionStructEnum Kind)>? _waiting = new();

    /// <summary>Makes the services once (<see cref="Init"/>) and hands them the calls kept until now, in order.</summary>
    public void Start()
    {
        if (Started) return;
        var kept = _waiting;
        Init();
        if (kept is null) return;
        foreach (var (call, kind) in kept) FiltrationSdk(call, kind);
    }

    /// <summary>
    /// Makes a manager for every enabled record of the resource folder "InformationCollection", in the
    /// order found, and starts each with its record. A record naming no known manager class is logged
    /// (by the type registry) and skipped; the game goes on without that service.
    /// </summary>
    public void Init()
    {
        Started = true;
        _waiting = null;
        ICBases = new List<ICMgrBase>();
        var assets = Host.Assets;
        foreach (var record in assets.LoadAllResources<ICConfigBase>(ConfigFolder))
        {
            if (!record.isEnabled) continue;
            var mgr = assets.Types.Create<ICMgrBase>(record.IcMgrPath);
            if (mgr is null) continue;
            mgr.Host = Host;
            ICBases.Add(mgr);
            mgr.Init(record);
        }
    }

    /// <summary>A key-only event for the services in <paramref name="icSdkEnum"/>.</summary>
    public void SendEvent(string key, IcSdkEnum icSdkEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, key = key }, FunctionStructEnum.SendEvent_KEY);

    /// <summary>An event with one string value.</summary>
    public void SendEvent(string key, string value, IcSdkEnum icSdkEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, key = key, value = value }, FunctionStructEnum.SendEvent_KEY_VALUE);

    /// <summary>An event with named string values.</summary>
    public void SendEvent(string eventName, Dictionary<string, string> dict, IcSdkEnum icSdkEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, eventName = eventName, dict = dict }, FunctionStructEnum.SendEvent_DICT);

    /// <summary>A purchase event.</summary>
    public void BuyEvent(string commodityName, float price, IcSdkEnum icSdkEnum, CurrencyEnum currencyEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, commodityName = commodityName, price = price, currencyEnum = currencyEnum },
            FunctionStructEnum.BuyEvent);

    /// <summary>
    /// Hands one call to each manager in list order whose flag is in the call's set (a set of 0 reaches
    /// every manager); <paramref name="functionStructEnum"/> picks the operation and the fields that count.
    /// </summary>
    public void FiltrationSdk(FunctionStruct functionStruct, FunctionStructEnum functionStructEnum)
    {
        if (!Started)
        {
            (_waiting ??= new()).Add((functionStruct, functionStructEnum));
            return;
        }
        var bases = ICBases;
        for (int i = 0; i < bases.Count; i++)
        {
            var mgr = bases[i];
            if (functionStruct.icSdkEnum != IcSdkEnum.All && (functionStruct.icSdkEnum & mgr.GetIcSdkEnum()) == 0) continue;
            switch (functionStructEnum)
            {
                case FunctionStructEnum.SendEvent_KEY:
                    mgr.SendEvent(functionStruct.key ?? "");
                    break;
                case FunctionStructEnum.SendEvent_KEY_VALUE:
                    mgr.SendEvent(functionStruct.key ?? "", functionStruct.value ?? "");
                    break;
                case FunctionStructEnum.SendEvent_DICT:
                    mgr.SendEvent(functionStruct.eventName ?? "", functionStruct.dict ?? new Dictionary<string, string>());
                    break;
                case FunctionStructEnum.BuyEvent:
                    mgr.BuyEvent(functionStruct.commodityName ?? "", functionStruct.price, functionStruct.currencyEnum);
                    break;
            }
        }
    }

    /// <summary>Closes every manager, in list order.</summary>
    public void Close()
    {
        for (int i = 0; i < ICBases.Count; i++) ICBases[i].Close();
    }

    /// <summary>Every frame: each manager's <see cref="ICMgrBase.OnUpdate"/>.</summary>
    protected override void OnFrame()
    {
        var bases = ICBases;
        for (int i = 0; i < bases.Count; i++) bases[i].OnUpdate();
    }

    protected override void OnAppPause(bool paused)
    {
        for (int i = 0; i < ICBases.Count; i++) ICBases[i].OnAppPause(paused);
    }

    /// <summary>The hub's object goes when the app quits: the services are closed.</summary>
    protected override void OnDestroy()
    {
        Close();
        if (_ins == this) _ins = null;
    }

    internal static void ResetForTests() => _ins = null;
}
