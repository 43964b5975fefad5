/*
 * Exercises the rule-file parser, the AD center and the ad units behind it, with a scripted
 * network standing in for real ads. Most tests build an AdHost, whose center applies the rule file
 * on the first Load and makes the units, which then start loading. The test next plays the
 * network's part by calling OnLoadOver, OnShowFail, PlayResult or OnClose on a unit, and reads the
 * center's answers from the Loads and Plays lists. A null error in those lists means success. Time
 * moves only when a test runs frames, and each AdHost frame ends with the center's update.
 */
using TernBasic.AD;

namespace Dashway.Tests.Ads;

/// <summary>
/// AdHost resets the synchronization context and changes log channels that belong to the whole
/// process, so these tests share a collection, which xunit runs one test at a time.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ADCenterTests
{
    [Fact]
    public void ARuleFileReadsItsMembersByExactNameAndIgnoresTheRest()
    {
        // The trailing lower-case "adinfo" is a trap: with names matched regardless of case, its
        // empty list would compete with the real ADInfo and the single entry below could be lost.
        var cfg = ADCenterConfig.Parse("""
            { "ADInfo": [ { "Id": 3, "ADMgrType": 2, "ADId": "u1", "Extra": true } ],
              "RuleInfo": [ { "Id": 7, "Ads": [3, 9], "PlayDur": 12.5 }, { "Id": 8 } ],
              "Comment": "ignored", "adinfo": [] }
            """, out var error);

        Assert.Null(error);
        var ad = Assert.Single(cfg!.ADInfo);
        Assert.Equal((3, 2, "u1"), (ad.Id, ad.ADMgrType, ad.ADId));
        Assert.Equal([3, 9], cfg.RuleInfo[0].Ads);
        Assert.Equal(12.5f, cfg.RuleInfo[0].PlayDur);
        Assert.Empty(cfg.RuleInfo[1].Ads); // absent members keep their defaults
        // An empty object is a valid file, and its lists are empty rather than null, so callers
        // can walk them unchecked.
        Assert.Empty(ADCenterConfig.Parse("{}", out _)!.ADInfo);
    }

    /// <summary>
    /// The second value is text the error must contain. For a wrongly typed member it is the JSON
    /// path, so an Id given as "seven" in the first rule must be reported at $.RuleInfo[0].Id. A
    /// bare null is well-formed JSON but still gives no configuration.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"ADInfo\": [", "" },
        { "not json", "" },
        { "{ \"ADInfo\": 5 }", "$.ADInfo" },
        { "{ \"RuleInfo\": [ { \"Id\": \"seven\" } ] }", "$.RuleInfo[0].Id" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadRuleFileGivesAReasonNamingThePlace(string text, string place)
    {
        var cfg = ADCenterConfig.Parse(text, out var error);
        Assert.Null(cfg);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(place, error);
    }

    [Fact]
    public void ABadPackedRuleFileIsReportedAndEveryRuleAnswersNoRule()
    {
        // Ads is a string where a list is expected. That refuses the whole file, so rule 2 does
        // not exist although its Id was readable.
        using var t = new AdHost(ruleFile: "{ \"RuleInfo\": [ { \"Id\": 2, \"Ads\": \"x\" } ] }");
        t.Center.Load(2);
        t.Center.Play(2);

        Assert.Equal([(2, "no rule")], t.Loads);
        Assert.Equal("no rule", Assert.Single(t.Plays).Error);
        // Load and Play both needed the rules, yet the bad file is reported once, with the
        // resource name and the place in a single line.
        var line = Assert.Single(t.Errors);
        Assert.Contains("ADRuleCfg_Android", line);
        Assert.Contains("$.RuleInfo[0].Ads", line);
    }

    [Fact]
    public void AMissingPackedRuleFileIsLoggedOnceAndAppliesAnEmptyFile()
    {
        // No rule file is registered here, so the center finds none. It still ends up with a
        // configuration object, and the second Load adds an answer but no second error line.
        using var t = new AdHost();
        t.Center.Load(0);
        t.Center.Load(0);

        Assert.Equal([(0, "no rule"), (0, "no rule")], t.Loads);
        Assert.Equal(["[sys]InitLocalConfig NO File:ADRuleCfg_Android"], t.Errors);
        Assert.NotNull(t.Center.m_cfg);
    }

    [Fact]
    public void EntriesTheCenterCannotUseAreLoggedAndLeftOut()
    {
        // Traced in order: rv-a is kept under id 1, "unlisted" is unknown to the scripted network,
        // int-a repeats id 1, and the TopOn entry ends the reading before ban-a. Rule 7 then names
        // ids 2 and 99 and rule 9 names id 5, none of which exists, so both rules are dropped.
        var file = AdHost.RuleFile(
            [(1, AdHost.Net, "rv-a"), (2, AdHost.Net, "unlisted"), (1, AdHost.Net, "int-a"), (4, (int)ADMgrType.TopOn, "x"), (5, AdHost.Net, "ban-a")],
            [(0, [1], 0f), (7, [2, 99], 0f), (9, [5], 0f)]);
        using var t = new AdHost(ruleFile: file);
        t.Center.Load(7);
        t.Center.Load(9);

        // TopOn has no adapter: the rest of the list (ban-a) is not read, without a message.
        Assert.Equal(["[sys]NO AD:unlisted", "[sys]adIDic contain:1"], t.Errors);
        Assert.Equal([(7, "no rule"), (9, "no rule")], t.Loads);
        // A repeated id is logged, but its unit is made all the same: int-a is in the list
        // although id 1 leads to an earlier entry.
        Assert.Equal(["rv-a", "int-a"], t.Center.ados.Select(a => a.ADId));
        Assert.Single(t.Center.ADMgrs);
    }

    [Fact]
    public void TheFirstAdThatAnswersWithSuccessIsChosenAndLaterAnswersAreIgnored()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(2); // applies the file; every unit starts loading when made
        // rv-b answers before rule 0 has been asked to load, so its success has to be remembered
        // by the unit, not by the rule.
        t.Unit("rv-b").OnLoadOver(null);
        t.Loads.Clear();

        t.Center.Load(0);
        Assert.Equal([(0, (string?)null)], t.Loads); // rv-b was loaded: chosen at once
        // rv-a stands first in the rule's list, but the order of answers decides, so its late
        // success neither reports again nor replaces rv-b.
        t.Unit("rv-a").OnLoadOver(null);
        Assert.Single(t.Loads);
        Assert.Same(t.Center.GetADOByADId("rv-b"), t.Center.GetRule(0)!.cur);
    }

    [Fact]
    public void WhenEveryAdFailsOneResultCarriesTheLastError()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(0);
        // One failure is held back because rv-b may still succeed; its text is dropped once the
        // second failure arrives.
        t.Unit("rv-a").OnLoadOver("no fill A");
        Assert.Empty(t.Loads);
        t.Unit("rv-b").OnLoadOver("no fill B");

        Assert.Equal([(0, "no fill B")], t.Loads);
        t.Center.Play(0);
        Assert.Equal("ADRule no load", Assert.Single(t.Plays).Error);
    }

    [Fact]
    public void PlaysWithinTheIntervalAreRefusedOnTheRealTimeClockEvenWhenTheFirstFailed()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(0);
        t.Unit("rv-a").OnLoadOver(null);
        t.Center.Play(0);
        // A failed show without a text is reported as "ShowFail". The 30 s interval of rule 0 has
        // begun nevertheless.
        t.Unit("rv-a").OnShowFail(null);
        // rv-b must be loaded and chosen before the second Play, so that the interval is the sole
        // ground for refusal and the error is not "ADRule no load".
        t.Unit("rv-b").OnLoadOver(null);
        t.Center.Load(0);
        t.Center.Play(0);
        Assert.Equal([(string?)"ShowFail", "ADRule In CD"], t.Plays.Select(p => p.Error));

        // The game is paused: game time stands still, the interval still runs out.
        t.Host.Time.TimeScale = 0f;
        // 30.1 s lies just past the 30 s interval.
        t.RealSeconds(30.1);
        t.Center.Play(0);
        Assert.True(t.Unit("rv-b").IsPlaying); // shown; its result comes with its close
        Assert.Equal(2, t.Plays.Count);
    }

    [Fact]
    public void ALoadWithNoAnswerIsLostAfter600SecondsWithoutAReport()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(2);
        var unit = t.Unit("int-a");
        Assert.Equal(LoadStateTypt.Loading, unit.loadstate);
        // One-second frames keep the ten-minute wait down to about 600 frames.
        t.Driver.FrameTime = 1f;
        t.RealSeconds(599);
        Assert.Equal(LoadStateTypt.Loading, unit.loadstate);
        t.RealSeconds(2);

        Assert.Equal(LoadStateTypt.NoFile, unit.loadstate);
        // The rule's listeners hear nothing of the timeout, so a caller must not count on a result
        // for every Load.
        Assert.Empty(t.Loads);
        t.Center.Load(2); // starts over
        // The first request was made when the unit was created, the second by the Load above.
        Assert.Equal(2, ((IScripted)unit).LoadsAsked);
    }

    [Fact]
    public void AResultRaisedOnAWorkerThreadReachesTheRuleOnlyInTheManagersUpdate()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(0);
        var unit = (ADRewardedVideo)t.Unit("rv-a");
        unit.OnLoadOver(null);
        t.Center.Play(0);
        Assert.Equal(1, ((IScripted)unit).PlaysAsked);

        var worker = new Thread(() =>
        {
            unit.PlayResult(true);
            unit.OnClose();
        });
        worker.Start();
        // Joining first proves that the callbacks are waiting in the queue and are not merely
        // late.
        worker.Join();
        Assert.Empty(t.Plays);
        Assert.True(unit.IsPlaying); // nothing of the callback ran off the main thread
        // One entry comes from PlayResult and one from OnClose; they must run in that order for
        // the close to count as a completed play.
        Assert.Equal(2, MSynchronizationContext.Instance.QueuedCount);

        // The center is updated directly, without a host frame, which shows that its own update
        // empties the queue.
        t.Center.OnUpdate();
        var play = Assert.Single(t.Plays);
        Assert.Equal((0, (string?)null), (play.Rule, play.Error));
        Assert.Equal(Environment.CurrentManagedThreadId, play.Thread);
        Assert.False(unit.IsPlaying);
        Assert.Null(t.Center.GetRule(0)!.cur);
    }

    /// <summary>
    /// Pairs the name of an ending, which the switch in the test turns into calls, with the error
    /// the rule must report; null stands for a rewarded play.
    /// </summary>
    public static TheoryData<string, string?> Endings => new()
    {
        { "closed before the reward", "no play complete" },
        { "closed with the reward", null },
        { "show failed without a text", "ShowFail" },
        { "show failed with a text", "no network" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ARewardedPlayEndsWithItsFailureText(string ending, string? expected)
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(0);
        var unit = (ADRewardedVideo)t.Unit("rv-a");
        unit.OnLoadOver(null);
        t.Center.Play(0);
        switch (ending)
        {
            case "closed before the reward": unit.OnClose(); break;
            case "closed with the reward": unit.PlayResult(true); unit.OnClose(); break;
            case "show failed without a text": unit.OnShowFail(""); break;
            default: unit.OnShowFail("no network"); break;
        }
        unit.OnClose(); // a second close, not playing: nothing more

        Assert.Equal([(0, expected)], t.Plays.Select(p => (p.Rule, p.Error)));
        Assert.False(unit.CanPlay);
        bool closed = ending.StartsWith("closed");
        t.Frames(40); // the base close loads again after half a second of game time; a failed show does not
        // The request made at creation counts as one, so 2 means a single reload after the close
        // and 1 means none.
        Assert.Equal(closed ? 2 : 1, ((IScripted)unit).LoadsAsked);
    }

    [Fact]
    public void EachStepOfAUnitSendsOneStatisticsLineToTheOwnService()
    {
        // After the prefix come two numbers for network and ad type, then the unit id and the
        // step.
        Assert.Equal("A--D--S+0+1+u1+0", ADCenter.StatisticLine(ADMgrType.ADMOB, ADType.RewardedVideo, "u1", 0));
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(2);
        var unit = t.Unit("int-a");
        unit.OnLoadOver(null);
        t.Center.Play(2);
        unit.OnClose();

        // Applying the file makes the other units load too, and they send lines of their own, so
        // the list is narrowed to int-a.
        var mine = t.Stats.Where(s => s.Key.Contains("+int-a+")).ToList();
        Assert.Equal(["A--D--S+2+3+int-a+0", "A--D--S+2+3+int-a+1", "A--D--S+2+3+int-a+2", "A--D--S+2+3+int-a+3"], mine.Select(s => s.Key));
        Assert.All(t.Stats, s => Assert.Equal(ADCenter.IcZUV, s.Targets));
    }

    [Fact]
    public void ABannerReportsEveryShowRefreshesWhileShownAndReportsItsCloseBeforeCloseReturns()
    {
        using var t = new AdHost(ruleFile: AdHost.Standard);
        t.Center.Load(5);
        var banner = (ADBanner)t.Unit("ban-a");
        banner.OnLoadOver(null);
        t.Center.Play(5);
        // A banner reports success as soon as it is shown, whereas a rewarded video reports when
        // it closes.
        Assert.Single(t.Plays); // shown

        t.Frame(); // the first refresh load starts in the first frame of the show
        Assert.Equal(2, ((IScripted)banner).LoadsAsked);
        banner.OnLoadOver(null); // loaded while shown: shown in place, the rule hears nothing of the load
        Assert.Equal(2, t.Plays.Count);
        Assert.Equal(2, ((IScripted)banner).PlaysAsked);
        Assert.Single(t.Loads);

        // 9.9 s and then 0.2 s put the two checks on either side of the ten-second refresh.
        t.RealSeconds(9.9);
        Assert.Equal(2, ((IScripted)banner).LoadsAsked);
        t.RealSeconds(0.2);
        Assert.Equal(3, ((IScripted)banner).LoadsAsked); // every 10 s plus the load time

        t.Center.Close(5);
        // No frame runs between Close and this check, so the third result must have been raised
        // inside Close.
        Assert.Equal(3, t.Plays.Count);
        Assert.All(t.Plays, p => Assert.Null(p.Error));
        Assert.Null(t.Center.GetRule(5)!.cur);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedDownloadTriesTheNextAddressAndOnlyAGoodAnswerReplacesTheRules(bool goodAnswer)
    {
        // The new file gives rv-a another ad id and moves it to rule 3, so a replacement shows up
        // as rule 0 vanishing while the network unit stays the same.
        var newer = AdHost.RuleFile([(20, AdHost.Net, "rv-a")], [(3, [20], 0f)]);
        // The addresses are files beside the package: a missing one fails like a network error.
        using var t = new AdHost(ruleFile: AdHost.Standard,
            urls: dir => [Url(dir, "missing.json"), Url(dir, "answer.json"), Url(dir, "never.json")],
            prepareContent: dir =>
            {
                File.WriteAllText(Path.Combine(dir, "answer.json"), goodAnswer ? newer : "{ broken");
                // This file is valid on purpose: if it were tried after the broken answer, rule 0
                // would disappear and the check on rvA would fail.
                File.WriteAllText(Path.Combine(dir, "never.json"), newer);
            });
        t.Center.Load(0);
        var rvA = t.Unit("rv-a");
        rvA.OnLoadOver(null);

        // The short sleep gives background reading time to finish between frames, and the cap of
        // 2000 rounds turns a hang into a failed assertion.
        for (int i = 0; i < 2000 && t.Center.IsDownloading; i++)
        {
            Thread.Sleep(1);
            t.Frame();
        }
        Assert.False(t.Center.IsDownloading); // answered: the third address is never tried

        if (!goodAnswer)
        {
            Assert.Contains(t.Errors, e => e.Contains("answer.json") && e.Contains("not a valid ad rule file"));
            t.Center.Play(0);
            Assert.True(rvA.IsPlaying); // the packed rules are still in force
            return;
        }
        // The missing first address leaves no error line once a later address has answered well.
        Assert.Empty(t.Errors);
        Assert.Null(t.Center.GetRule(0));
        Assert.Same(rvA, t.Unit("rv-a")); // kept, with its load state
        Assert.Equal(["rv-a"], t.Center.ados.Select(a => a.ADId));
        t.Center.Play(3);
        Assert.Equal("ADRule no load", t.Plays.Last().Error); // rebuilt rules must load again
        t.Loads.Clear();
        t.Center.Load(3);
        // rv-a kept its loaded state through the rebuild, so the new rule is answered within Load.
        Assert.Equal([(3, (string?)null)], t.Loads);
    }

    private static string Url(string dir, string name) => new Uri(Path.Combine(dir, name)).AbsoluteUri;
}
