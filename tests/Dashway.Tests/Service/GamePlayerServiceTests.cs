using Dashway.Core.Settings;
using Dashway.Host.Storage;
using Dashway.Online;
using Dashway.Screens.Language;
using Dashway.Screens.PlayerInfo;
using Dashway.Screens.Small;
using Dashway.Tests.Online;
using Dashway.Tests.Screens.PlayerInfo;
using TernBasic.Common;

namespace Dashway.Tests.Service;

/// <summary>Headless games against the real service: the player's key registered on first contact, and the nickname panel's refusals.</summary>
[Collection(GameStaticsCollection.Name)]
public class GamePlayerServiceTests
{
    [Fact]
    public async Task AFirstStartOfflineRegistersWhenItFirstReachesTheService()
    {
        using var service = new LocalService();
        var store = new MemoryKeyValueStore();
        string machine;
        using (var offline = new TestGame(store))
        {
            machine = CommonTool.GetMachineID(offline.Host);
            offline.Driver.RunFrames(30);
            Assert.Equal(0, offline.Host.Http.NetworkRequestCount);
        }
        using var online = new TestGame(store, server: service.BaseUrl);
        machine = CommonTool.GetMachineID(online.Host); // each test game has its own device
        Until(online, () => online.Main.Online.PlayerKey!.Registered && online.Main.RankLists.Asked == 0, "the registration");
        Assert.Equal(Convert.FromHexString(store.GetString(PlayerKey.SecretKey)), await service.Store.Keys.GetAsync(machine));

        // From now on the service takes this machine's writes only signed: the game's own are.
        online.Main.Rank.RankConnect.SendCountryID(5);
        Until(online, () => service.Store.Players.GetAsync(machine).GetAwaiter().GetResult()?.Country == 5, "the signed write");
        Assert.DoesNotContain(online.Lines, l => l.Line.Contains("401", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ATakenNameIsRefusedWithItsReasonAndTheOldNameStays()
    {
        using var service = new LocalService();
        string annMachine;
        using (var ann = new TestGame(server: service.BaseUrl))
        {
            annMachine = CommonTool.GetMachineID(ann.Host);
            // The first start's made-up name first, so it cannot overtake the one chosen.
            string madeUp = ann.Host.Store.GetString("MyNickName");
            Until(ann, () => service.Store.Players.GetAsync(annMachine).GetAwaiter().GetResult()?.Nickname == madeUp, "Ann's made-up name confirmed");
            ann.Main.Rank.RankConnect.SendNickname("Ann");
            Until(ann, () => ann.Host.Store.GetString("MyNickName") == "Ann", "Ann's name confirmed");
            // Ann's writes were signed with the key her game registered, and the key is never logged.
            Assert.NotNull(await service.Store.Keys.GetAsync(annMachine));
            string secret = ann.Host.Store.GetString(PlayerKey.SecretKey);
            Assert.Equal(64, secret.Length);
            Assert.DoesNotContain(ann.Lines, l => l.Line.Contains(secret, StringComparison.Ordinal));
        }

        using var bob = new TestGame(server: service.BaseUrl);
        string bobMachine = CommonTool.GetMachineID(bob.Host);
        Until(bob, () => bob.Main.Online.PlayerKey!.Registered && bob.Main.RankLists.Asked == 0, "Bob's start");
        string old = bob.Host.Store.GetString("MyNickName");
        Until(bob, () => service.Store.Players.GetAsync(bobMachine).GetAwaiter().GetResult()?.Nickname == old, "Bob's made-up name confirmed");

        // Refused by the service, in English and in Chinese: "ANN" in another case, full-width "ａｎｎ".
        foreach (var (typed, language) in new[] { ("ANN", Language.English), ("ａｎｎ", Language.Chinese) })
        {
            LanguageCtrl.CurrLanguage = (int)language;
            var panel = OpenAndSure(bob, typed);
            Until(bob, () => panel.Waiting is null, $"the answer to {typed}");
            bob.Driver.RunFrames(5);
            var tip = bob.Main.UIMgr.GetUIByPath("UI/UI_Tip") as UI_Tip;
            Assert.True(tip is not null, $"no tip for {typed}");
            Assert.Equal(UiText.NickTaken.In((int)language), tip.TipContent);
            Assert.False(panel.Object.IsDestroyed); // the panel stays, the typed name in it to change
            Assert.Equal(typed, panel.Nick.Text);
            Assert.Equal(old, bob.Host.Store.GetString("MyNickName"));
            Assert.Equal(old, bob.Main.Rank.RankConnect.NickName);
            Assert.Equal(old, (await service.Store.Players.GetAsync(bobMachine))!.Value.Nickname);
            NicknameTests.Click(panel, "btn_Cancel");
            bob.Driver.RunSeconds(1.2f);
        }
        LanguageCtrl.CurrLanguage = (int)Language.English;

        // A free name closes the panel once the service confirms it.
        var free = OpenAndSure(bob, "  Bobby ");
        Until(bob, () => free.Object.IsDestroyed, "the panel closed");
        Assert.Equal("Bobby", bob.Host.Store.GetString("MyNickName"));
        Assert.Equal("Bobby", (await service.Store.Players.GetAsync(bobMachine))!.Value.Nickname);
    }

    private static UI_ChangeName OpenAndSure(TestGame game, string typed)
    {
        var panel = game.Main.UIMgr.CreateUIByPath<UI_ChangeName>(UI_ChangeName.Path, true)!;
        game.Driver.RunSeconds(0.4f);
        panel.Nick.Focus();
        game.Host.Keyboard.Type(typed);
        game.Driver.RunFrame();
        NicknameTests.Click(panel, "btn_Sure");
        return panel;
    }

    private static void Until(TestGame game, Func<bool> done, string what) => OnlineWire.FramesUntil(done, () => game.Driver.RunFrame(), what);
}
