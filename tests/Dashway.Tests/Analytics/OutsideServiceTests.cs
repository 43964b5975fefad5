/*
 * Checks what the Facebook and AppsFlyer managers hand to their SDK clients, by reading the
 * operation, event name and text values kept in each client's call history. Three tests send
 * through the hub of an AnalyticsHost, while the Facebook queue test drives a manager of its own
 * to catch it before it is ready. That state lasts until a host frame has run, so the order of
 * sends and frames matters there.
 */
using Dashway.Host.Platform;
using IC.Analytics;
using IC.AppsFlyer;
using InformationCollection;

namespace Dashway.Tests.Analytics;

[Collection(GameStaticsCollection.Name)]
public class OutsideServiceTests
{
    [Fact]
    public void FacebookHoldsSendsUntilReadyAndFlushesThemInOrderWithTheNextOne()
    {
        using var h = new AnalyticsHost();
        // Made apart from the hub because the AnalyticsHost constructor already runs a frame,
        // after which the hub's own client would be ready and would hold nothing back.
        var fb = new FacebookAnalyticsMgr { Host = h.Host };
        fb.Init(AnalyticsHost.Facebook());
        fb.SendEvent("one");
        fb.SendEvent("two", "2");
        fb.SendEvent("three", new Dictionary<string, string> { ["x"] = "y" });
        Assert.Equal(3, fb.delayActions.Count);
        Assert.DoesNotContain(fb.Sdk.History.Calls, c => c.Operation == "LogAppEvent");

        h.Driver.RunFrame(); // ready and activated, but nothing flushes yet
        Assert.True(fb.Sdk.IsInitialized);
        Assert.Equal(3, fb.delayActions.Count);
        Assert.Equal("ActivateApp", fb.Sdk.History.Calls.Last().Operation);

        // The first send after the client is ready empties delayActions before logging its own
        // event, which gives one, two, three, four.
        fb.SendEvent("four");
        Assert.Empty(fb.delayActions);
        var events = fb.Sdk.History.Calls.Where(c => c.Operation == "LogAppEvent").ToList();
        Assert.Equal(["one", "two", "three", "four"], events.Select(c => c.EventName));
        // A plain value is filed under the event's own name, so event two carries two = 2.
        Assert.Equal("2", events[1].Values["two"]);
        Assert.Equal("y", events[2].Values["x"]);
        Assert.Contains(h.Lines, l => l.Level == LogLevel.Info && l.Line == "[Facebook] LogAppEvent four");
    }

    [Fact]
    public void PurchasesCarryTheirCurrencyNameAndPriceText()
    {
        using var h = AnalyticsHost.All();
        h.Hub.BuyEvent("car_3", 0.99f, IcSdkEnum.All, CurrencyEnum.USD);
        // Sent to AppsFlyer alone, so that history has two purchases and Facebook's has one. The
        // price 6f must come out as 6, with no decimals.
        h.Hub.BuyEvent("car_4", 6f, IcSdkEnum.AppsFlyer, CurrencyEnum.CNY);

        var af = h.Mgr<AppsFlyerMgr>()!.Sdk.History.Calls.Where(c => c.EventName == "af_purchase").ToList();
        Assert.Equal(2, af.Count);
        Assert.Equal(new Dictionary<string, string> { ["af_currency"] = "USD", ["af_revenue"] = "0.99", ["af_quantity"] = "1", ["af_content_id"] = "car_3" }, af[0].Values);
        Assert.Equal(("CNY", "6"), (af[1].Values["af_currency"], af[1].Values["af_revenue"]));

        var fb = Assert.Single(h.Mgr<FacebookAnalyticsMgr>()!.Sdk.History.Calls, c => c.Operation == "LogPurchase");
        Assert.Equal(("0.99", "USD", "car_3"), (fb.Values["_amount"], fb.Values["_currency"], fb.Values["mygame_packagename"]));
    }

    [Fact]
    public void AppsFlyerStartsWithItsRecordAndTracksValuesAsContent()
    {
        using var h = new AnalyticsHost(AnalyticsHost.AppsFlyer(key: "very-secret-dev-key"));
        var sdk = h.Mgr<AppsFlyerMgr>()!.Sdk;
        // HasDevKey tells that a key was set without giving its text.
        Assert.Equal((true, true, "com.dashway.game", true), (sdk.IsDebug, sdk.IsStarted, sdk.AppId, sdk.HasDevKey));
        Assert.NotEmpty(sdk.GetAppsFlyerId());
        // The developer key is a secret of the release: it never reaches the log.
        Assert.DoesNotContain(h.Lines, l => l.Line.Contains("very-secret-dev-key"));

        h.Hub.SendEvent("skin3", "3", IcSdkEnum.All);
        var call = sdk.History.Calls.Last();
        // AppsFlyer files a plain value under af_content, where Facebook uses the event name as
        // the key.
        Assert.Equal(("skin3", "3"), (call.EventName, call.Values["af_content"]));
        Assert.Single(call.Values);
    }

    [Fact]
    public void TheHistoryKeepsOnlyTheLatestCalls()
    {
        using var h = new AnalyticsHost(AnalyticsHost.AppsFlyer());
        var sdk = h.Mgr<AppsFlyerMgr>()!.Sdk;
        // Ten more sends than the history can hold, numbered from 0, so the oldest calls drop out
        // and the last is e followed by Capacity + 9.
        for (int i = 0; i < SdkHistory.Capacity + 10; i++) h.Hub.SendEvent("e" + i, IcSdkEnum.All);
        Assert.Equal(SdkHistory.Capacity, sdk.History.Calls.Count);
        Assert.Equal("e" + (SdkHistory.Capacity + 9), sdk.History.Calls.Last().EventName);
    }
}
