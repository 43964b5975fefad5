/*
 * Builds object trees from templates, some loaded from JSON fixtures and some registered in code,
 * and checks the values, references, includes and hooks of what comes out. Each test makes its own
 * AssetFixture, so read counts, handles and logged errors start afresh. Instantiate loads or
 * reuses the template, builds and wires a new tree, and only then lets the creation hooks run. The
 * tests look at that order from outside, through the components the tree carries.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

public sealed class DataTemplateTests
{
    /// <summary>
    /// The path has no file ending; error lines name such a template with .json added.
    /// </summary>
    private const string Map0 = "AllMaps/Level/Units0/Level0/Map0";

    [Fact]
    public void AMapPieceBuildsItsTreeValuesReferencesAndInclude()
    {
        using var f = new AssetFixture();
        // Instantiate gives null for a template that fails to load, so a broken fixture stops the
        // test at the first use of map.
        var map = f.Assets.Instantiate(Map0)!;

        Assert.Equal("Map0", map.Name);
        Assert.Equal("Map", map.Tag);
        Assert.Equal(8, map.Layer);
        Assert.Equal(new Vector3(0, 0, 2), map.Transform.LocalPosition);
        var ground = map.Transform.Find("Ground")!;
        Assert.Equal("Die", ground.Object.Tag);
        Assert.Equal(90f, ground.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 1, 1), ground.LocalScale);
        var body = map.Transform.Find("Body")!;
        Assert.False(body.Object.ActiveSelf);

        var piece = map.GetComponent<TestPiece>()!;
        Assert.Equal(12.5f, piece.Long);
        Assert.Equal(PieceKind.Ramp, piece.Kind);
        Assert.Equal(3, piece.Count);
        Assert.False(piece.Enabled);
        Assert.Equal(Color4.FromBytes(255, 136, 0), piece.Glow);
        Assert.Equal(new Color4(0.5f, 0.25f, 1f, 0.5f), piece.Tint);
        Assert.Equal(new Vector2(1, 2), piece.Offset);
        Assert.Equal(2f, piece.Bob!.Evaluate(1f));
        // Half way to time 1 the curve gives half of 2. The tolerance of three decimals allows for
        // float rounding.
        Assert.Equal(1f, piece.Bob.Evaluate(0.5f), 3);
        Assert.Equal(["a", "b"], piece.Names);
        Assert.Equal(-1f, piece.Limits.Low);
        Assert.Equal(4f, piece.Limits.High);
        Assert.Equal((3, 2), (piece.Icon!.Width, piece.Icon.Height));
        Assert.Equal(0.25f, piece.Jump!.Length, 3);

        // References point into this instance.
        Assert.Same(ground.Object, piece.Ground);
        Assert.Same(ground, piece.GroundTransform);
        var wheel0 = map.Transform.Find("Body/Wheel0")!;
        Assert.Same(wheel0.Object.GetComponent<TestWheel>(), piece.Wheel);
        // This Hub is the map's own root. The included wheel further down has a Hub inside its own
        // subtree, so the two show that a reference resolves within the template that wrote it.
        Assert.Same(map.Transform, piece.Wheel!.Hub);
        var wheel1 = map.Transform.Find("Body/Wheel1")!;
        // The lists are compared in order, so the references must stay as wheel0, then wheel1.
        Assert.Equal([wheel0, wheel1], piece.Wheels);

        // The included wheel keeps its own values and references, with this file's overrides on top.
        Assert.Equal(new Vector3(1, 0, 0), wheel1.LocalPosition);
        var included = wheel1.Object.GetComponent<TestWheel>()!;
        Assert.Equal(0.3f, included.Radius);
        Assert.Same(wheel1.Find("Hub"), included.Hub);
        // The root of an included subtree reports the path of the template it came from, not that
        // of the map around it.
        Assert.Equal("Parts/Wheel", wheel1.Object.SourcePath);
    }

    [Fact]
    public void InstancesShareAssetsButNotListsObjectsOrReferences()
    {
        using var f = new AssetFixture();
        var a = f.Assets.Instantiate(Map0)!.GetComponent<TestPiece>()!;
        var b = f.Assets.Instantiate(Map0)!.GetComponent<TestPiece>()!;

        // The picture belongs to the cached template's assets, so both instances point to one
        // object.
        Assert.Same(a.Icon, b.Icon);
        Assert.NotSame(a.Wheels, b.Wheels);
        Assert.NotSame(a.Bob, b.Bob);
        Assert.NotSame(a.Names, b.Names);
        Assert.NotSame(a.Ground, b.Ground);
        // Clearing one list and counting the other proves that the stored items are separate too,
        // not just the fields.
        a.Wheels.Clear();
        Assert.Equal(2, b.Wheels.Count);
        Assert.Equal(4, f.Assets.FilesRead); // Map0, Parts/Wheel, the icon and the sound, each read once
    }

    [Fact]
    public void CreationHooksRunOnceAfterTheWholeTreeIsBuiltAndWired()
    {
        using var f = new AssetFixture();
        var root = f.Assets.Instantiate("Probed")!;
        var probe = root.GetComponent<HookProbe>()!;
        Assert.Equal(1, probe.Creates);
        // The probe records this inside OnCreate, so it is true only if Other was assigned before
        // the hook ran. A build that wired references after the hooks would fail here.
        Assert.True(probe.OtherSetAtCreate);
        Assert.Equal(1, probe.Other!.Creates);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveInstanceWithNoHooksRun()
    {
        using var f = new AssetFixture();
        var sleeper = f.Assets.Instantiate("Inactive")!;
        // The root is inactive, and a search that leaves out inactive objects would find none of
        // the probes.
        var probes = sleeper.GetComponentsInChildren<HookProbe>(includeInactive: true);
        Assert.False(sleeper.ActiveSelf);
        Assert.Equal(2, probes.Count);
        // The counters only go up, so a sum of 0 means that neither hook ran.
        Assert.All(probes, p => Assert.Equal(0, p.Creates + p.Enables));

        // The first activation delivers the creation hook that was held back, then the enable
        // hook, once for each probe in the tree.
        sleeper.SetActive(true);
        Assert.All(probes, p => Assert.Equal((1, 1), (p.Creates, p.Enables)));
    }

    [Fact]
    public void MarkingALoadedTemplateInactiveMakesLaterInstancesInactive()
    {
        using var f = new AssetFixture();
        f.Assets.Register("Code/Probe", new Template("Probe", root => root.AddComponent<HookProbe>()));

        var template = f.Assets.Load<Template>("Code/Probe")!;
        // The flag is set on the object that Load returned, and it is read when an instance is
        // built, so it affects later instances only.
        template.Active = false;
        var parent = f.Host.Scene.CreateObject("MapParent");
        var piece = f.Assets.Instantiate(template, parent.Transform)!;

        Assert.Same(parent.Transform, piece.Transform.Parent);
        // The parent is active, so the inactive state must come from the template and not from the
        // hierarchy.
        Assert.False(piece.ActiveSelf);
        Assert.Equal(0, piece.GetComponent<HookProbe>()!.Creates);
    }

    [Fact]
    public void ACodeTemplateCanBeIncludedAndReferencesIntoItResolveWhenBuilt()
    {
        using var f = new AssetFixture();
        // The wheel sits on a child that exists only once this function has run, so a reference to
        // Axle/Spoke can be resolved only at build time.
        f.Assets.Register("Code/Axle", new Template("Axle", root =>
            f.Host.Scene.CreateObject("Spoke", root.Transform).AddComponent(new TestWheel { Radius = 2 })));

        var cart = f.Assets.Instantiate("IncludesCode")!;
        var piece = cart.GetComponent<TestPiece>()!;

        // The radius of 2 is set only in the code template, which shows that the reference reached
        // the wheel made there.
        Assert.Equal(2f, piece.Wheel!.Radius);
        Assert.Same(cart.Transform.Find("Axle/Spoke")!.Object, piece.Wheel.Object);
        // What code builds cannot be checked at load; a reference that misses is logged when built.
        Assert.Null(piece.GroundTransform);
        // Assert.Single both demands exactly one logged line and returns it, so the reference that
        // did resolve must log nothing.
        Assert.Contains("IncludesCode.json: $.components[0].GroundTransform: '@Axle/Missing' was not found", Assert.Single(f.Errors));
        Assert.Equal(1, f.Assets.LiveHandleCount("Code/Axle"));
    }
}
