using Dashway.Host;
using TernBasic.AD;

namespace Dashway;

// The AD center and the interstitial's timing: it is made once the first frame is on screen and pumped every
// frame; a break in play may show the interstitial once its interval is over, and a full-screen ad pauses the run.
public partial class GameMain
{
    /// <summary>The network the desktop test network stands in for; the packed rule file names its ads.</summary>
    public const ADMgrType DeskNetwork = ADMgrType.ADMOB;

    /// <summary>The AD center (rule 2 the interstitial, rules 0 and 1 the rewarded video and its follow-up); made with the second frame, null before.</summary>
    public TernBasic.AD.ADCenter ADCenter = null!;

    private void CreateADCenter()
    {
        // No network SDK runs on the desktop: the test network takes the place of its adapter.
        DeskADNetwork.Register(Assets.Types, DeskNetwork);
        ADCenter = new TernBasic.AD.ADCenter(Host, GameConst.ADCfgUrl(ServerAddress), (key, targets) => SendAnalyticsEvent(key, targets));
    }

    /// <summary>Interstitial rule of the AD center.</summary>
    private const int InterstitialRule = 2;

    /// <summary>The timed interstitial: offered when the minutes component of the time since the last one is 3 or more.</summary>
    public void ADLoad()
    {
        int m = (DateTime.Now - LastTime).Minutes;
        if (m < 3 || CurrADType != ADType.None || !InterstitialIntervalOver(sinceStart: false)) return;
        if (isLoad)
        {
            CurrADType = ADType.MinuCha;
            ADCenter?.Play(InterstitialRule);
        }
        else
        {
            ADCenter?.Load(InterstitialRule);
        }
    }

    /// <summary>
    /// The interstitial rule's own interval (its PlayDur in the rule file) has passed since its last play
    /// began and, with <paramref name="sinceStart"/>, since the app started: interstitials come at most once
    /// an interval, and a return to the app soon after its start brings none. False while no rule is known.
    /// </summary>
    public bool InterstitialIntervalOver(bool sinceStart)
    {
        if (ADCenter?.GetRule(InterstitialRule) is not { } rule) return false;
        double now = Host.Time.RealTimeSinceStart;
        return now >= rule.nextPlayTime && (!sinceStart || now >= rule.PlayDur);
    }

    /// <summary>AD center load result: rule <paramref name="a"/>, error text <paramref name="b"/> (null on success).</summary>
    public void LoadBack(int a, string? b)
    {
        if (a != InterstitialRule) return;
        isLoad = b is null;
    }

    /// <summary>AD center play result: rule <paramref name="a"/>, error text <paramref name="b"/> (null on success).</summary>
    public void PlayADBack(int a, string? b)
    {
        if (a != InterstitialRule) return;
        if (b is null)
        {
            if (CurrADType == ADType.MinuCha)
            {
                LastTime = DateTime.Now;
                SendAnalytics("ad_2time");
            }
            else if (CurrADType == ADType.PauseCha)
            {
                SendAnalytics("ab_back_if");
            }
        }
        CurrADType = ADType.None;
        ADCenter?.Load(InterstitialRule);
    }

    /// <summary>An interstitial is loaded and ready.</summary>
    public bool IsInterstitialLoaded => isLoad;

    /// <summary>The state and time scale a full-screen ad paused, while it shows.</summary>
    private (GameState State, float TimeScale)? heldForAd;

    /// <summary>
    /// A full-screen ad opened: a run being played (or its map overview) pauses and the music is held
    /// until <see cref="ReleaseAfterFullScreenAd"/>. Returns whether it held anything.
    /// </summary>
    public bool HoldForFullScreenAd()
    {
        if (heldForAd is not null) return false;
        heldForAd = (CurrState, Host.Time.TimeScale);
        if (CurrState is GameState.Play or GameState.Show)
        {
            CurrState = GameState.Pause;
            Host.Time.TimeScale = 0f;
        }
        AudioMgr?.Hold(TernBasic.Common.AudioType.back, true);
        return true;
    }

    /// <summary>The full-screen ad closed: the run goes on where it was paused, and so does the music.</summary>
    public void ReleaseAfterFullScreenAd()
    {
        if (heldForAd is not { } held) return;
        heldForAd = null;
        // Only a pause the ad made is lifted: a run the player paused stays paused.
        if (held.State is GameState.Play or GameState.Show && CurrState == GameState.Pause)
        {
            CurrState = held.State;
            Host.Time.TimeScale = held.TimeScale;
        }
        AudioMgr?.Hold(TernBasic.Common.AudioType.back, false);
    }
}
