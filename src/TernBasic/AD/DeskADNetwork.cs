using Dashway.Host;

namespace TernBasic.AD;

/// <summary>
/// Puts the desktop test network in the place of a network's adapter: its manager and unit classes
/// become findable under that network's adapter names ("TernBasic.AD.ADMgr_ADMOB",
/// "TernBasic.AD.ADRewardedVideo_ADMOB", ...). Its unit list is the resource network name +
/// "Config_Android", a <see cref="DeskADConfig"/> record. Main thread, once at start.
/// </summary>
public static class DeskADNetwork
{
    public static void Register(TypeRegistry types, ADMgrType network)
    {
        types.Register<DeskADMgr>(ADMgr.ADMGRCLASSPREFIX + network);
        Unit<DeskRewardedVideo>(types, ADType.RewardedVideo, network);
        Unit<DeskInterstitialVideo>(types, ADType.InterstitialVideo, network);
        Unit<DeskInterstitial>(types, ADType.Interstitial, network);
        Unit<DeskNative>(types, ADType.Native, network);
        Unit<DeskBanner>(types, ADType.Banner, network);
    }

    private static void Unit<T>(TypeRegistry types, ADType kind, ADMgrType network) =>
        types.Register<T>(string.Format(ADMgr.ADCLASSNAMEFORMAT, ADMgr.KindClassName(kind), network));
}
