using Dashway.Host;
using TernBasic.AD;

namespace Dashway.Tests.Ads;

/// <summary>
/// A network adapter driven by the test: loads and plays wait until the test answers for the SDK
/// through the unit's adapter callbacks. Registered under Mintegral's adapter names.
/// </summary>
internal static class ScriptedNetwork
{
    public const ADMgrType Network = ADMgrType.Mintegral;

    public static void Register(GameHost host, ScriptedConfig config)
    {
        var types = host.Assets.Types;
        types.Register<ScriptedMgr>(ADMgr.ADMGRCLASSPREFIX + Network);
        types.Register<ScriptedRewarded>(Name(ADType.RewardedVideo));
        types.Register<ScriptedInterstitial>(Name(ADType.Interstitial));
        types.Register<ScriptedBanner>(Name(ADType.Banner));
        host.Assets.RegisterResource(Network + ADMgr.ADCONFIGSUFFIX, config);
    }

    private static string Name(ADType kind) => string.Format(ADMgr.ADCLASSNAMEFORMAT, ADMgr.KindClassName(kind), Network);
}

internal sealed class ScriptedConfig : ADConfig
{
    public readonly Dictionary<ADType, List<ADStruct>> Lists = new();

    public ScriptedConfig Add(ADType kind, params string[] ids)
    {
        if (!Lists.TryGetValue(kind, out var list)) Lists[kind] = list = new List<ADStruct>();
        foreach (var id in ids) list.Add(new ADStruct { adUnitId = id });
        return this;
    }

    public override IReadOnlyList<ADStruct>? GetADInfo(ADType type) => Lists.TryGetValue(type, out var l) ? l : null;
}

internal sealed class ScriptedMgr : ADMgr
{
}

/// <summary>Counts what the framework asked of the SDK.</summary>
internal interface IScripted
{
    int LoadsAsked { get; }
    int PlaysAsked { get; }
}

internal sealed class ScriptedRewarded : ADRewardedVideo, IScripted
{
    public int LoadsAsked { get; private set; }
    public int PlaysAsked { get; private set; }
    public override void __LoadInner() => LoadsAsked++;
    public override void __PlayInner() => PlaysAsked++;
}

internal sealed class ScriptedInterstitial : ADInterstitial, IScripted
{
    public int LoadsAsked { get; private set; }
    public int PlaysAsked { get; private set; }
    public override void __LoadInner() => LoadsAsked++;
    public override void __PlayInner() => PlaysAsked++;
}

internal sealed class ScriptedBanner : ADBanner, IScripted
{
    public int LoadsAsked { get; private set; }
    public int PlaysAsked { get; private set; }
    public override void __LoadInner() => LoadsAsked++;
    // A banner is on screen as soon as it is shown.
    public override void __PlayInner()
    {
        PlaysAsked++;
        OnShow();
    }
}
