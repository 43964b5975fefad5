/*
 * Tests the screen manager of a booted game: its layers, opening, caching, background loading,
 * closing, ids and button wiring. Tests that open screens make a Fixture, which boots a game,
 * registers templates under "UI/..." paths and counts builds per path. That count tells a reused
 * instance from a new one. Screens are then requested through Mgr, and frames are run by hand
 * through the driver where loading, destruction or input has to take effect. Each test boots its
 * own game, so ids start again at 1.
 */
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Testing;
using TernBasic.UI;

namespace Dashway.Tests.UI;

/// <summary>
/// The booted game uses shared statics, so these tests must not run in parallel with others that
/// do; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class UIMgrTests
{
    /// <summary>
    /// With this close type a normal close hides the screen and keeps it for reuse, where a plain
    /// UIBase isn't cached. It also sits on a layer other than the default, so parenting can be
    /// told apart.
    /// </summary>
    private sealed class Hidable : UIBase
    {
        public override int CloseType => 1;
        public override UIType UIType => UIType.WarningUI;
    }

    /// <summary>
    /// Records the clicked object's name in click order, so a test can see both which buttons are
    /// wired and how often they fire.
    /// </summary>
    private sealed class Clicky : UIMain
    {
        public readonly List<string> Clicks = new();
        protected override void OnButtonClick(Button btn) => Clicks.Add(btn.Object.Name);
    }

    /// <summary>A booted game with three test screens registered; counts how many instances each builds.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host is ready when the
        /// templates are registered.
        /// </summary>
        public readonly TestGame Game = new();
        public readonly Dictionary<string, int> Builds = new();

        public Fixture()
        {
            Register<UIBase>("UI/UI_Plain");
            Register<Hidable>("UI/UI_Hidable");
            // Deliberately adds no UIBase, so the manager has to supply one.
            Game.Host.Assets.Register("UI/UI_Bare", new Template("Bare", root => Count("UI/UI_Bare")));
            Game.Host.Assets.Register("UI/UI_Clicky", new Template("Clicky", root =>
            {
                Count("UI/UI_Clicky");
                UiBuild.ScreenRoot(root);
                root.AddComponent<Clicky>();
                UiBuild.PrimaryButton(root, "Start", "Start", new Vector2(0f, -300f));
                var hiddenGroup = UiBuild.Rect(root, "Group", Vector2.Zero, new Vector2(10f, 10f)).Object;
                UiBuild.SecondaryButton(hiddenGroup, "Hidden", "Hidden", Vector2.Zero);
                // Switched off only after its button is built, so the button is already inactive
                // when the screen is handed over.
                hiddenGroup.SetActive(false);
            }));
        }

        public UIMgr Mgr => Game.Main.UIMgr;

        /// <summary>
        /// Called from inside the template's build step, so it counts instances built, not
        /// requests. A path never built has no entry, and indexing it would throw.
        /// </summary>
        private void Count(string path) => Builds[path] = Builds.GetValueOrDefault(path) + 1;

        private void Register<T>(string path) where T : UIBase, new() =>
            Game.Host.Assets.Register(path, new Template(path, root =>
            {
                Count(path);
                UiBuild.ScreenRoot(root);
                root.AddComponent<T>();
            }));

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void LayersAreBuiltUnderMainWithTheirDepthsAndCanvases()
    {
        using var f = new Fixture();
        var main = f.Game.Host.Scene.Find("Canvas")!.Transform.Find("Main")!;
        var names = main.Children.Select(c => c.Object.Name).ToArray();
        Assert.Equal(new[] { "HUDUI", "SceneBack", "SceneUI", "WindowUI", "WarningUI", "BannerUI", "LoadingUI", "DisplayUI", "TopUI" }, names);
        for (int i = 0; i < names.Length; i++)
        {
            var layer = main.GetChild(i).Object;
            // Depth falls by 100 per layer: HUDUI is at 200, WindowUI (index 3) at -100 and TopUI
            // (index 8) at -600.
            Assert.Equal(200f - 100f * i, layer.Transform.LocalPosition.Z);
            Assert.Equal(5, layer.Layer);
            var canvas = layer.GetComponent<Canvas>();
            var type = Enum.Parse<UIType>(names[i]);
            // The first two layers have no canvas of their own. The rest sort by their enum value,
            // except SceneUI, which sorts at 0. Layer names must therefore parse as UIType names.
            if (i < 2) Assert.Null(canvas);
            else Assert.Equal((type == UIType.SceneUI ? 0 : (int)type, true), (canvas!.SortingOrder, canvas.OverrideSorting));
            Assert.Same(layer.Transform, f.Mgr.GetUIParent(type));
        }
        // 7 is a value with no layer behind it; the answer is null, not an exception.
        Assert.Null(f.Mgr.GetUIParent((UIType)7));
    }

    [Theory]
    [InlineData(1921, 1080, 1f)]   // wider than 16:9 matches height
    [InlineData(1920, 1080, 0f)]   // exactly 16:9 keeps the scaler
    [InlineData(540, 960, 0f)]
    public void WideScreensMatchHeight(int w, int h, float match)
    {
        // The boundary is strict: 1920 x 9 equals 1080 x 16, so it stays at 0, while one more
        // pixel of width switches to 1.
        using var game = new TestGame(screenWidth: w, screenHeight: h);
        Assert.Equal(match, game.Host.Scene.Find("Canvas")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void OnlyOneReturnsTheOpenScreenElseANewInstance()
    {
        using var f = new Fixture();
        var a = f.Mgr.CreateUIByPath<UIBase>("UI/UI_Plain", true)!;
        Assert.Equal("UI/UI_Plain", a.UIPath);
        Assert.Same(f.Mgr, a.mgr);
        Assert.Same(f.Mgr.GetUIParent(UIType.WindowUI), a.Transform.Parent);
        // Hidden by hand, not closed, so the screen still counts as open and the next request must
        // switch it back on.
        a.Object.SetActive(false);

        var again = f.Mgr.CreateUIByPath<UIBase>("UI/UI_Plain", true)!;
        Assert.Same(a, again);
        Assert.True(a.Object.ActiveSelf);
        Assert.Equal(1, f.Builds["UI/UI_Plain"]);

        var second = f.Mgr.CreateUIByPath<UIBase>("UI/UI_Plain", false)!;
        Assert.NotSame(a, second);
        Assert.Equal(2, f.Builds["UI/UI_Plain"]);
        // The reused request took no id, so the second instance gets 2, not 3.
        Assert.Equal((1L, 2L), (a.GUID, second.GUID));
        // With two open under one path, the lookup gives the earlier one.
        Assert.Same(a, f.Mgr.GetUIByPath("UI/UI_Plain"));

        // A screen destroyed from outside is skipped; the typed form gives null for another kind.
        f.Game.Host.Scene.Destroy(a.Object);
        Assert.Same(second, f.Mgr.GetUIByPath("UI/UI_Plain"));
        // The open screen under this path is a UIBase but not a Hidable, so the cast fails and the
        // caller gets null.
        Assert.Null(f.Mgr.CreateUIByPath<Hidable>("UI/UI_Plain", true));
    }

    [Fact]
    public void MissingScreenGivesNothingAndLogsNothing()
    {
        using var f = new Fixture();
        Assert.Null(f.Mgr.CreateUIByPath("UI/UI_Nowhere", true));
        Assert.Null(f.Mgr.CreateUIByPath<UIBase>("UI/UI_Nowhere", false));
        // A missing screen is reported only by the null result, so callers have to check for it.
        Assert.Empty(f.Game.Errors);
    }

    [Fact]
    public void ObjectWithoutUIBaseGetsOneOnTheWindowLayer()
    {
        using var f = new Fixture();
        var obj = f.Mgr.CreateUIByPath("UI/UI_Bare", true)!;
        var ui = obj.GetComponent<UIBase>()!;
        Assert.Equal(UIType.WindowUI, ui.UIType);
        Assert.Same(f.Mgr.GetUIParent(UIType.WindowUI), obj.Transform.Parent);
    }

    [Fact]
    public void ClosedCacheHidesAndReshowsTheLastHiddenUnderANewId()
    {
        using var f = new Fixture();
        // Passing false for only-one makes two separate instances, which the order check on the
        // cache needs.
        var a = f.Mgr.CreateUIByPath<Hidable>("UI/UI_Hidable", false)!;
        var b = f.Mgr.CreateUIByPath<Hidable>("UI/UI_Hidable", false)!;
        Assert.Same(f.Mgr.GetUIParent(UIType.WarningUI), a.Transform.Parent);
        int closed = 0;
        a.OnCloseCall = () => closed++;
        a.Close();
        b.Close();
        Assert.Equal(1, closed);
        Assert.False(a.Object.ActiveSelf);
        // Hidden screens are out of the open table, so a lookup by path doesn't find them.
        Assert.Null(f.Mgr.GetUIByPath("UI/UI_Hidable"));

        // Last in, first out, whatever the only-one flag; no new build.
        var first = f.Mgr.CreateUIByPath<Hidable>("UI/UI_Hidable", true)!;
        Assert.Same(b, first);
        // Ids 1 and 2 went to the two first openings. Reshowing counts as a new opening, so an id
        // kept from before the close no longer matches.
        Assert.Equal(3L, b.GUID);
        Assert.True(b.Object.ActiveSelf);
        var next = f.Mgr.CreateUIByPath<Hidable>("UI/UI_Hidable", false)!;
        Assert.Same(a, next);
        Assert.Equal(2, f.Builds["UI/UI_Hidable"]);

        // Forced close destroys instead of hiding.
        f.Mgr.Close(a.GUID, true);
        f.Game.Driver.RunFrame();
        Assert.True(a.Object.IsDestroyed);
        // A forced close bypasses the cache, so nothing hidden is left to reuse and a third build
        // follows.
        Assert.NotSame(a, f.Mgr.CreateUIByPath<Hidable>("UI/UI_Hidable", false));
        Assert.Equal(3, f.Builds["UI/UI_Hidable"]);
    }

    [Fact]
    public void ConcurrentBackgroundRequestsShareOneLoadAndOneInstance()
    {
        using var f = new Fixture();
        var got = new List<(int Who, SceneObject Obj)>();
        f.Mgr.CreateUIByPathAsync("UI/UI_Plain", o => got.Add((1, o)), false);
        f.Mgr.CreateUIByPathAsync<UIBase>("UI/UI_Plain", u => got.Add((2, u!.Object)), true);
        f.Mgr.CreateUIByPathAsync("UI/UI_Plain", null, true);
        // Nothing is delivered during the calls themselves; callbacks wait for a frame and then
        // run in request order. The three requests share one load although their only-one flags
        // differ, and the null callback is simply passed over.
        Assert.Empty(got);
        f.Game.Driver.RunFrame();

        Assert.Equal(new[] { 1, 2 }, got.Select(g => g.Who));
        Assert.Same(got[0].Obj, got[1].Obj);
        Assert.Equal(1, f.Builds["UI/UI_Plain"]);
        Assert.Equal("UI/UI_Plain", got[0].Obj.GetComponent<UIBase>()!.UIPath);

        // With only-one the open screen answers at once; without it a new load starts.
        f.Mgr.CreateUIByPathAsync("UI/UI_Plain", o => got.Add((3, o)), true);
        // Checked before any frame runs: the callback was already called inside the request.
        Assert.Same(got[0].Obj, got[2].Obj);
        f.Mgr.CreateUIByPathAsync("UI/UI_Plain", o => got.Add((4, o)), false);
        f.Game.Driver.RunFrame();
        Assert.NotSame(got[0].Obj, got[3].Obj);
        Assert.Equal(2, f.Builds["UI/UI_Plain"]);
    }

    [Fact]
    public void BackgroundRequestWithoutCallbackStillOpensAndAFailedLoadLeavesThePathLoadable()
    {
        using var f = new Fixture();
        f.Mgr.CreateUIByPathAsync("UI/UI_Plain", null, false);
        f.Game.Driver.RunFrame();
        Assert.NotNull(f.Mgr.GetUIByPath("UI/UI_Plain"));

        int calls = 0;
        f.Mgr.CreateUIByPathAsync("UI/UI_Late", _ => calls++, false);
        // The failing read runs on a worker thread: pace the frames so it has time to finish.
        f.Game.Driver.RunPacedUntil(() => !f.Mgr.IsLoading("UI/UI_Late"), 20);
        // Asserted separately because the paced wait can also end by reaching its limit.
        Assert.False(f.Mgr.IsLoading("UI/UI_Late"));
        // A failed load doesn't call back, so a caller can't rely on the callback to learn of the
        // failure.
        Assert.Equal(0, calls);
        // The screen arrives later: a new request loads it (no stale mark or callback).
        f.Game.Host.Assets.Register("UI/UI_Late", new Template("Late", r => UiBuild.ScreenRoot(r)));
        f.Mgr.CreateUIByPathAsync("UI/UI_Late", _ => calls += 10, false);
        f.Game.Driver.RunFrame();
        // The first callback would add 1 and the second adds 10. Exactly 10 means the failed
        // request's callback was dropped and the new one ran once.
        Assert.Equal(10, calls);
    }

    [Fact]
    public void CloseAllClosesEachOnceEvenWhenClosingChangesTheTable()
    {
        using var f = new Fixture();
        var a = f.Mgr.CreateUIByPath<UIBase>("UI/UI_Plain", false)!;
        var b = f.Mgr.CreateUIByPath<UIBase>("UI/UI_Plain", false)!;
        var c = f.Mgr.CreateUIByPath<Hidable>("UI/UI_Hidable", false)!;
        var order = new List<long>();
        a.OnCloseCall = () => { order.Add(a.GUID); b.Close(); };   // closes a later entry itself
        b.OnCloseCall = () => order.Add(b.GUID);
        c.OnCloseCall = () => order.Add(c.GUID);
        f.Mgr.CloseAll(false);
        // Closing a closes b from within a's callback, before CloseAll reaches it. A second close
        // of b would put its id in the list twice, and walking the live table could fail on the
        // change.
        Assert.Equal(new[] { a.GUID, b.GUID, c.GUID }, order);
        Assert.Empty(f.Mgr.m_UIOpening);
        // The force flag was false, so the cacheable screen is hidden, not destroyed.
        Assert.False(c.Object.ActiveSelf);
        f.Mgr.Close(12345, false); // not open: nothing
    }

    [Fact]
    public void GuidsStartAtOneAndSkipTheLargestValue()
    {
        using var f = new Fixture();
        Assert.Equal(1L, f.Mgr.GetNextGUID());
        // Sets the counter close to its end to reach the wrap. The ids go MaxValue - 2, MaxValue -
        // 1, then 0 and 1: long.MaxValue itself is never handed out, but 0 is after a wrap.
        f.Mgr.m_nextGUID = long.MaxValue - 3;
        Assert.Equal(long.MaxValue - 2, f.Mgr.GetNextGUID());
        Assert.Equal(long.MaxValue - 1, f.Mgr.GetNextGUID());
        Assert.Equal(0L, f.Mgr.GetNextGUID());
        Assert.Equal(1L, f.Mgr.GetNextGUID());
    }

    [Fact]
    public void MainScreenSendsEveryButtonIncludingInactiveOnesToItsHandler()
    {
        using var f = new Fixture();
        var screen = f.Mgr.CreateUIByPath<Clicky>("UI/UI_Clicky", true)!;
        f.Game.Driver.RunFrame();
        // The builder was given "Start" but the object is found as "btn_Start", and that prefixed
        // name is what handlers receive.
        var start = screen.Object.Transform.Find("btn_Start")!.Object.GetComponent<RectTransform>()!;
        var r = start.ScreenRect;
        // A tap takes a screen position, so this goes through hit testing as a real touch would.
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Game.Driver.Tap(center);
        Assert.Equal(new[] { "btn_Start" }, screen.Clicks);

        // Buttons inactive when the screen was created are wired too.
        var group = screen.Object.Transform.Find("Group")!.Object;
        group.SetActive(true);
        // Calls the button directly, without a tap, so only the wiring is tested and not what lies
        // under the pointer.
        group.GetComponentInChildren<Button>()!.Click();
        Assert.Equal(new[] { "btn_Start", "btn_Hidden" }, screen.Clicks);
    }

    [Fact]
    public void DepthOtherThanTheLayerGetsItsOwnSortedCanvas()
    {
        using var f = new Fixture();
        f.Game.Host.Assets.Register("UI/UI_Deep", new Template("Deep", r => { UiBuild.ScreenRoot(r); r.AddComponent<Deep>(); }));
        var deep = f.Mgr.CreateUIByPath<Deep>("UI/UI_Deep", true)!;
        deep.SetChangeDepth();
        var canvas = deep.GetComponent<Canvas>()!;
        // The screen's depth differs from its layer's, so it gets a canvas that overrides sorting
        // and uses that depth.
        Assert.Equal((true, 150), (canvas.OverrideSorting, canvas.SortingOrder));

        var plain = f.Mgr.CreateUIByPath<UIBase>("UI/UI_Plain", true)!;
        plain.SetChangeDepth();
        // At the layer's own depth no canvas is added; the screen is sorted with its layer.
        Assert.Null(plain.GetComponent<Canvas>());
    }

    /// <summary>
    /// Overrides only the depth, so it stays on the default window layer and differs from a plain
    /// screen in nothing else.
    /// </summary>
    private sealed class Deep : UIBase
    {
        public override int UIDepth => 150;
    }
}
