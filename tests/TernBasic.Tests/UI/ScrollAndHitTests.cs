/*
 * Checks two small UI components. SizeToDragMode turns scrolling on for the axes where its content
 * is larger than the ScrollView found among its parents, and does so again when the content's size
 * changes. Empty4Raycast is an invisible graphic that catches pointer hits without adding to the
 * draw list. The tests build each hierarchy in a WidgetScene, run frames where a layout pass or
 * gesture needs them, and read back the flags, hits and drawn items.
 */
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.Common;
using TernBasic.UI;

namespace TernBasic.Tests.UI;

[Collection(FrameworkCollection.Name)]
public sealed class ScrollAndHitTests
{
    public static TheoryData<float, float, bool, bool> Sizes => new()
    {
        { 600f, 400f, true, false },
        { 300f, 900f, false, true },
        { 500f, 400f, false, false }, // exactly as wide (and tall) as the view: no scrolling
        { 501f, 401f, true, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ScrollsOnlyAlongAxesWhereTheContentOverflows(float width, float height, bool horizontal, bool vertical)
    {
        using var s = new WidgetScene();
        var view = s.Add("Scroll", Vector2.Zero, new Vector2(500, 400)).Object.AddComponent<ScrollView>();
        var viewport = s.Add("Viewport", Vector2.Zero, new Vector2(500, 400), view.Object);
        var content = s.Add("Content", Vector2.Zero, new Vector2(width, height), viewport.Object);
        view.Content = content;
        var mode = content.Object.AddComponent<SizeToDragMode>();
        Assert.Same(view, mode.scrollRect); // found two levels up
        // No frame has run since the component was added, so finding the view and setting the
        // flags both happen on adding it. Content of 600 × 400 in the 500 × 400 view sets just the
        // horizontal flag.
        Assert.Equal((horizontal, vertical), (view.Horizontal, view.Vertical));
    }

    [Fact]
    public void ResizedContentReappliesAndAMissingScrollViewIsLogged()
    {
        using var s = new WidgetScene();
        var view = s.Add("Scroll", Vector2.Zero, new Vector2(500, 400)).Object.AddComponent<ScrollView>();
        var content = s.Add("Content", Vector2.Zero, new Vector2(200, 200), view.Object);
        content.Object.AddComponent<SizeToDragMode>();
        s.Driver.RunFrame();
        Assert.Equal((false, false), (view.Horizontal, view.Vertical));

        // The height goes from 200 to 1000 in a 400-high view, so vertical scrolling must come on;
        // the width still fits.
        content.SizeDelta = new Vector2(200, 1000);
        s.Driver.RunFrame(); // the layout pass reports the new size
        Assert.Equal((false, true), (view.Horizontal, view.Vertical));

        LogHelper.Init();
        var lone = s.Add("Lone", Vector2.Zero, new Vector2(10, 10));
        lone.Object.AddComponent<SizeToDragMode>();
        // No frame runs in between: the line is logged while the component is being added.
        Assert.Contains((LogLevel.Info, "[sys] scrollRect is null"), s.Lines);
    }

    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;

        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Fact]
    public void EmptyGraphicTakesHitsButDrawsNothing()
    {
        using var s = new WidgetScene();
        var area = s.Add("Area", new Vector2(0, -300), new Vector2(300, 300));
        var empty = area.Object.AddComponent<Empty4Raycast>();
        var parent = s.Add("Panel", new Vector2(0, 300), new Vector2(300, 300));
        var clicks = parent.Object.AddComponent<Clicks>();
        var child = s.Add("Touch", Vector2.Zero, new Vector2(300, 300), parent.Object);
        child.Object.AddComponent<Empty4Raycast>();
        var label = s.Add("Label", new Vector2(400, 0), new Vector2(100, 100)).Object.AddComponent<Image>(); // a decorative image lets touches through
        s.Driver.RunFrame();

        Assert.True(s.Host.Ui.IsPointerOverUI(WidgetScene.Screen(0, -300)));
        // The area spans -150 to 150 across and -450 to -150 up, so this point near a corner shows
        // that hits are not limited to the centre.
        Assert.Same(area.Object, s.Host.Ui.Raycast(WidgetScene.Screen(100, -400)));
        Assert.False(s.Host.Ui.IsPointerOverUI(WidgetScene.Screen(400, 0)));

        s.Driver.Tap(WidgetScene.Screen(50, 320));
        Assert.Equal(1, clicks.Count); // the invisible child passes its hit on to the handler above

        var list = new UiDrawList();
        s.Host.Ui.CollectDrawList(list);
        int images = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Assert.IsNotType<Empty4Raycast>(list[i].Graphic);
            // Counting the plain image shows that the list was really filled, so the absence of
            // Empty4Raycast items means something.
            if (list[i].Graphic == label) images++;
        }
        Assert.Equal(1, images);
        Assert.False(empty.HasGeometry);
    }
}
