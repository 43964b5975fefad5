using Dashway.Host.UI;
using Dashway.Online;
using Dashway.Screens.Common;
using Dashway.Screens.Rank;
using Dashway.Screens.Small;

namespace Dashway.Tests.Screens.Journey;

/// <summary>
/// The rank screen freezes game time once its list is shown. Whatever the player opens after it (by the
/// close button and the hall, or by the own row) must still arrive and offer a control: a walk over every
/// button shown, three taps deep after the rank screen, finds no screen without one and no panel that never slid in.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class AfterRankTests
{
    private const float StepSeconds = 1.5f;
    private const int Depth = 3;

    /// <summary>Eleven rows or more, so the own row is filled and can be tapped.</summary>
    private static RankConnect.GameRankList Board() => new()
    {
        RankType = 1,
        list = Enumerable.Range(0, 12).Select(i => new RankConnect.GameRankListInfo { Rank = i + 1, NickName = "Racer" + i, Num = 900 - i }).ToArray(),
        UserRank = 40,
        UserNickName = "Me",
        UserNum = 12,
    };

    [Fact]
    public void EveryPanelOpenedAfterARankVisitArrivesWithAControl()
    {
        var stuck = new List<string>();
        var seen = new HashSet<string>();
        var walked = new List<string>();
        var queue = new Queue<string[]>();
        queue.Enqueue([]);
        int walks = 0;
        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            walks++;
            if (Walk(path) is not { } shown) continue;
            walked.Add(string.Join(">", path));
            if (shown.Names.Count == 0 || shown.Sliding) stuck.Add(string.Join(" > ", path) + " (" + shown.State + (shown.Sliding ? ", a panel never came in" : "") + ")");
            if (path.Length == Depth) continue;
            foreach (var name in shown.Names)
            {
                if (seen.Add(shown.State + "/" + name)) queue.Enqueue([.. path, name]);
            }
        }
        Assert.True(stuck.Count == 0, $"after the rank screen, nothing to press in {stuck.Count} of {walks} walks: {string.Join("; ", stuck)}");
        // The walk went where the faults were: the player info panel from the hall and from the own row.
        Assert.Contains("btn_Close>btn_Player", walked);
        Assert.Contains(UI_Rank.MineButton, walked);
    }

    [Theory]
    [InlineData(UI_Rank.CloseButton)]
    [InlineData(UI_Rank.MineButton)]
    public void LeavingTheRankScreenLetsGameTimeRunAgain(string button)
    {
        using var game = Visit();
        Assert.Equal(0f, game.Host.Time.TimeScale);
        game.TapButton(button);
        game.Driver.RunSeconds(StepSeconds);
        Assert.Null(game.Main.UIMgr.GetUIByPath("UI/UI_Rank"));
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    /// <summary>A fresh game on the hall that opened the rank screen and let its list finish.</summary>
    private static TestGame Visit()
    {
        var game = new TestGame(hall: true);
        game.Main.RankLists.ScoreList = Board();
        game.TapButton("btn_Rank");
        game.Driver.RunSeconds(StepSeconds);
        return game;
    }

    /// <summary>The screens open after the rank visit and <paramref name="path"/>, and the buttons a touch reaches there; null when a step could not be done.</summary>
    private static (string State, List<string> Names, bool Sliding)? Walk(string[] path)
    {
        using var game = Visit();
        foreach (var step in path)
        {
            var button = ReachabilityWalkTests.Shown(game).LastOrDefault(b => b.Object.Name == step);
            if (button is null) return null;
            game.Driver.Tap(button.Object.GetComponent<RectTransform>()!.ScreenRect.Center);
            game.Driver.RunSeconds(StepSeconds);
        }
        var names = ReachabilityWalkTests.Shown(game).Select(b => b.Object.Name).Where(n => n.Length > 0).Distinct().ToList();
        var open = ScreenTemplates.Builders.Select(b => b.Path).Where(p => game.Main.UIMgr.GetUIByPath(p) is not null).OrderBy(p => p, StringComparer.Ordinal);
        // A panel whose slide ended shows its content; one that never moved is a dimmed screen with nothing on it.
        bool sliding = game.Host.Scene.Find("Canvas")!.GetComponentsInChildren<OpenUIAniCtrl>().Any(p => p.Child is { ActiveSelf: false });
        return (string.Join("+", open), names, sliding);
    }
}
