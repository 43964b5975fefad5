/*
 * Checks how ADPlayHelper plays a chain of ad rules, and how DalayDo runs delayed actions. The
 * tests stand in for the ad network by calling the units' callbacks by hand: a load result, a
 * reward, then a close. The helper reports through OnLoad and OnPlay, where null means success and
 * a string is the error. It must be loaded before it is played, since Load subscribes it to the
 * center and useing shows whether it still is.
 */
using TernBasic.AD;

namespace Dashway.Tests.Ads;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ADPlayHelperTests
{
    /// <summary>A center with rule 0 (rewarded) and rule 2 (interstitial) loaded, and a helper for [0, 2].</summary>
    private static (AdHost T, ADPlayHelper Helper, List<string?> Played, List<int> Asked) Setup(bool? allowFollowUp, bool loadInterstitial = true)
    {
        var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(2);
        t.Unit("rv-a").OnLoadOver(null);
        // Left unanswered, the interstitial counts as not loaded when the chain reaches it.
        if (loadInterstitial) t.Unit("int-a").OnLoadOver(null);
        var helper = new ADPlayHelper(t.Center, [0, 2]);
        var played = new List<string?>();
        var asked = new List<int>();
        helper.OnPlay += played.Add;
        // With null no check is installed at all, which differs from a check that answers false.
        if (allowFollowUp is bool allow) helper.OnCheck = i => { asked.Add(i); return allow; };
        return (t, helper, played, asked);
    }

    [Fact]
    public void AFollowUpThatIsRefusedIsNotPlayedAndTheChainSucceeds()
    {
        var (t, helper, played, asked) = Setup(allowFollowUp: false);
        // Setup hands the host over to its caller, so each test disposes it.
        using var _ = t;
        helper.Load();
        helper.Play();
        ((ADRewardedVideo)t.Unit("rv-a")).PlayResult(true);
        t.Unit("rv-a").OnClose();

        Assert.Equal([(string?)null], played);
        // The check receives the position in [0, 2], not the rule number, and is not asked about
        // the main rule at position 0.
        Assert.Equal([1], asked);
        Assert.False(t.Unit("int-a").IsPlaying);
        Assert.False(helper.useing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAllowedFollowUpPlaysAndOnlyTheMainRuleDecides(bool followUpLoaded)
    {
        var (t, helper, played, _) = Setup(allowFollowUp: true, loadInterstitial: followUpLoaded);
        using var disposeT = t;
        helper.Load();
        helper.Play();
        ((ADRewardedVideo)t.Unit("rv-a")).PlayResult(true);
        t.Unit("rv-a").OnClose();

        if (!followUpLoaded)
        {
            // "ADRule no load" from the follow-up ends the chain with success at once.
            Assert.Equal([(string?)null], played);
            return;
        }
        Assert.True(t.Unit("int-a").IsPlaying);
        // The result is held back while the follow-up plays; OnPlay is raised once that has ended.
        Assert.Empty(played);
        t.Unit("int-a").OnShowFail("broken"); // a failing follow-up still ends in success
        Assert.Equal([(string?)null], played);
    }

    [Fact]
    public void AMainRuleFailureEndsTheChainWithItsErrorAndUnsubscribes()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        var helper = new ADPlayHelper(t.Center, [0, 2]);
        var played = new List<string?>();
        helper.OnPlay += played.Add;
        helper.Load(); // nothing has loaded yet
        helper.Play();

        // The same message from a follow-up counts as success; from the main rule it is passed on
        // as the error.
        Assert.Equal(["ADRule no load"], played);
        Assert.False(helper.useing);
    }

    [Fact]
    public void AMainRuleLoadErrorIsReportedAndUnsubscribes()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        // The rule file has no rule 7, so the error arrives during Load, without any Play.
        var helper = new ADPlayHelper(t.Center, [7, 2]);
        var loaded = new List<string?>();
        helper.OnLoad += loaded.Add;
        helper.Load();

        Assert.Equal(["no rule"], loaded);
        Assert.False(helper.useing);
    }

    [Fact]
    public void ASecondLoadWhileSubscribedDoesNothingAndAPlayWithoutLoadRaisesNothing()
    {
        var (t, helper, played, _) = Setup(allowFollowUp: null);
        using var disposeT = t;
        // Drops the requests made during Setup, so that only the helper's own are counted.
        t.Loads.Clear();
        helper.Load();
        helper.Load();
        Assert.Equal(2, t.Loads.Count); // rules 0 and 2 once each

        // Once released, the helper no longer hears the center: the ad still plays, but OnPlay
        // stays silent.
        helper.Release();
        helper.Play();
        t.Unit("rv-a").OnClose();
        Assert.Single(t.Plays); // the center played and reported
        Assert.Empty(played);
    }

    [Fact]
    public void DelayedActionsCountUpdatesOrGameSecondsAndStandStillWithTheGame()
    {
        using var t = new AdHost();
        var d = new DalayDo(t.Host.Time);
        var ran = new List<string>();
        d.DoFrame(3, () => ran.Add("frame"));
        d.DoSecond(0.5f, () => ran.Add("second"));
        // An action added while the list is being walked runs in that same walk if its count is 0,
        // so it comes first in the list.
        d.DoFrame(1, () => d.DoFrame(0, () => ran.Add("added in the walk")));

        t.Frame(); d.OnUpdata();
        Assert.Equal(["added in the walk"], ran);
        t.Frame(); d.OnUpdata();
        t.Frame(); d.OnUpdata();
        Assert.Equal(["added in the walk", "frame"], ran);

        t.Host.Time.TimeScale = 0f;
        // Frames still pass here, but game time stands still, so the half second makes no
        // progress.
        for (int i = 0; i < 60; i++) { t.Frame(); d.OnUpdata(); }
        Assert.DoesNotContain("second", ran);
        t.Host.Time.TimeScale = 1f;
        // Stops as soon as the action has run; 30 frames is the upper limit, not the exact moment.
        for (int i = 0; i < 30 && !ran.Contains("second"); i++) { t.Frame(); d.OnUpdata(); }
        Assert.Contains("second", ran);
    }
}
