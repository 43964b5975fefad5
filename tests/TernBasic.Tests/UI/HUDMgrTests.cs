/*
 * Checks that HUDMgr keeps a follower lined up with a target as a camera sees it, either on the
 * screen canvas or through a camera in the world. Each test registers target and follower under a
 * key with Add, runs a frame so the manager moves the follower, then compares its position with
 * the expected one. The depth stored in followZ on adding is kept while the follower moves.
 * HUDMgr.Instance is shared state, which WidgetScene resets when it is created and disposed.
 */
using System.Numerics;
using Dashway.Host;
using TernBasic.UI;

namespace TernBasic.Tests.UI;

using Camera = Dashway.Host.Camera;

/// <summary>
/// The manager is a process-wide singleton; sharing a collection keeps xUnit from running this
/// class in parallel with the collection's other classes.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class HUDMgrTests
{
    // A camera ten units behind the origin looking along +z, vertical field of view 60°, on a 1080×1920 screen.
    private static Camera MakeCamera(WidgetScene s, Vector3 at, Quaternion? turn = null)
    {
        var o = s.Host.Scene.CreateObject("Camera");
        o.Transform.Position = at;
        if (turn is { } q) o.Transform.Rotation = q;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Holds only for points in the plane z = 0 seen by an unturned camera at (0, 0, -10), as the
    /// depth is fixed at 10. The half sizes come to about 5.77 and 3.25 units, so (2, 1, 0) lands
    /// near (872.6, 1126.3).
    /// </summary>
    private static Vector2 Expected(Vector3 world)
    {
        float halfHeight = 10f * MathF.Tan(MathF.PI / 6f); // world units from the centre to the top edge at depth 10
        float halfWidth = halfHeight * 1080f / 1920f;
        return new Vector2(540f + world.X / halfWidth * 540f, 960f + world.Y / halfHeight * 960f);
    }

    private static void Near(Vector3 want, Vector3 got, float tol = 0.05f)
    {
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");
    }

    [Fact]
    public void FollowerStaysOverItsTargetOnScreen()
    {
        using var s = new WidgetScene();
        var cam = new CameraProjection(MakeCamera(s, new Vector3(0, 0, -10)));
        var car = s.Host.Scene.CreateObject("Car").Transform;
        var label = s.Add("Label", Vector2.Zero, new Vector2(80, 30));
        // The depth must be set before Add, which reads it into followZ.
        label.Transform.LocalPosition = label.Transform.LocalPosition with { Z = 7f };

        HUDMgr.Instance.Add("car", cam, car, ScreenCanvasCamera.Instance, label.Transform);
        Assert.Equal(7f, HUDMgr.Instance.itemDic["car"].followZ);
        s.Driver.RunFrame();
        Near(new Vector3(540, 960, 7), label.Transform.Position);

        foreach (var p in new[] { new Vector3(2f, 1f, 0f), new Vector3(-3f, -4.5f, 0f) })
        {
            car.Position = p;
            s.Driver.RunFrame();
            var e = Expected(p);
            Near(new Vector3(e, 7f), label.Transform.Position);
            // the anchored position (the rectangle's truth) agrees with where the follower was put
            var a = label.AnchoredPosition;
            Assert.True(Vector2.Distance(e - new Vector2(540, 960), a) < 0.05f, $"anchored {a}");
        }
    }

    [Fact]
    public void WorldFollowerKeepsItsDepthOnTheTargetsSightLine()
    {
        using var s = new WidgetScene();
        var camPos = new Vector3(1f, 2f, -10f);
        var cam = new CameraProjection(MakeCamera(s, camPos, Quaternion.CreateFromYawPitchRoll(0.35f, -0.2f, 0.1f)));
        var target = s.Host.Scene.CreateObject("Target").Transform;
        var marker = s.Host.Scene.CreateObject("Marker").Transform;
        marker.Position = camPos + cam.Camera.Transform.Forward * 30f; // depth 30 in front of the camera
        target.Position = new Vector3(2f, 3f, 5f);

        HUDMgr.Instance.Add("t", cam, target, cam, marker);
        Assert.Equal(30f, HUDMgr.Instance.itemDic["t"].followZ, 3);
        s.Driver.RunFrame();

        var toTarget = target.Position - camPos;
        float depth = Vector3.Dot(toTarget, cam.Camera.Transform.Forward);
        // Scaling the camera-to-target vector by 30 / depth keeps its direction and makes its
        // depth 30, so the marker lies on the line of sight at its own distance.
        Near(camPos + toTarget * (30f / depth), marker.Position, 0.01f);
    }

    [Fact]
    public void ItemsAreKeyedAndSkippedWhenSomethingIsGone()
    {
        using var s = new WidgetScene();
        var cam = new CameraProjection(MakeCamera(s, new Vector3(0, 0, -10)));
        var a = s.Host.Scene.CreateObject("A").Transform;
        var b = s.Host.Scene.CreateObject("B").Transform;
        a.Position = new Vector3(2f, 0f, 0f);
        b.Position = new Vector3(-2f, 0f, 0f);
        var first = s.Add("First", Vector2.Zero, new Vector2(10, 10));
        var second = s.Add("Second", Vector2.Zero, new Vector2(10, 10));
        var hud = HUDMgr.Instance;

        hud.Add("k", cam, a, ScreenCanvasCamera.Instance, first.Transform);
        hud.Add("k", cam, b, ScreenCanvasCamera.Instance, second.Transform); // the key is taken: ignored
        s.Driver.RunFrame();
        Assert.Single(hud.itemDic);
        Near(new Vector3(Expected(a.Position), 0f), first.Transform.Position);
        // The second follower has not moved, so the refused Add did not replace the first entry.
        Assert.Equal(Vector2.Zero, second.AnchoredPosition);

        // Only the target changes; the first label stays the follower and moves from an x of about
        // 872.6 to 207.4.
        hud.SetTarget("k", b);
        s.Driver.RunFrame();
        Near(new Vector3(Expected(b.Position), 0f), first.Transform.Position);

        // a follow camera that was destroyed: the item stays and is skipped
        var uiCam = new CameraProjection(MakeCamera(s, new Vector3(0, 0, -10)));
        hud.Add("dead", cam, a, uiCam, second.Transform);
        s.Host.Scene.Destroy(uiCam.Camera.Object);
        s.Driver.RunFrame();
        var held = second.Transform.Position;
        a.Position = new Vector3(1f, 1f, 0f);
        s.Driver.RunFrame();
        Assert.Equal(held, second.Transform.Position);

        // a destroyed target likewise
        s.Host.Scene.Destroy(b.Object);
        // b has been the target of "k" since SetTarget, so it is the first label that must now
        // hold still.
        var before = first.Transform.Position;
        s.Driver.RunFrame();
        Assert.Equal(before, first.Transform.Position);

        hud.Remove("k");
        Assert.False(hud.itemDic.ContainsKey("k"));
        hud.Clear();
        Assert.Empty(hud.itemDic);
        s.Driver.RunFrame();
        // The frames with a destroyed camera or target must not have logged errors, nor the last
        // one with no items.
        Assert.DoesNotContain(s.Lines, l => l.Level == LogLevel.Error);
    }
}
