using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace TernBasic.Tests.UI;

[Collection(FrameworkCollection.Name)]
public sealed class CircularListTests
{
    private sealed class Fixture
    {
        public ScrollView View = null!;
        public CircularList List = null!;
        public readonly Dictionary<SceneObject, int> Shown = new();
        public int Fills;
    }

    // A 400×300 viewport centred on the screen; cells 100×100 (vertical: 4 per line would not fit, so
    // one per line unless asked), 10 apart along the scroll direction.
    private static Fixture Make(WidgetScene s, CircularList.Direction direction, int perLine, int count, Vector2 viewSize)
    {
        var f = new Fixture();
        var view = s.Add("List", Vector2.Zero, viewSize);
        f.View = view.Object.AddComponent<ScrollView>();
        f.View.Content = s.Add("Content", Vector2.Zero, new Vector2(10, 10), view.Object);
        f.List = view.Object.AddComponent<CircularList>();
        f.List.direction = direction;
        f.List.perLine = perLine;
        f.List.cellSize = new Vector2(100, 100);
        f.List.spacing = direction == CircularList.Direction.Vertical ? new Vector2(0, 10) : new Vector2(10, 0);
        f.List.cellTemplate = new Template("Cell", root =>
        {
            root.AddComponent<RectTransform>();
            root.AddComponent<Image>();
        });
        f.List.onFill = (cell, index) => { f.Shown[cell] = index; f.Fills++; };
        f.List.SetCount(count);
        s.Driver.RunFrame();
        return f;
    }

    /// <summary>Every visible index has an active cell showing it, in its place on screen; nothing else is active.</summary>
    private static void AssertShows(WidgetScene s, Fixture f, int first, int last)
    {
        Assert.Equal((first, last), (f.List.FirstVisible, f.List.LastVisible));
        int across = f.List.perLine;
        var content = f.View.Content!;
        s.Host.Ui.Layout();
        for (int i = first; i <= last; i++)
        {
            var cell = f.List.GetCell(i);
            Assert.NotNull(cell);
            Assert.True(cell!.ActiveSelf);
            Assert.Equal(i, f.Shown[cell]);
            int line = i / across, along = i % across;
            var offset = f.List.direction == CircularList.Direction.Vertical
                ? new Vector2(along * 100, -line * 110)
                : new Vector2(line * 110, -along * 100);
            // the cell's top-left corner sits at the content's top-left corner plus its place in the grid
            var topLeft = content.Transform.TransformPoint(new Vector3(content.Rect.X, content.Rect.YMax, 0));
            var corner = cell.Transform.TransformPoint(new Vector3(0, 0, 0));
            Assert.True(Vector2.Distance(new Vector2(topLeft.X, topLeft.Y) + offset, new Vector2(corner.X, corner.Y)) < 0.01f, $"cell {i} at {corner}");
        }
        int active = 0;
        for (int i = 0; i < content.Transform.ChildCount; i++)
        {
            if (content.Transform.GetChild(i).Object.ActiveSelf) active++;
        }
        Assert.Equal(last - first + 1, active);
    }

    [Fact]
    public void ALongListBuildsOneViewportOfCellsAndRefillsThemWhileScrolling()
    {
        using var s = new WidgetScene();
        var f = Make(s, CircularList.Direction.Vertical, 1, 1000, new Vector2(400, 300));
        Assert.Equal(3, f.List.CreatedCells); // lines 0..2 meet the 300-unit view
        AssertShows(s, f, 0, 2);
        Assert.False(f.View.Horizontal);

        // drag the content up by 260: lines 2..5 (220..650 against 260..560) are visible
        var start = WidgetScene.Screen(0, -100);
        s.DragTo(start, start + new Vector2(0, 260), steps: 4);
        Assert.Equal(260f, f.View.Content!.AnchoredPosition.Y, 1);
        AssertShows(s, f, 2, 5);
        Assert.Equal(4, f.List.CreatedCells); // the most one viewport ever needs: ceil(300/110) + 1 lines

        int fills = f.Fills;
        s.Release(start + new Vector2(0, 260));
        s.Driver.RunFrames(3);
        Assert.Equal(fills, f.Fills); // standing still fills nothing

        f.List.ScrollTo(500);
        s.Driver.RunFrame();
        AssertShows(s, f, 500, 502);
        f.List.ScrollTo(999); // clamped: the last line sits at the bottom edge
        s.Driver.RunFrame();
        AssertShows(s, f, 997, 999);
        Assert.Equal(4, f.List.CreatedCells);

        // a shorter list while scrolled past its end: the view is pulled back and refilled
        f.List.SetCount(5);
        s.Driver.RunFrame();
        AssertShows(s, f, 2, 4);
        f.List.SetCount(0);
        s.Driver.RunFrame();
        Assert.Equal(-1, f.List.FirstVisible);
        Assert.Equal(4, f.List.CreatedCells);
    }

    [Fact]
    public void AHorizontalGridFillsColumnsTopDown()
    {
        using var s = new WidgetScene();
        var f = Make(s, CircularList.Direction.Horizontal, 2, 101, new Vector2(300, 200));
        Assert.False(f.View.Vertical);
        AssertShows(s, f, 0, 5); // columns 0..2, two cells each
        Assert.Equal(6, f.List.CreatedCells);

        var start = WidgetScene.Screen(100, 0);
        s.DragTo(start, start - new Vector2(560, 0), steps: 6);
        AssertShows(s, f, 10, 15); // columns 5..7 (550..870 against 560..860)
        Assert.Equal(8, f.List.CreatedCells);

        f.List.ScrollTo(100); // the last column holds only index 100
        s.Driver.RunFrame();
        Assert.Equal(100, f.List.LastVisible);
        AssertShows(s, f, f.List.FirstVisible, 100);

        int fills = f.Fills;
        f.List.Refresh(); // data changed in place: every visible cell is filled again
        Assert.Equal(fills + (f.List.LastVisible - f.List.FirstVisible + 1), f.Fills);
    }

    [Fact]
    public void AShortListBuildsOnlyItsCells()
    {
        using var s = new WidgetScene();
        var f = Make(s, CircularList.Direction.Vertical, 3, 4, new Vector2(400, 600));
        AssertShows(s, f, 0, 3);
        Assert.Equal(4, f.List.CreatedCells);
        Assert.Equal(new Vector2(300, 210), f.View.Content!.Size);
    }
}
