using Dashway.Host;

namespace TernBasic.AD;

/// <summary>
/// One manager per ad network: it knows the network's unit list, makes the unit objects and drives
/// them every frame. The network's adapter is a subclass named "TernBasic.AD.ADMgr_" + network name,
/// found through the host's class registry. Main thread only.
/// </summary>
[Dashway.Host.ContentClass]
public class ADMgr
{
    /// <summary>Name of a unit class: {0} the kind class, {1} the network name.</summary>
    public const string ADCLASSNAMEFORMAT = "TernBasic.AD.{0}_{1}";

    /// <summary>Name of a manager class, + the network name.</summary>
    public const string ADMGRCLASSPREFIX = "TernBasic.AD.ADMgr_";

    /// <summary>Resource name of a unit list: network name + this.</summary>
    public const string ADCONFIGSUFFIX = "Config_Android";

    /// <summary>Every step of every unit: (network, kind, unit id, step); the center binds it.</summary>
    public Action<ADMgrType, ADType, string, int>? OnStatistic;

    /// <summary>The host the manager was made in (its class registry, resources and clock).</summary>
    public GameHost Host { get; private set; } = null!;

    public ADMgrType m_type;
    public List<ADBase> adItems = null!;
    public ADConfig? adconfig;
    /// <summary>Unit id to kind, built on first use.</summary>
    public Dictionary<string, ADType>? TypeDic;
    /// <summary>Kind to unit class, including the answer that there is none.</summary>
    public readonly Dictionary<ADType, Type?> ADTypeCache = new();

    /// <summary>
    /// The network's manager, or null when no class "TernBasic.AD.ADMgr_" + network name is known
    /// (nothing is logged: a network without an adapter is a normal answer).
    /// </summary>
    public static ADMgr? Creat(GameHost host, ADMgrType type)
    {
        var types = host.Assets.Types;
        var name = ADMGRCLASSPREFIX + type;
        var cls = types.Find(name);
        if (cls is null || !typeof(ADMgr).IsAssignableFrom(cls)) return null;
        var mgr = types.Create<ADMgr>(name);
        if (mgr is null) return null;
        mgr.Host = host;
        mgr.m_type = type;
        mgr.OnInit();
        return mgr;
    }

    /// <summary>The empty unit list and the network's unit list resource. Adapters extend it to start their SDK.</summary>
    public virtual void OnInit()
    {
        adItems = new List<ADBase>();
        OnLoadCfg();
    }

    /// <summary>Reads the packed unit list; a missing one, or one that is not an <see cref="ADConfig"/>, leaves <see cref="adconfig"/> null.</summary>
    protected virtual void OnLoadCfg()
    {
        var assets = Host.Assets;
        var name = m_type + ADCONFIGSUFFIX;
        adconfig = assets.LoadResource<object>(name) as ADConfig;
    }

    /// <summary>The kind of unit <paramref name="id"/> in the unit list; <see cref="ADType.None"/> when unlisted or without a list.</summary>
    public ADType GetADType(string id)
    {
        if (adconfig is null) return ADType.None;
        if (TypeDic is null)
        {
            TypeDic = new Dictionary<string, ADType>(StringComparer.Ordinal);
            for (var kind = ADType.None; kind <= ADType.Banner; kind++)
            {
                var info = adconfig.GetADInfo(kind);
                if (info is null) continue;
                // A unit id listed under two kinds ends with the later one.
                foreach (var entry in info) TypeDic[entry.adUnitId] = kind;
            }
        }
        return TypeDic.TryGetValue(id, out var t) ? t : ADType.None;
    }

    /// <summary>
    /// Makes a unit of kind <paramref name="type"/> from the first free entry of that kind (whose unit id is
    /// <paramref name="id"/> when given); null when there is none or no unit class for the kind. The new
    /// unit starts loading at once.
    /// </summary>
    public ADBase? CreatAD(ADType type, string id)
    {
        var info = adconfig?.GetADInfo(type);
        if (info is null) return null;
        ADConfig.ADStruct? entry = null;
        foreach (var e in info)
        {
            if (e is null || e.used) continue;
            if (!string.IsNullOrEmpty(id) && e.adUnitId != id) continue;
            entry = e;
            break;
        }
        if (entry is null) return null;
        var cls = UnitClass(type);
        if (cls is null) return null;
        var unit = Host.Assets.Types.Create<ADBase>(cls.FullName);
        if (unit is null) return null;
        unit.ADType = type;
        unit.m_mgr = this;
        unit.m_cfg = entry;
        unit.__OnLoad();
        adItems.Add(unit);
        return unit;
    }

    /// <summary>Once per frame from the center: the main-thread queue first, then every unit (or its unloading).</summary>
    public virtual void OnUpdate()
    {
        MSynchronizationContext.Instance.RunQueued();
        for (int i = 0; i < adItems.Count; i++)
        {
            var unit = adItems[i];
            if (unit.__clear)
            {
                unit.__OnUnLoad();
                adItems.RemoveAt(i);
                i--;
            }
            else
            {
                unit.__OnUpdate();
            }
        }
    }

    /// <summary>Marks every unit for unloading and forgets them at once. Adapters may extend it.</summary>
    public virtual void Clear()
    {
        foreach (var unit in adItems) unit.__clear = true;
        adItems.Clear();
    }

    /// <summary>Step <paramref name="state"/> (0 load started, 1 loaded, 2 play started, 3 result without error) of a unit.</summary>
    public void SendStatistic(int state, ADType adtype, string id) => OnStatistic?.Invoke(m_type, adtype, id, state);

    /// <summary>The kind's class name: "ADRewardedVideo" … "ADBanner"; null outside 1 to 5.</summary>
    public static string? KindClassName(ADType type) => type switch
    {
        ADType.RewardedVideo => nameof(ADRewardedVideo),
        ADType.InterstitialVideo => nameof(ADInterstitialVideo),
        ADType.Interstitial => nameof(ADInterstitial),
        ADType.Native => nameof(ADNative),
        ADType.Banner => nameof(ADBanner),
        _ => null,
    };

    private static Type? KindClass(ADType type) => type switch
    {
        ADType.RewardedVideo => typeof(ADRewardedVideo),
        ADType.InterstitialVideo => typeof(ADInterstitialVideo),
        ADType.Interstitial => typeof(ADInterstitial),
        ADType.Native => typeof(ADNative),
        ADType.Banner => typeof(ADBanner),
        _ => null,
    };

    private Type? UnitClass(ADType type)
    {
        if (ADTypeCache.TryGetValue(type, out var cached)) return cached;
        Type? found = null;
        var kindName = KindClassName(type);
        var kind = KindClass(type);
        if (kindName is not null && kind is not null)
        {
            var cls = Host.Assets.Types.Find(string.Format(ADCLASSNAMEFORMAT, kindName, m_type));
            // The unit must be of its kind: the wrappers of banners and native ads rely on it.
            if (cls is not null && kind.IsAssignableFrom(cls) && !cls.IsAbstract) found = cls;
        }
        ADTypeCache[type] = found;
        return found;
    }
}
