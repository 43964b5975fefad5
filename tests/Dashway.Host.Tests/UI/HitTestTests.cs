/*
 * Checks which control a touch reaches and what the draw list holds. Each test builds and disposes
 * its own UiTestScene, and the hit tests call Layout before asking about a point. Raycast gives
 * the object hit or null, while IsPointerOverUI only tells whether there was one. The draw list
 * checks pass a UiDrawList to CollectDrawList and read its items back.
 */
using System.Numerics;
using Dashway.Host.UI;

namespace Dashway.Host.Tests.UI;

public sealed class HitTestTests
{
    /// <summary>
    /// Adds a canvas that fills its parent: the rectangle starts at zero size and Stretch gives it
    /// the parent's, so children placed by their centre count from the screen centre. Override and
    /// order are set together so that the layer sorts by its own number.
    /// </summary>
    private static Canvas Layer(UiTestScene s, string name, int order)
    {
        var rt = s.Add(name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        var c = rt.Object.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        return c;
    }

    [Fact]
    public void TheTopmostControlWinsBySortingOrderThenHierarchyOrder()
    {
        using var s = new UiTestScene();
        var top = Layer(s, "TopUI", 600);
        var window = Layer(s, "WindowUI", 100); // created later, but sorts below
        var inTop = s.AddButton("btn_Top", Vector2.Zero, new Vector2(200, 200), top.Object);
        var inWindow = s.AddButton("btn_Window", Vector2.Zero, new Vector2(400, 400), window.Object);
        var later = s.AddButton("btn_Later", new Vector2(150, 0), new Vector2(100, 100), window.Object);
        s.Ui.Layout();
        Assert.Same(inTop.Object, s.Ui.Raycast(UiTestScene.Screen(0, 0)));
        // A button reaches half its size from its centre. (0, 150) is past the top button's 100
        // but within the window button's 200, and (150, 0) lies in both window buttons, as the
        // later one spans x 100 to 200.
        Assert.Same(inWindow.Object, s.Ui.Raycast(UiTestScene.Screen(0, 150)));
        Assert.Same(later.Object, s.Ui.Raycast(UiTestScene.Screen(150, 0))); // later sibling draws over
        Assert.Null(s.Ui.Raycast(UiTestScene.Screen(300, 300)));

        // 0 is below the window's 100, so the centre, which both large buttons cover, changes
        // hands.
        top.SortingOrder = 0;
        s.Ui.Layout();
        Assert.Same(inWindow.Object, s.Ui.Raycast(UiTestScene.Screen(0, 0)));

        top.Enabled = false; // a disabled canvas neither draws nor takes hits
        s.Ui.Layout();
        Assert.Same(inWindow.Object, s.Ui.Raycast(UiTestScene.Screen(0, 0)));
    }

    [Fact]
    public void LabelsPanelsAndDecorativeImagesLetTouchesThroughUnlessMarked()
    {
        using var s = new UiTestScene();
        var panel = s.Add("panel", Vector2.Zero, new Vector2(800, 800));
        panel.Object.AddComponent<Image>();
        var button = s.AddButton("btn_Start", Vector2.Zero, new Vector2(200, 100));
        var label = s.Add("label", Vector2.Zero, new Vector2(200, 100), button.Object);
        label.Object.AddComponent<Text>().Content = "START";
        var deco = s.Add("deco", new Vector2(0, 300), new Vector2(100, 100));
        var decoImage = deco.Object.AddComponent<Image>();
        s.Ui.Layout();

        Assert.Same(button.Object, s.Ui.Raycast(UiTestScene.Screen(0, 0))); // through the label to its button
        // This point lies on the small image and on the 800-unit panel behind it, yet neither
        // counts until RaycastTarget is set.
        Assert.False(s.Ui.IsPointerOverUI(UiTestScene.Screen(0, 300)));
        Assert.False(s.Ui.IsPointerOverUI(UiTestScene.Screen(300, -300))); // the panel alone
        decoImage.RaycastTarget = true;
        s.Ui.Layout();
        Assert.True(s.Ui.IsPointerOverUI(UiTestScene.Screen(0, 300)));
    }

    [Fact]
    public void InactiveObjectsAndDisabledControlsNeverHit()
    {
        using var s = new UiTestScene();
        var group = s.Add("group", Vector2.Zero, new Vector2(500, 500));
        var button = s.AddButton("btn", Vector2.Zero, new Vector2(100, 100), group.Object);
        group.Object.SetActive(false);
        s.Ui.Layout();
        Assert.Null(s.Ui.Raycast(UiTestScene.Screen(0, 0)));

        group.Object.SetActive(true);
        s.Ui.Layout();
        Assert.Same(button.Object, s.Ui.Raycast(UiTestScene.Screen(0, 0)));
        group.Object.SetActive(false); // switched off after the frame's layout: still skipped
        Assert.False(s.Ui.IsPointerOverUI(UiTestScene.Screen(0, 0)));

        group.Object.SetActive(true);
        button.Enabled = false;
        // The button and its image are separate components on one object, so both are switched off
        // to leave neither to take the touch.
        button.Object.GetComponent<Image>()!.Enabled = false;
        s.Ui.Layout();
        Assert.False(s.Ui.IsPointerOverUI(UiTestScene.Screen(0, 0)));
    }

    [Fact]
    public void ScaledAndTurnedRectanglesAreHitInTheirOwnSpace()
    {
        using var s = new UiTestScene(540, 960); // half scale
        var b = s.AddButton("b", new Vector2(200, 0), new Vector2(400, 100));
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        s.Ui.Layout();
        // Centre at canvas (200, 0) = pixels (370, 480); turned upright: 50 px wide, 200 px tall.
        Assert.True(s.Ui.IsPointerOverUI(new Vector2(370, 570)));
        // Unturned, the button would span x 270 to 470 and y 455 to 505. This point is inside that
        // span and the one above is outside it, so both checks fail if the rotation is ignored.
        Assert.False(s.Ui.IsPointerOverUI(new Vector2(440, 480)));
    }

    [Fact]
    public void ScrollViewClipsItsContentForHitsAndDrawing()
    {
        using var s = new UiTestScene();
        var view = s.Add("view", Vector2.Zero, new Vector2(400, 400));
        var sv = view.Object.AddComponent<ScrollView>();
        var content = s.Add("content", Vector2.Zero, new Vector2(400, 1200), view.Object);
        sv.Content = content;
        // Spans y 450 to 550: inside the content, which reaches 600, but past the viewport, which
        // ends at 200.
        var far = s.AddButton("far", new Vector2(0, 500), new Vector2(100, 100), content.Object);
        s.Ui.Layout();
        Assert.Null(s.Ui.Raycast(UiTestScene.Screen(0, 500))); // outside the viewport

        var list = new UiDrawList();
        s.Ui.CollectDrawList(list);
        // A button wholly outside the viewport still has its item, and Single throws unless there
        // is exactly one. The clip is the viewport in pixels: 540 - 200 = 340 and 960 - 200 = 760.
        var item = list.Items.ToArray().Single(i => i.Graphic.Object == far.Object);
        Assert.True(item.Clipped);
        Assert.Equal(new UiRect(340, 760, 400, 400), item.Clip);
    }

    [Fact]
    public void DrawListSortsByCanvasOrderThenHierarchyAndSkipsWhatIsOff()
    {
        using var s = new UiTestScene();
        var top = Layer(s, "Top", 600);
        var low = Layer(s, "Low", 100);
        var a = s.Add("a", Vector2.Zero, new Vector2(10, 10), top.Object).Object.AddComponent<Image>();
        var b = s.Add("b", Vector2.Zero, new Vector2(10, 10), low.Object).Object.AddComponent<Image>();
        var c = s.Add("c", Vector2.Zero, new Vector2(10, 10), low.Object).Object.AddComponent<Text>();
        var hidden = s.Add("hidden", Vector2.Zero, new Vector2(10, 10), low.Object);
        hidden.Object.AddComponent<Image>();
        hidden.Object.SetActive(false);
        s.Root.AddComponent<HitArea>();
        var list = new UiDrawList();
        s.Ui.CollectDrawList(list);
        // Items come back to front: order 100 before 600, and b before its later sibling c. The
        // HitArea on the root adds no item, and neither does the hidden image.
        Assert.Equal(new Graphic[] { b, c, a }, list.Items.ToArray().Select(i => i.Graphic));
        Assert.Equal(new UiRect(535, 955, 10, 10), list[0].ScreenRect);
    }
}
