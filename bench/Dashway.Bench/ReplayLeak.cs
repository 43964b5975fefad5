using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Bench;

/// <summary>
/// Headless, in process: the level restarted in play (the "btn_Reset" button) again and again; the
/// managed heap after a full collection, the scene's object count and the bus's handler count after
/// each restart, to see what a restart leaves behind.
/// </summary>
internal static class ReplayLeak
{
    private static readonly HashSet<Picture> Seen = new(ReferenceEqualityComparer.Instance);

    public static int Run(int replays)
    {
        GameStatics.ResetAll();
        using var host = LevelPlan.NewHost();
        var plan = LevelPlan.Load(host.ContentRoot);
        var (boot, driver) = LevelPlan.BootToHall(host);
        plan.Start(host, boot);
        for (int r = 1; r <= replays; r++)
        {
            driver.Press(13);
            driver.RunFrames(30);
            driver.Release(13);
            Button? reset = null;
            foreach (var b in host.Scene.FindAll<Button>()) if (b.Object.Name == "btn_Reset") reset = b;
            if (reset is null) { Console.WriteLine("no btn_Reset"); return 1; }
            reset.Click();
            driver.RunFrames(5);
            long heap = GC.GetTotalMemory(true);
            foreach (var img in host.Scene.FindAll<Image>(includeInactive: true))
                if (img.Picture is { } pic && Seen.Add(pic) && r > 1) Console.WriteLine($"  new picture '{pic.Name}' {pic.Width}x{pic.Height} on {img.Object.Name}");
            if (r == 1 || r % 10 == 0)
                Console.WriteLine($"replay {r}: heap {heap / 1024} KiB, scene objects {Count(host.Scene.Roots)}, renderers {host.Rendering.Renderers.Count}, timers {TernBasic.Common.Timer.Count}");
        }
        GameStatics.ResetAll();
        return 0;
    }

    private static int Count(IReadOnlyList<SceneObject> objects)
    {
        int n = 0;
        foreach (var o in objects)
        {
            n++;
            var kids = new List<SceneObject>();
            for (int i = 0; i < o.Transform.ChildCount; i++) kids.Add(o.Transform.GetChild(i).Object);
            n += Count(kids);
        }
        return n;
    }
}
