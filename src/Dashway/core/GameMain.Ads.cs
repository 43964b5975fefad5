using Dashway.Host;
using TernBasic.AD;

namespace Dashway;

// The AD center: made once the first frame is on screen and pumped every frame; its interstitial results go to
// the breaks in play (Ads).
public partial class GameMain
{
    /// <summary>The network the desktop test network stands in for; the packed rule file names its ads.</summary>
    public const ADMgrType DeskNetwork = ADMgrType.ADMOB;

    /// <summary>The AD center (rule 2 the interstitial, rules 0 and 1 the rewarded video and its follow-up); made with the second frame, null before.</summary>
    public TernBasic.AD.ADCenter ADCenter = null!;

    /// <summary>The breaks in play an ad may take: the interstitial's timing and the pause of a full-screen ad.</summary>
    public AdBreaks Ads { get; private set; } = null!;

    private void CreateADCenter()
    {
        // No network SDK runs on the desktop: the test network takes the place of its adapter.
        DeskADNetwork.Register(Assets.Types, DeskNetwork);
        ADCenter = new TernBasic.AD.ADCenter(Host, GameConst.ADCfgUrl(ServerAddress), (key, targets) => SendAnalyticsEvent(key, targets));
    }
}
