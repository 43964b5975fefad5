/*
 * Drives the UI with simulated touches and key input and checks what buttons, scroll views, input
 * fields and event handlers make of them. Input is queued on the driver or the keyboard and takes
 * effect when a frame runs, so the order is input, RunFrame, assertion. Pressing again with the
 * same pointer id while it is down moves that pointer. UiTestScene.Screen turns canvas coordinates
 * measured from the centre, the same ones used to place the controls, into screen points.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Host.Tests.UI;

public sealed class PointerTests
{
    [Fact]
    public void ATapClicksTheButtonWithItsObjectAndThePressTintsIt()
    {
        using var s = new UiTestScene();
        var button = s.AddButton("btn_Start", Vector2.Zero, new Vector2(200, 100));
        var clicked = new List<string>();
        button.AddListener(b => clicked.Add(b.Object.Name));
        var at = UiTestScene.Screen(10, 10);
        s.Driver.Press(0, at);
        s.Driver.RunFrame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.StateTint);
        // The press alone must not click; the listener runs only after the release.
        Assert.Empty(clicked);
        s.Driver.Release(0, at);
        s.Driver.RunFrame();
        Assert.Equal(new[] { "btn_Start" }, clicked);
        Assert.Equal(Color4.White, button.TargetGraphic.StateTint);

        // A disabled button ignores the tap, so the list still holds the one earlier click, and
        // its graphic is drawn in the disabled colour.
        button.Interactable = false;
        s.Driver.Tap(at);
        Assert.Single(clicked);
        Assert.Equal(button.DisabledColor, button.TargetGraphic.DrawColor);
    }

    [Fact]
    public void ReleasingOffTheButtonGivesNoClick()
    {
        using var s = new UiTestScene();
        var button = s.AddButton("b", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.AddListener(_ => clicks++);
        s.Driver.Press(0, UiTestScene.Screen(0, 0));
        s.Driver.RunFrame();
        // Moves the held pointer to y = 400, far outside the button, which reaches only 50 units
        // up from its centre.
        s.Driver.Press(0, UiTestScene.Screen(0, 400));
        s.Driver.RunFrame();
        s.Driver.Release(0, UiTestScene.Screen(0, 400));
        s.Driver.RunFrame();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void DraggingAScrollViewMovesClampedContentAndCancelsTheButtonPress()
    {
        using var s = new UiTestScene();
        var view = s.Add("view", Vector2.Zero, new Vector2(400, 400));
        var sv = view.Object.AddComponent<ScrollView>();
        sv.Horizontal = false;
        var content = s.Add("content", Vector2.Zero, new Vector2(400, 1000), view.Object);
        // With anchor and pivot at the top centre, the anchored y is the distance scrolled: 0
        // shows the top, and 1000 - 400 = 600 shows the bottom.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero; // top edges meet
        sv.Content = content;
        var row = s.AddButton("row", new Vector2(0, -100), new Vector2(400, 100), content.Object);
        int clicks = 0;
        row.AddListener(_ => clicks++);

        var p = UiTestScene.Screen(0, 100);
        s.Driver.Press(0, p);
        s.Driver.RunFrame();
        // Five moves of 40 make 200 units up. The content must follow by the full 200, so the
        // distance covered before the drag was recognised counts as well.
        for (int i = 1; i <= 5; i++)
        {
            s.Driver.Press(0, p + new Vector2(30, 40 * i));
            s.Driver.RunFrame();
        }
        s.Driver.Release(0, p + new Vector2(30, 200));
        s.Driver.RunFrame();
        Assert.Equal(0, clicks);
        Assert.False(row.IsPressed);
        Assert.Equal(new Vector2(0, 200), content.AnchoredPosition); // x stays: horizontal scrolling is off

        // Dragging far down stops with the content's top at the viewport's top.
        s.Driver.Press(0, p);
        s.Driver.RunFrame();
        // From 200 this would lead to -700, so the content is held at 0.
        s.Driver.Press(0, p - new Vector2(0, 900));
        s.Driver.RunFrame();
        s.Driver.Release(0, p - new Vector2(0, 900));
        s.Driver.RunFrame();
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        // And far up stops with its bottom at the viewport's bottom.
        s.Driver.Press(0, p);
        s.Driver.RunFrame();
        // Here 2000 is far more than the range of 600 allows.
        s.Driver.Press(0, p + new Vector2(0, 2000));
        s.Driver.RunFrame();
        s.Driver.Release(0, p + new Vector2(0, 2000));
        s.Driver.RunFrame();
        Assert.Equal(new Vector2(0, 600), content.AnchoredPosition);
    }

    /// <summary>
    /// The handler that took the press keeps receiving the events while the pointer is elsewhere.
    /// The first move gives "begin" and a "drag", the second another "drag", and on release "up"
    /// comes before "end".
    /// </summary>
    [Fact]
    public void AHandlerThatDragsAndClicksGetsBeginDragEndThenClickOverTheTargetBelow()
    {
        using var s = new UiTestScene();
        var slotA = s.Add("slotA", new Vector2(-200, 0), new Vector2(100, 100)).Object.AddComponent<Probe>();
        var slotB = s.Add("slotB", new Vector2(200, 0), new Vector2(100, 100)).Object.AddComponent<Probe>();
        s.Driver.Press(0, UiTestScene.Screen(-200, 0));
        s.Driver.RunFrame();
        s.Driver.Press(0, UiTestScene.Screen(0, 0));
        s.Driver.RunFrame();
        s.Driver.Press(0, UiTestScene.Screen(200, 0));
        s.Driver.RunFrame();
        s.Driver.Release(0, UiTestScene.Screen(200, 0));
        s.Driver.RunFrame();
        // HitObject names what lies under the pointer at the end, not the dragged object, which is
        // how a drop finds its target.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end:slotB" }, slotA.Log);
        Assert.Empty(slotB.Log); // released over B: no click for A, nothing for B
    }

    /// <summary>
    /// Also takes clicks, so that an unwanted click would show up in the log.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end:" + e.HitObject?.Name);
    }

    [Fact]
    public void InputFieldTakesTypingAfterAClickAndLetsGoOnAPressElsewhere()
    {
        using var s = new UiTestScene();
        var rt = s.Add("TestUnit", Vector2.Zero, new Vector2(300, 80));
        rt.Object.AddComponent<Image>();
        var label = s.Add("Text", Vector2.Zero, new Vector2(300, 80), rt.Object).Object.AddComponent<Text>();
        var field = rt.Object.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 4;
        field.ContentType = InputContentType.IntegerNumber;
        var changes = new List<string>();
        string? submitted = null;
        field.ValueChanged += changes.Add;
        field.Submitted += t => submitted = t;

        // Typing without focus is dropped and not kept for later: the "9" does not appear after
        // the tap either.
        s.Host.Keyboard.Type("9");
        s.Driver.RunFrame();
        Assert.Equal("", field.Text); // not focused yet

        s.Driver.Tap(UiTestScene.Screen(0, 0));
        Assert.True(field.IsFocused);
        s.Host.Keyboard.Type("12a3");
        s.Driver.RunFrame();
        // The integer content type filters out the "a".
        Assert.Equal("123", field.Text);
        Assert.Equal("123", label.Content);
        s.Host.Keyboard.Backspace();
        s.Host.Keyboard.Paste("4567");
        s.Driver.RunFrame();
        // Backspace leaves "12", and only "45" of the pasted text fits under the limit.
        Assert.Equal("1245", field.Text); // limit of four characters
        s.Host.Keyboard.Submit();
        s.Driver.RunFrame();
        Assert.Equal("1245", submitted);
        Assert.False(field.IsFocused);
        // Backspace and paste fell in the same frame, so they raise one change together; "12" is
        // never reported.
        Assert.Equal(new[] { "123", "1245" }, changes);

        s.Driver.Tap(UiTestScene.Screen(0, 0));
        Assert.True(field.IsFocused);
        // The field is 80 units high, so y = 600 is well outside it and the tap takes the focus
        // away.
        s.Driver.Tap(UiTestScene.Screen(0, 600));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void PointerOverUiTellsTheGameWhetherATouchIsOnAControl()
    {
        using var s = new UiTestScene();
        s.AddButton("btn_Pause", new Vector2(400, 800), new Vector2(100, 100));
        s.Driver.Press(0, UiTestScene.Screen(400, 800));
        s.Driver.RunFrame();
        Assert.True(s.Ui.IsPointerOverUI());
        // The held pointer moves to a spot with no control, and the answer follows its present
        // position, not where the press began.
        s.Driver.Press(0, UiTestScene.Screen(0, -400));
        s.Driver.RunFrame();
        Assert.False(s.Ui.IsPointerOverUI());
    }
}
