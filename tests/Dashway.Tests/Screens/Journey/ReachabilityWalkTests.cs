using Dashway.Core;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Playing;
using Dashway.World.Extras;

namespace Dashway.Tests.Screens.Journey;

/// <summary>
/// Walks the game from a fresh start by its own controls, breadth-first over button names: every
/// shown button that a touch would reach is tapped once per state it is shown in (the screens open and
/// the mode the hall offers), on a fresh game replaying the taps that led to it; a run being played
/// also gets the game's one touch (held for a while). Every screen the game registers must show up on
/// the way.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ReachabilityWalkTests
{
    private const string Drive = "(hold the touch)";
    private const float StepSeconds = 2f;

    [Fact]
    public void EveryRegisteredScreenIsReachedFromTheHallByItsControls()
    {
        var registered = ScreenTemplates.Builders.Select(b => b.Path).Append(TeachingOverlay.Path).ToHashSet();
        var reached = new HashSet<string>();
        var seen = new HashSet<string>();
        var queue = new Queue<string[]>();
        queue.Enqueue([]);
        int walks = 0;
        while (queue.Count > 0 && reached.Count < registered.Count)
        {
            var path = queue.Dequeue();
            walks++;
            if (Walk(path, registered, reached) is not { } shown) continue;
            foreach (var name in shown.Names)
            {
                if (seen.Add(shown.State + "/" + name)) queue.Enqueue([.. path, name]);
            }
        }
        var missing = registered.Except(reached).OrderBy(p => p, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"not reached from the hall in {walks} walks: {string.Join(", ", missing)}");
    }

    /// <summary>A fresh game (splash and all) replaying <paramref name="path"/>; the controls shown at its end, or null when a step could not be done.</summary>
    private static (string State, List<string> Names)? Walk(string[] path, HashSet<string> registered, HashSet<string> reached)
    {
        using var game = new TestGame(hall: true, splash: true);
        Watch(game, registered, reached, StepSeconds);
        foreach (var step in path)
        {
            if (step == Drive)
            {
                game.Driver.Press(id: 5);
                Watch(game, registered, reached, 3f);
                game.Driver.Release(id: 5);
            }
            else
            {
                var button = Shown(game).LastOrDefault(b => b.Object.Name == step);
                if (button is null) return null;
                game.Driver.Tap(button.Object.GetComponent<RectTransform>()!.ScreenRect.Center);
            }
            Watch(game, registered, reached, StepSeconds);
        }
        var names = Shown(game).Select(b => b.Object.Name).Where(n => n.Length > 0).Distinct().ToList();
        if (game.Main.CurrState == GameMain.GameState.Play) names.Add(Drive);
        var open = registered.Where(p => game.Main.UIMgr.GetUIByPath(p) is not null).OrderBy(p => p, StringComparer.Ordinal);
        return (string.Join("+", open) + "@" + PlayerChoices.HallMode(game.Host), names);
    }

    /// <summary>Buttons shown now that a touch on their centre would press.</summary>
    internal static List<Button> Shown(TestGame game)
    {
        game.Host.Ui.Layout();
        return game.Host.Scene.Find("Canvas")!.GetComponentsInChildren<Button>()
            .Where(b => b.IsActiveAndEnabled && b.Interactable)
            .Where(b => game.Host.Ui.Raycast(b.Object.GetComponent<RectTransform>()!.ScreenRect.Center) is { } hit
                && (hit == b.Object || hit.Transform.IsChildOf(b.Transform)))
            .ToList();
    }

    /// <summary>Runs <paramref name="seconds"/> of frames, noting every registered screen open on the way.</summary>
    private static void Watch(TestGame game, HashSet<string> registered, HashSet<string> reached, float seconds)
    {
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            game.Driver.RunFrame();
            foreach (var path in registered)
            {
                if (game.Main.UIMgr.GetUIByPath(path) is not null) reached.Add(path);
            }
            if (game.Main.UIMgr.GetUIByPath(UI_Playing.Path) is UI_Playing { TeachingOverlayShown: not null }) reached.Add(TeachingOverlay.Path);
        }
    }
}
