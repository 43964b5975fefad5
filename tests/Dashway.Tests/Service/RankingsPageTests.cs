namespace Dashway.Tests.Service;

/// <summary>The rankings page at "/", rendered by a real headless browser.</summary>
[Collection(GameStaticsCollection.Name)]
public class RankingsPageTests
{
    [NeedsFact("chromium")]
    public async Task TheBrowserShowsTheBoardsWithPlayersTextEncoded()
    {
        using var service = new LocalService();
        var store = service.Store;
        string M(int i) => i.ToString("x32");
        await store.Players.SetNicknameAsync(M(1), "Ann");
        await store.Scores.SubmitAsync(M(1), 1, 1500);
        // Stored past the service's checks (as an older release might have): still shown as text, never as markup.
        await store.Players.SetNicknameAsync(M(2), "<script>document.title='x'</script>Bo");
        await store.Scores.SubmitAsync(M(2), 1, 900);
        await store.Scores.SubmitAsync(M(2), 2, 12);
        await store.Racing.SubmitAsync(M(1), 1, 2, 1234, 0, [0, 0, 0, 0, 0, 0]);

        var dom = Chromium.Run(service.BaseUrl + "/", "--dump-dom", "--window-size=540,960");

        Assert.Contains("<title>Dashway — world rankings</title>", dom);
        int ann = dom.IndexOf("<td class=\"name\">Ann</td><td class=\"num\">1500</td>", StringComparison.Ordinal);
        int bo = dom.IndexOf("<td class=\"name\">&lt;script&gt;document.title='x'&lt;/script&gt;Bo</td><td class=\"num\">900</td>", StringComparison.Ordinal);
        Assert.True(ann > 0 && bo > ann, dom);
        Assert.Contains("<h2>Racing 1-2</h2>", dom);
        Assert.Contains("12.34 s", dom);
        Assert.Contains("No ranking yet", dom); // levels nobody raced
        Assert.Contains("2 players", dom);
    }
}
