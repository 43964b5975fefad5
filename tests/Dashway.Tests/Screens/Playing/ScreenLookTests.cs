/*
 * Walks one game through hall, run, pause, fail panel and pass panel, and applies the same layout
 * check to each. CheckShown lays the UI out afresh, then measures each visible graphic against the
 * screen edges and compares the areas of the active buttons. The states build on one another, so
 * the order of taps and posted events matters.
 */
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Host.UI;

namespace Dashway.Tests.Screens.Playing;

/// <summary>The look rules of the core screens: everything shown stays 24 px (at 1080×1920) from the edge, one primary button is the largest.</summary>
[Collection(GameStaticsCollection.Name)]
public class ScreenLookTests
{
    [Fact]
    public void HallAndPlayingPanelsKeepClearOfTheEdgesWithOneLargestButton()
    {
        var store = new MemoryKeyValueStore();
        // Seven digits of gold make the counter wide, which tests the margin harder than a fresh
        // save.
        store.SetInt("Gold", 1234567);
        using var s = new ScreenDriver(store, dev: true);
        s.Host.Screen.Width = 1080;
        s.Host.Screen.Height = 1920;
        // The size was changed after boot, so a frame runs before anything is measured.
        s.Game.Driver.RunFrame();
        CheckShown(s, "hall");
        s.Tap("btn_Start");
        CheckShown(s, "in run");
        s.Tap("btn_Pause");
        CheckShown(s, "paused");
        s.Tap("btn_Pause");
        s.Post(EventKey.GAMEOVER);
        // The wait lets the panel arrive before its rectangles are read.
        s.Run(3f);
        CheckShown(s, "fail panel");
        s.Tap("btn_Keep");
        s.Post(EventKey.SUCCESS);
        s.Run(8f);
        CheckShown(s, "pass panel");
    }

    private static void CheckShown(ScreenDriver s, string where)
    {
        s.Host.Ui.Layout();
        var canvas = s.Host.Scene.Find("Canvas")!;
        float w = s.Host.Screen.Width, h = s.Host.Screen.Height;
        foreach (var g in canvas.GetComponentsInChildren<Graphic>())
        {
            // Only the direct parent is compared with "TopUI", so graphics nested deeper below it
            // are still checked.
            if (!g.IsActiveAndEnabled || g.Object.Name == "Dim" || g.Object.Transform.Parent?.Object.Name == "TopUI") continue;
            if (g is Text t && t.PlainText.Length == 0) continue;
            var r = g.RectTransform!.ScreenRect;
            // The limits are inclusive: at 1080×1920, X may run from 24 to 1056 and Y from 24 to
            // 1896.
            Assert.True(r.X >= 24f && r.Y >= 24f && r.XMax <= w - 24f && r.YMax <= h - 24f,
                $"{where}: {Path(g.Object)} at {r} is closer than 24 px to the edge");
        }
        var buttons = canvas.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled)
            .Select(b => (b.Object.Name, Area: b.Object.GetComponent<RectTransform>()!.ScreenRect.Size)).ToList();
        var largest = buttons.MaxBy(b => b.Area.X * b.Area.Y);
        // The largest button matches itself, so a second one with at least 80% of its area fails
        // the test.
        Assert.Single(buttons, b => b.Area.X * b.Area.Y >= largest.Area.X * largest.Area.Y * 0.8f);
    }

    private static string Path(SceneObject o) => o.Transform.Parent is { } p ? Path(p.Object) + "/" + o.Name : o.Name;
}
