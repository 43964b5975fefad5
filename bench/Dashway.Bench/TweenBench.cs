/*
 * Measures bytes allocated and microseconds per frame for two loads on one host, both driven by a
 * headless driver. Run first starts two tweens per frame on a camera chasing a car, then builds a
 * canvas of 200 items and times a frame plus the draw list collection. Each load runs unmeasured
 * frames first, so that first-use work stays out of its figures. The allocation counter covers the
 * current thread alone.
 */
using System.Diagnostics;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Tweens;
using Dashway.Host.UI;

namespace Dashway.Bench;

/// <summary>
/// Allocation and time of the tween and UI hot paths: a camera that starts a move and a look-at
/// tween every frame, and the UI step plus draw list collection of a screen with many elements.
/// </summary>
public static class TweenBench
{
    public static void Run()
    {
        using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "dashway-bench") });
        var cam = host.Scene.CreateObject("Camera").Transform;
        var car = host.Scene.CreateObject("Car").Transform;
        var driver = new HeadlessDriver(host);
        // Made once and passed in each frame, so the bytes counted for the tweens do not include a
        // new delegate per frame.
        Action onComplete = static () => { };

        void CameraFrame(int i)
        {
            car.Position = new Vector3(i * 0.1f, MathF.Sin(i * 0.05f), 0f);
            host.Tweens.Move(cam, car.Position + new Vector3(0, 2, -10), 0.5f).SetEase(Ease.OutQuad).OnComplete(onComplete);
            host.Tweens.LookAt(cam, car.Position, 0.3f);
            driver.RunFrame();
        }

        for (int i = 0; i < 600; i++) CameraFrame(i); // warm the pool
        const int frames = 20000;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) CameraFrame(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"tweens: 2 new tweens per frame, {host.Tweens.ActiveCount} live: {bytes} bytes over {frames} frames, {sw.Elapsed.TotalMicroseconds / frames:F2} us/frame");

        var root = host.Scene.CreateObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();
        for (int i = 0; i < 200; i++)
        {
            var o = host.Scene.CreateObject("item" + i, root.Transform);
            var rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(100, 40);
            // Ten columns 100 apart and twenty rows 50 apart: item 37 is in column 7 and row 3, so
            // it sits at (200, -350).
            rt.AnchoredPosition = new Vector2(i % 10 * 100 - 500, i / 10 * 50 - 500);
            if (i % 2 == 0) o.AddComponent<Image>();
            else o.AddComponent<Text>().Content = "<color=#96B1FE>SCORE:</color> " + i;
            if (i % 5 == 0) o.AddComponent<Button>();
        }
        var list = new UiDrawList();
        for (int i = 0; i < 60; i++) { driver.RunFrame(); host.Ui.CollectDrawList(list); }
        // Clears the time of the tween load; Start alone would add the UI frames on top of it.
        sw.Reset();
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        const int uiFrames = 5000;
        for (int i = 0; i < uiFrames; i++)
        {
            driver.RunFrame();
            host.Ui.CollectDrawList(list);
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ui: {list.Count} graphics, frame + draw list: {bytes} bytes over {uiFrames} frames, {sw.Elapsed.TotalMicroseconds / uiFrames:F2} us/frame");
    }
}
