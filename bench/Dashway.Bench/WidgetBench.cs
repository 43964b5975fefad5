/*
 * Measures bytes allocated and microseconds per frame for two widget loads on one host and one
 * canvas. Run first drags a four-column list of 10,000 items with a simulated pointer, through its
 * local ListFrame, then moves 50 world objects whose labels follow them, through HudFrame. Both
 * loads run unmeasured frames before the counters are read. The pointer is released between the
 * two, so the list is no longer being dragged while the labels are timed.
 */
using System.Diagnostics;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway.Bench;

/// <summary>
/// Allocation and time of the widgets' per-frame work: a recycling list of 10,000 cells dragged up and
/// down without pause, and a HUD of 50 labels over moving world objects.
/// </summary>
public static class WidgetBench
{
    public static void Run()
    {
        using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "dashway-bench") });
        host.Log.ToStandardError = false;
        host.Screen.Width = 1080;
        host.Screen.Height = 1920;
        var driver = new HeadlessDriver(host);
        var root = host.Scene.CreateObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();

        var listObj = host.Scene.CreateObject("List", root.Transform);
        listObj.AddComponent<RectTransform>().SizeDelta = new Vector2(800, 1200);
        var view = listObj.AddComponent<ScrollView>();
        var content = host.Scene.CreateObject("Content", listObj.Transform);
        view.Content = content.AddComponent<RectTransform>();
        var list = listObj.AddComponent<CircularList>();
        list.PerLine = 4;
        list.CellSize = new Vector2(190, 190);
        list.Spacing = new Vector2(10, 10);
        list.CellTemplate = new Template("Cell", r =>
        {
            r.AddComponent<RectTransform>();
            r.AddComponent<Image>();
        });
        // Counts the cells the list asks to have filled; the measured loop reports the difference
        // from a snapshot, which leaves out the fills of the warm-up.
        long fills = 0;
        list.OnFill = (cell, index) => fills++;
        list.SetCount(10000);

        var draw = new UiDrawList();
        // The middle of the 1080 by 1920 screen set above, which the pointer swings around.
        var centre = new Vector2(540, 960);
        int y = 0, dir = 1;
        // Moves the pointer 25 pixels per call. From 0 the 20th call reaches 500 and turns, and
        // each later turn comes 40 calls after the last. A turn needs a frame of its own with the
        // pointer up, since otherwise the release and the new press would fall into one frame;
        // such a call therefore runs two driver frames.
        void ListFrame()
        {
            // sweep the pointer 500 pixels up and down, pressing anew at each turn
            y += dir * 25;
            if (y >= 500 || y <= -500)
            {
                dir = -dir;
                host.Pointer.SetPointer(0, false, centre + new Vector2(0, y));
                driver.RunFrame();
                host.Pointer.SetPointer(0, true, centre + new Vector2(0, y));
            }
            host.Pointer.SetPointer(0, true, centre + new Vector2(0, y));
            driver.RunFrame();
            host.Ui.CollectDrawList(draw);
        }

        // drive the list deep first so every slot has its cell
        for (int i = 0; i < 2000; i++) ListFrame();
        const int frames = 20000;
        long fillsBefore = fills;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) ListFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"circular list: 10000 items, {list.CreatedCells} cells, {fills - fillsBefore} fills: {bytes} bytes over {frames} frames, {sw.Elapsed.TotalMicroseconds / frames:F2} us/frame");

        host.Pointer.SetPointer(0, false, centre);
        driver.RunFrame();
        var camObj = host.Scene.CreateObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = new CameraProjection(camObj.AddComponent<Camera>());
        var targets = new Transform[50];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = host.Scene.CreateObject("T" + i).Transform;
            var label = host.Scene.CreateObject("L" + i, root.Transform);
            label.AddComponent<RectTransform>();
            HUDMgr.Instance.Add("k" + i, cam, targets[i], ScreenCanvasCamera.Instance, label.Transform);
        }
        void HudFrame(int f)
        {
            // The index shifts the phase, so the targets move on different paths and the followers
            // have new positions to work out in each frame.
            for (int i = 0; i < targets.Length; i++) targets[i].Position = new Vector3(MathF.Sin(f * 0.01f + i), MathF.Cos(f * 0.02f + i), 0f);
            driver.RunFrame();
        }
        for (int f = 0; f < 600; f++) HudFrame(f);
        sw.Restart();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) HudFrame(f);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"hud: {targets.Length} followers: {bytes} bytes over {frames} frames, {sw.Elapsed.TotalMicroseconds / frames:F2} us/frame");
    }
}
