using Dashway.Screens.Playing;

namespace Dashway.Core;

/// <summary>
/// The breaks in play an ad may take, held by the controller (<see cref="GameMain.Ads"/>): the timed
/// interstitial (offered at a break once its interval is over), the interstitial on a return to the
/// app, which full-screen ad is playing, and the pause of the run while a full-screen ad covers it.
/// Main thread.
/// </summary>
public sealed class AdBreaks
{
    /// <summary>Interstitial rule of the AD center.</summary>
    public const int InterstitialRule = 2;

    private readonly GameMain _gm;

    /// <summary>An interstitial is loaded and ready.</summary>
    private bool isLoad;

    /// <summary>The state and time scale a full-screen ad paused, while it shows.</summary>
    private (GameMain.GameState State, float TimeScale)? _heldForAd;

    internal AdBreaks(GameMain gm)
    {
        this._gm = gm;
        LastTime = DateTime.Now;
    }

    /// <summary>Which full-screen ad is playing (or wanted: the rewarded video's screen sets Award).</summary>
    public GameMain.ADType Playing;

    /// <summary>When the last timed interstitial played; the start time at first.</summary>
    public DateTime LastTime;

    /// <summary>An interstitial is loaded and ready.</summary>
    public bool IsLoaded => isLoad;

    /// <summary>The center, once it is made (with the second frame).</summary>
    private TernBasic.AD.ADCenter? Center => _gm.ADCenter;

    /// <summary>A break in play: the timed interstitial, offered when the minutes component of the time since the last one is 3 or more.</summary>
    public void Offer()
    {
        int m = (DateTime.Now - LastTime).Minutes;
        if (m < 3 || Playing != GameMain.ADType.None || !IntervalOver(sinceStart: false)) return;
        if (isLoad)
        {
            Playing = GameMain.ADType.MinuCha;
            Center?.Play(InterstitialRule);
        }
        else
        {
            Center?.Load(InterstitialRule);
        }
    }

    /// <summary>
    /// Coming back from the background offers the interstitial, once its interval is over (counted from
    /// its last play and from the start) and not over a result whose panel has not shown yet.
    /// </summary>
    public void AppResumed()
    {
        if (Playing != GameMain.ADType.None) return;
        if (!IntervalOver(sinceStart: true) || _gm.UIMgr?.GetUIByPath(UI_Playing.Path) is UI_Playing { ResultPending: true }) return;
        if (isLoad)
        {
            Playing = GameMain.ADType.PauseCha;
            Center?.Play(InterstitialRule);
        }
        else
        {
            Center?.Load(InterstitialRule);
        }
    }

    /// <summary>
    /// The interstitial rule's own interval (its PlayDur in the rule file) has passed since its last play
    /// began and, with <paramref name="sinceStart"/>, since the app started: interstitials come at most once
    /// an interval, and a return to the app soon after its start brings none. False while no rule is known.
    /// </summary>
    public bool IntervalOver(bool sinceStart)
    {
        if (Center?.GetRule(InterstitialRule) is not { } rule) return false;
        double now = _gm.Host.Time.RealTimeSinceStart;
        return now >= rule.nextPlayTime && (!sinceStart || now >= rule.PlayDur);
    }

    /// <summary>AD center load result: rule <paramref name="a"/>, error text <paramref name="b"/> (null on success).</summary>
    public void LoadBack(int a, string? b)
    {
        if (a != InterstitialRule) return;
        isLoad = b is null;
    }

    /// <summary>AD center play result: rule <paramref name="a"/>, error text <paramref name="b"/> (null on success).</summary>
    public void PlayBack(int a, string? b)
    {
        if (a != InterstitialRule) return;
        if (b is null)
        {
            if (Playing == GameMain.ADType.MinuCha)
            {
                LastTime = DateTime.Now;
                _gm.SendAnalytics("ad_2time");
            }
            else if (Playing == GameMain.ADType.PauseCha)
            {
                _gm.SendAnalytics("ab_back_if");
            }
        }
        Playing = GameMain.ADType.None;
        Center?.Load(InterstitialRule);
    }

    /// <summary>
    /// A full-screen ad opened: a run being played (or its map overview) pauses and the music is held
    /// until <see cref="Release"/>. Returns whether it held anything.
    /// </summary>
    public bool Hold()
    {
        if (_heldForAd is not null) return false;
        var time = _gm.Host.Time;
        _heldForAd = (_gm.CurrState, time.TimeScale);
        if (_gm.CurrState is GameMain.GameState.Play or GameMain.GameState.Show)
        {
            _gm.CurrState = GameMain.GameState.Pause;
            time.TimeScale = 0f;
        }
        _gm.AudioMgr?.Hold(TernBasic.Common.AudioType.back, true);
        return true;
    }

    /// <summary>The full-screen ad closed: the run goes on where it was paused, and so does the music.</summary>
    public void Release()
    {
        if (_heldForAd is not { } held) return;
        _heldForAd = null;
        // Only a pause the ad made is lifted: a run the player paused stays paused.
        if (held.State is GameMain.GameState.Play or GameMain.GameState.Show && _gm.CurrState == GameMain.GameState.Pause)
        {
            _gm.CurrState = held.State;
            _gm.Host.Time.TimeScale = held.TimeScale;
        }
        _gm.AudioMgr?.Hold(TernBasic.Common.AudioType.back, false);
    }
}
