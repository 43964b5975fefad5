/*
 * Checks which services the analytics hub makes from its packed records, which of them an event
 * reaches, and when they start in a booted game. Six tests build an AnalyticsHost from chosen
 * records, send through its Hub, and read the outcome from the Facebook and AppsFlyer call
 * histories or from IcZuvMessage.LastRequest, the own service's latest post. The other two boot a
 * TestGame to follow the start-up order and the real packed records. LastRequest, url and typeID
 * are static, so the class belongs to the statics collection and each host resets the message
 * state when made and disposed.
 */
using Dashway.Core;
using Dashway.Host.Platform;
using Dashway.Screens.Small;
using IC.Analytics;
using IC.AppsFlyer;
using IC.IcZuv;
using InformationCollection;

namespace Dashway.Tests.Analytics;

[Collection(GameStaticsCollection.Name)]
public class AnalyticsHubTests
{
    /// <summary>
    /// Each row gives a set of flags and whether the own service, Facebook and AppsFlyer should
    /// receive its events. ZUV | AppsFlyer, for example, expects true, false, true. TalkingData and
    /// Umeng have no record on this host, so sets made of those alone reach nobody.
    /// </summary>
    [Theory]
    [InlineData(IcSdkEnum.All, true, true, true)]
    [InlineData(IcSdkEnum.ZUV, true, false, false)]
    [InlineData(IcSdkEnum.AppsFlyer | IcSdkEnum.FacebookAnalytics, false, true, true)]
    [InlineData(IcSdkEnum.ZUV | IcSdkEnum.AppsFlyer, true, false, true)]
    [InlineData(IcSdkEnum.FacebookAnalytics, false, true, false)]
    [InlineData(IcSdkEnum.TalkingData, false, false, false)]
    [InlineData(IcSdkEnum.TalkingData | IcSdkEnum.Umeng, false, false, false)]
    public void AnEventReachesExactlyTheServicesInItsSet(IcSdkEnum set, bool zuv, bool facebook, bool appsFlyer)
    {
        using var h = AnalyticsHost.All();
        // The managers stand in record order, which AnalyticsHost fixes by numbering the resource
        // names 00, 01, 02.
        Assert.Equal(["IcZuvMgr", "FacebookAnalyticsMgr", "AppsFlyerMgr"], h.Hub.ICBases.Select(m => m.GetType().Name));

        // One call of each form, so every operation goes through the same filter.
        h.Hub.SendEvent("key_only", set);
        h.Hub.SendEvent("with_value", "7", set);
        h.Hub.SendEvent("with_dict", new Dictionary<string, string> { ["a"] = "1" }, set);

        // LastRequest holds just the latest post, so the dictionary call, sent last, is the one to
        // look for. When the set leaves the own service out, the key is still GameLogin from the
        // start.
        Assert.Equal(zuv, h.LastZuvKey() == "with_dict");
        Assert.Equal(facebook ? ["key_only", "with_value", "with_dict"] : [], h.FacebookEvents());
        Assert.Equal(appsFlyer ? ["key_only", "with_value", "with_dict"] : [], h.AppsFlyerEvents());
    }

    [Fact]
    public void TheHubIsMadeOnceAndItsManagersOnce()
    {
        using var h = AnalyticsHost.All();
        // A copy, because comparing the hub's live list with itself after the second Creat would
        // prove nothing.
        var managers = h.Hub.ICBases.ToArray();
        Assert.Same(h.Hub, ICMgr.Creat(h.Host));
        Assert.Equal(managers, h.Hub.ICBases);
        Assert.Single(h.Host.Scene.FindAll<ICMgr>());
        Assert.True(h.Hub.Object.KeepAcrossScenes);
        // The own service logged in once: one login post, not two.
        Assert.Equal("GameLogin", h.LastZuvKey());
    }

    [Fact]
    public void ADisabledServiceIsNeverMadeAndItsEventsReachNobodyElse()
    {
        using var h = new AnalyticsHost(AnalyticsHost.Zuv(), AnalyticsHost.Facebook(enabled: false), AnalyticsHost.AppsFlyer());
        Assert.Null(h.Mgr<FacebookAnalyticsMgr>());
        // The own service has already posted its login, so a missing post shows as the same
        // request object rather than as null.
        var login = IcZuvMessage.LastRequest;

        h.Hub.SendEvent("fb_only", IcSdkEnum.FacebookAnalytics);

        Assert.Same(login, IcZuvMessage.LastRequest);
        Assert.Empty(h.AppsFlyerEvents());
    }

    [Fact]
    public void NoRecordsMeansNoServicesAndSilence()
    {
        using var h = new AnalyticsHost();
        h.Hub.SendEvent("play", IcSdkEnum.All);
        h.Hub.BuyEvent("car", 0.99f, IcSdkEnum.All, CurrencyEnum.USD);
        Assert.Empty(h.Hub.ICBases);
        // Lines holds info lines as well as errors, so sending and buying with no managers must
        // not log at all.
        Assert.Empty(h.Lines);
    }

    /// <summary>
    /// An enabled record whose manager path matches no type, to make the hub's lookup by IcMgrPath
    /// fail.
    /// </summary>
    private sealed class UnknownServiceConfig : ICConfigBase
    {
        public override string IcMgrPath => "IC.Nowhere.NowhereMgr";
    }

    [Fact]
    public void ARecordNamingNoManagerIsLoggedAndSkipped()
    {
        // The bad record comes first, so finding the AppsFlyer manager shows that the hub carries
        // on after the failure.
        using var h = new AnalyticsHost(new UnknownServiceConfig { isEnabled = true }, AnalyticsHost.AppsFlyer());
        Assert.IsType<AppsFlyerMgr>(Assert.Single(h.Hub.ICBases));
        Assert.Contains(h.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("IC.Nowhere.NowhereMgr"));
        h.Hub.SendEvent("play", IcSdkEnum.All);
        Assert.Equal(["play"], h.AppsFlyerEvents());
    }

    [Fact]
    public void TheServicesStartOnceTheFirstFrameIsShownAndGetWhatWasSentBefore()
    {
        // With boot off, the test boots the game itself and can look at the state after each
        // single frame.
        using var game = new TestGame(boot: false, hall: true, splash: true);
        var scene = GameBoot.Boot(game.Host);
        var main = scene.GameMain;
        // No service exists yet, so the hub has to hold this event until its managers are made.
        main.SendAnalyticsEvent("early", GameMain.IcAppsFlyer);
        game.Driver.RunFrame();
        // The first frame: the splash alone, over nothing the player could see yet.
        Assert.False(main.ICMgr.Started);
        Assert.Empty(main.ICMgr.ICBases);
        Assert.Null(main.ADCenter);
        Assert.Null(main.Hall);
        Assert.NotNull(main.UIMgr.GetUIByPath(LoadWindow.Path));

        game.Driver.RunFrame();
        Assert.True(main.ICMgr.Started);
        Assert.NotNull(main.ADCenter);
        Assert.NotNull(main.Hall);
        var calls = main.ICMgr.ICBases.OfType<AppsFlyerMgr>().Single().Sdk.History.Calls.Select(c => c.EventName).ToList();
        // Other calls may be in the history, so it is narrowed to these two names. Their order
        // shows that held events go out before the game's own login event.
        Assert.Equal(["early", "gamelogin"], calls.Where(c => c is "early" or "gamelogin"));
        Assert.True(main.ADCenter.m_cfg is not null, "the interstitial load reads the rule file");
    }

    [Fact]
    public void TheGameBootsTheHubFromThePackedRecordsAndSendsItsEvents()
    {
        // A data service that refuses at once: the own service's records go to its path there.
        using var game = new TestGame(server: AnalyticsHost.ClosedServer);
        var hub = game.Main.ICMgr;
        Assert.Same(hub, ICMgr.Creat(game.Host));
        Assert.Equal([typeof(IcZuvMgr), typeof(FacebookAnalyticsMgr), typeof(AppsFlyerMgr)], hub.ICBases.Select(m => m.GetType()));
        Assert.Equal(4, IcZuvMessage.typeID);
        var appsFlyer = hub.ICBases.OfType<AppsFlyerMgr>().Single().Sdk;
        var facebook = hub.ICBases.OfType<FacebookAnalyticsMgr>().Single();
        Assert.Contains(appsFlyer.History.Calls, c => c.EventName == "gamelogin");

        // The playing screen's level-passed events: the ZUV-only record with its values, and the
        // AppsFlyer + Facebook key event tracked with an empty map.
        game.Main.SendAnalyticsEvent("challengegameover", GameMain.IcZUV, new Dictionary<string, string> { ["challengelevel"] = "3" });
        game.Main.SendAnalyticsEvent("complete_1_4", GameMain.IcAppsFlyer | GameMain.IcFacebookAnalytics);

        // The address is the given server joined with the path from the packed record, not the
        // /collect path AnalyticsHost uses.
        Assert.Equal(AnalyticsHost.ClosedServer + "/InformationCollection/Collect.ashx", IcZuvMessage.url);
        // Still the challengegameover post, although complete_1_4 was sent after it, because that
        // event's set leaves out the own service.
        using var record = AnalyticsHost.Record(IcZuvMessage.LastRequest!.Body!);
        Assert.Equal("challengegameover", record.RootElement.GetProperty("MainKey").GetString());
        Assert.Equal("3", record.RootElement.GetProperty("Dic").GetProperty("challengelevel").GetString());
        var complete = appsFlyer.History.Calls.Last();
        Assert.Equal(("complete_1_4", 0), (complete.EventName, complete.Values.Count));
        Assert.DoesNotContain(appsFlyer.History.Calls, c => c.EventName == "challengegameover");
        Assert.Contains(facebook.Sdk.History.Calls, c => c.EventName == "complete_1_4");
        Assert.DoesNotContain(facebook.Sdk.History.Calls, c => c.EventName == "challengegameover");
    }

    [Fact]
    public void PauseAndResumeReachTheServices()
    {
        using var h = AnalyticsHost.All();
        var sdk = h.Mgr<FacebookAnalyticsMgr>()!.Sdk;
        // Counts afresh at each call. The first activation was already made by the frame
        // AnalyticsHost runs in its constructor, so the counts go 1 at the start, 1 while paused
        // and 2 after the return.
        int Activations() => sdk.History.Calls.Count(c => c.Operation == "ActivateApp");
        Assert.Equal(1, Activations());

        h.Host.SetAppPaused(true);
        Assert.Equal(1, Activations());
        h.Host.SetAppPaused(false);
        Assert.Equal(2, Activations());
    }
}
