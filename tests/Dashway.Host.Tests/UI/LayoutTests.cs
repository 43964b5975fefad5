/*
 * Checks how the canvas scaler and RectTransform turn anchors, pivots and offsets into sizes,
 * local positions and screen rectangles. The tests build a UiTestScene, set properties and compare
 * with numbers worked out by hand; values read from a rectangle itself are current at once, while
 * children and size listeners are checked after Ui.Layout.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Host.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The factor is (w / 1080)^(1 - match) × (h / 1920)^match. For 1080 × 1080 at match 0.5 the
    /// ratios are 1 and 0.5625, which gives √0.5625 = 0.75, where a plain average would give
    /// 0.78125.
    /// </summary>
    [Theory]
    // screen, match, expected factor (reference 1080 × 1920)
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]
    public void ScalerBlendsWidthAndHeightRatiosInLogSpace(int w, int h, float match, float expected)
    {
        using var s = new UiTestScene(w, h);
        s.Scaler.MatchWidthOrHeight = match;
        s.Ui.Layout();
        Assert.Equal(expected, s.Canvas.ScaleFactor, 4);
        var rect = s.Root.GetComponent<RectTransform>()!.Rect;
        // The canvas is measured in units, so its size is the pixel size divided by the factor:
        // 1080 / 0.75 = 1440.
        Assert.Equal(w / expected, rect.Width, 2);
        Assert.Equal(h / expected, rect.Height, 2);
        // The root's world space is screen pixels: its pivot is the screen centre.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0f), s.Root.Transform.Position);
    }

    [Fact]
    public void AnchorsPivotsAndOffsetsPlaceTheRectangle()
    {
        using var s = new UiTestScene(540, 960); // scale 0.5: canvas is 1080 × 1920 units
        var panel = s.Add("panel", Vector2.Zero, Vector2.Zero);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(40, 100);
        panel.OffsetMax = new Vector2(-40, -20);
        // The offsets take 40 + 40 from the width and 100 + 20 from the height. SizeDelta is
        // OffsetMax minus OffsetMin, and with a central pivot the anchored position is their
        // midpoint, (0, 40).
        Assert.Equal(new Vector2(1000, 1800), panel.Size);
        Assert.Equal(new Vector2(-80, -120), panel.SizeDelta);
        Assert.Equal(new Vector2(0, 40), panel.AnchoredPosition);
        Assert.Equal(new UiRect(20, 50, 500, 900), panel.ScreenRect);

        // Top-left anchored child with a top-left pivot, 30 in and 50 down.
        var label = s.Add("label", Vector2.Zero, new Vector2(200, 60), panel.Object);
        label.AnchorMin = label.AnchorMax = new Vector2(0, 1);
        label.Pivot = new Vector2(0, 1);
        label.AnchoredPosition = new Vector2(30, -50);
        s.Ui.Layout();
        // Measured from the panel's centre: its top-left corner is (-500, 900), and 30 in and 50
        // down from there is (-470, 850).
        Assert.Equal(new Vector3(-470, 850, 0), label.Transform.LocalPosition);
        Assert.Equal(new UiRect(35, 895, 100, 30), label.ScreenRect); // 15 px in, 25 px below the panel top at 950
        Assert.Equal(new Vector2(30, -110), label.OffsetMin);
        Assert.Equal(new Vector2(230, -50), label.OffsetMax);

        // The parent grows: the anchored child follows at the next layout pass.
        panel.OffsetMax = new Vector2(-40, 0);
        s.Ui.Layout();
        // The top edge rises by 20 units, which is 10 pixels at scale 0.5, and the label rises
        // with it from 895 to 905.
        Assert.Equal(new UiRect(35, 905, 100, 30), label.ScreenRect);
    }

    /// <summary>
    /// The anchor lies 540 units right of the parent's centre, so the anchored x is the local x
    /// minus 540: -1000 becomes -1540. Depth has no anchor and passes through unchanged.
    /// </summary>
    [Fact]
    public void MovingTheTransformFromOutsideUpdatesTheAnchoredPosition()
    {
        using var s = new UiTestScene();
        var rt = s.Add("r", new Vector2(100, 0), new Vector2(50, 50));
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f); // right edge, middle
        Assert.Equal(new Vector3(640, 0, 0), rt.Transform.LocalPosition);
        rt.Transform.LocalPosition = new Vector3(-1000, 30, 7);
        Assert.Equal(new Vector2(-1540, 30), rt.AnchoredPosition);
        Assert.Equal(new Vector3(-1540, 30, 7), rt.AnchoredPosition3D);
        rt.Transform.Position = new Vector3(540, 960, 0); // screen centre in world (= pixel) space
        Assert.Equal(new Vector2(-540, 0), rt.AnchoredPosition);
    }

    [Fact]
    public void StretchAndSizeHelpersFollowTheParent()
    {
        using var s = new UiTestScene();
        var layer = s.Add("layer", new Vector2(5, 5), new Vector2(10, 10));
        layer.Stretch();
        layer.AnchoredPosition3D = new Vector3(0, 0, -100);
        Assert.Equal(new Vector2(1080, 1920), layer.Size);
        Assert.Equal(-100f, layer.Transform.LocalPosition.Z);
        layer.AnchorMin = new Vector2(0.25f, 0.5f);
        // With the anchors apart, the size is the anchored span plus SizeDelta, so SetSize has to
        // allow for that span.
        layer.SetSize(new Vector2(100, 40));
        Assert.Equal(new Vector2(100, 40), layer.Size);
    }

    [Fact]
    public void RectSizeListenersHearOfSizeChangesAtLayout()
    {
        using var s = new UiTestScene();
        var rt = s.Add("r", Vector2.Zero, new Vector2(100, 100));
        var listener = rt.Object.AddComponent<SizeProbe>();
        s.Ui.Layout();
        // The first layout reports nothing, and later a change is reported once, not again by a
        // layout that finds the same size.
        Assert.Equal(0, listener.Calls);
        rt.SizeDelta = new Vector2(300, 100);
        s.Ui.Layout();
        s.Ui.Layout();
        Assert.Equal(1, listener.Calls);
    }

    private sealed class SizeProbe : Component, IRectSizeListener
    {
        public int Calls;
        public void OnRectSizeChanged(RectTransform rect) => Calls++;
    }
}
