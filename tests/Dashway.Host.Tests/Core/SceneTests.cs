/*
 * Checks the scene graph: when hooks run, how activity passes down the tree, how objects are found
 * and destroyed, and how transforms combine. Most tests attach a Probe and compare its journal
 * with the expected list, clearing it between steps so that each comparison covers one step.
 * Creation hooks run at once on active objects, while start waits for the first frame and
 * destruction for the end of one. The later tests check positions and rotations by tolerance.
 */
using System.Numerics;
using Dashway.Host.Headless;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Core;

public class SceneTests
{
    [Fact]
    public void HooksRunInFrameOrderAndDestroyIsDeliveredAtFrameEnd()
    {
        using var host = new GameHost(new HostOptions { RandomSeed = 1 });
        var driver = new HeadlessDriver(host);
        var journal = new List<string>();
        var obj = host.Scene.CreateObject("a");
        // The journal is set before the probe is attached, since create and enable run inside
        // AddComponent and would otherwise go to the probe's own list.
        var probe = (Probe)obj.AddComponent(new Probe { Journal = journal });
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);

        journal.Clear();
        driver.RunFrame();
        // Start belongs to the first frame only and comes before the fixed step. The second frame
        // further down has no start entry.
        Assert.Equal(new[] { "p.start", "p.fixed", "p.frame", "p.late" }, journal);

        journal.Clear();
        probe.OnFrameAction = p => p.Host.Scene.Destroy(p.Object);
        driver.RunFrame();
        // Destroy asked during the frame hook: late hook still runs, removal comes last.
        Assert.Equal(new[] { "p.fixed", "p.frame", "p.late", "p.disable", "p.destroy" }, journal);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void InactiveObjectsCreateOnFirstActivationAndOnlyOverriddenHooksAreListed()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var parent = host.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = host.Scene.CreateObject("child", parent.Transform);
        // Setting the journal afterwards is early enough here: the parent is inactive, so no hook
        // has run yet.
        child.AddComponent<Probe>().Journal = journal;
        Assert.Empty(journal);
        // The child itself was never switched off; its parent's state decides.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);
        parent.SetActive(false);
        Assert.Equal("p.disable", journal[^1]);

        var plain = host.Scene.CreateObject("plain");
        plain.AddComponent<Plain>();
        // Plain overrides no hook and so is not listed. The Probe does override OnFrame, but its
        // parent is inactive, so it does not count either.
        Assert.Equal(0, host.Scene.HookCount(FramePhase.Frame));
    }

    private sealed class Plain : Component { }

    [Fact]
    public void FindsByNameTagAndComponentsInChildrenIncludingInactive()
    {
        using var host = new GameHost();
        var root = host.Scene.CreateObject("root");
        var a = host.Scene.CreateObject("a", root.Transform);
        var b = host.Scene.CreateObject("b", a.Transform);
        b.Tag = "Player";
        b.AddComponent<Probe>();
        // Switching off a also hides b, which is below it, from the searches that skip inactive
        // objects.
        a.SetActive(false);

        Assert.Null(host.Scene.Find("b"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        // A search by path from a transform does reach through the inactive a, unlike Scene.Find
        // by name.
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        a.SetActive(true);
        Assert.Same(b, host.Scene.FindWithTag("Player"));
        // Layers end at 31, so 32 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Layer = 32);
    }

    [Fact]
    public void TemplatesBuildFreshTreesAndInactiveTemplatesStayInactive()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var template = new Template("car", root =>
        {
            // The journal is assigned after AddComponent, yet create and enable are still expected
            // in it. That works only because a template holds its hooks back until the whole tree
            // is built.
            root.AddComponent<Probe>().Journal = journal;
            host.Scene.CreateObject("wheel", root.Transform);
        });
        var one = template.Instantiate(host.Scene);
        var two = template.Instantiate(host.Scene);
        Assert.NotSame(one, two);
        Assert.Equal(new[] { "p.create", "p.enable", "p.create", "p.enable" }, journal);

        journal.Clear();
        template.Active = false;
        var off = template.Instantiate(host.Scene);
        Assert.False(off.ActiveSelf);
        Assert.Empty(journal);
        // An inactive template still builds its children; only the hooks are held back.
        Assert.NotNull(off.Transform.Find("wheel"));
    }

    [Fact]
    public void KeptObjectsSurviveASceneClear()
    {
        using var host = new GameHost();
        var driver = new HeadlessDriver(host);
        var kept = host.Scene.CreateObject("GameMain");
        kept.KeepAcrossScenes = true;
        var gone = host.Scene.CreateObject("piece");
        host.Scene.Clear();
        // Clear marks objects for destruction, and the end of this frame carries it out.
        driver.RunFrame();
        Assert.False(kept.IsDestroyed);
        Assert.True(gone.IsDestroyed);
    }

    [Fact]
    public void AppPauseReachesComponentsAndFreezesTheSimulation()
    {
        using var host = new GameHost();
        var driver = new HeadlessDriver(host);
        var journal = new List<string>();
        host.Scene.CreateObject("a").AddComponent(new Probe { Journal = journal });
        driver.RunFrame();
        journal.Clear();
        host.SetAppPaused(true);
        driver.RunFrames(3);
        // No frame, late or fixed entry may appear while paused, though three frames were run.
        Assert.Equal(new[] { "p.pause" }, journal);
        // The single step comes from the frame before the pause.
        Assert.Equal(1, host.Time.FixedStepCount);
        host.SetAppPaused(false);
        // Resuming reaches the component inside SetAppPaused, with no frame needed.
        Assert.Equal("p.resume", journal[^1]);
    }

    [Fact]
    public void TransformsComposeParentsAndReportAxes()
    {
        using var host = new GameHost();
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scene.CreateObject("child", parent.Transform);
        // Scale comes first, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), turns
        // by 90 degrees about Z to (0, 2, 0), and moves with the parent to (10, 2, 0).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        // The axes follow the rotation but keep length 1, although the parent's scale is 2.
        AssertNear(new Vector3(0, 1, 0), child.Transform.Right);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Up);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // Detaching keeps the place in the world, so the local position has to be worked out anew.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        child.Transform.Position = Vector3.Zero;
        // The target lies along positive Z from the origin, which is the direction that Forward
        // has without rotation.
        child.Transform.LookAt(new Vector3(0, 0, 5));
        AssertNear(Vector3.UnitZ, child.Transform.Forward);
        child.Transform.LookAt(new Vector3(5, 0, 0));
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(Vector3.UnitY, child.Transform.Up);
    }

    /// <summary>
    /// Each row gives the angles put in and then an equal rotation within one turn: 370 becomes 10,
    /// and -90 becomes 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 370f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(0f, 180f, 0f, 0f, 180f, 0f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = EulerMath.ToEuler(EulerMath.FromEuler(new Vector3(x, y, z)));
        var back = EulerMath.FromEuler(e);
        var expect = EulerMath.FromEuler(new Vector3(ex, ey, ez));
        // Rotations are compared, not angles, because different angles can describe the same one.
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(back, expect)) > 0.9999f, $"{e}");
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
    }

    /// <summary>
    /// Compares by distance, since sines and cosines in floats seldom give exact values such as
    /// (10, 2, 0).
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
