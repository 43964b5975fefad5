/*
 * Checks how long assets stay cached, by counting the live handles on them. An instance holds its
 * template, and a loaded template holds the assets it includes or refers to, so dropping the last
 * instance lets go of the whole chain. Destruction takes effect at the end of a frame, so the
 * tests run a frame before they expect a count to fall. Assets that were loaded but never held
 * stay until UnloadUnused, and registered ones stay for good.
 */
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

public sealed class HandleTests
{
    private const string Map0 = "AllMaps/Level/Units0/Level0/Map0";

    [Fact]
    public void EachInstanceHoldsItsTemplateUntilDestroyedThenTheCacheLetsGo()
    {
        using var f = new AssetFixture();
        var a = f.Assets.Instantiate(Map0)!;
        var b = f.Assets.Instantiate(Map0)!;

        // One handle per instance: a and b give 2.
        Assert.Equal(2, f.Assets.LiveHandleCount(Map0));
        Assert.Equal(1, f.Assets.LiveHandleCount("Parts/Wheel")); // held by the loaded map, not per instance
        Assert.Equal(1, f.Assets.LiveHandleCount("UI/Icon.png"));

        f.Host.Scene.Destroy(a);
        Assert.Equal(2, f.Assets.LiveHandleCount(Map0)); // removal happens at the end of the frame
        f.Driver.RunFrame();
        Assert.Equal(1, f.Assets.LiveHandleCount(Map0));
        Assert.True(f.Assets.IsCached(Map0));

        // Destroying a parent destroys the instance below it, and with it its handle.
        var mapParent = f.Host.Scene.CreateObject("MapParent");
        // Moving b below a new parent lets the test destroy it indirectly, through that parent.
        b.Transform.SetParent(mapParent.Transform);
        f.Host.Scene.Destroy(mapParent);
        f.Driver.RunFrame();

        // The last handle on the map is gone, so the map leaves the cache and gives up its own
        // handles on the wheel and the icon. That is why no count remains at all.
        Assert.Empty(f.Assets.LiveHandleCounts());
        Assert.False(f.Assets.IsCached(Map0));
        Assert.False(f.Assets.IsCached("Parts/Wheel"));
        Assert.False(f.Assets.IsCached("UI/Icon.png"));

        // Loading again reads the file again.
        int reads = f.Assets.FilesRead;
        Assert.NotNull(f.Assets.Instantiate(Map0));
        // Four reads: the map, the included wheel, the icon and the sound. Had any of them stayed
        // cached, the rise would be smaller.
        Assert.Equal(reads + 4, f.Assets.FilesRead);
    }

    [Fact]
    public void RegisteredTemplatesAreCountedButNeverDropped()
    {
        using var f = new AssetFixture();
        var template = new Template("Hall", _ => { });
        f.Assets.Register("UI/UI_Hall", template);

        var hall = f.Assets.Instantiate("UI/UI_Hall")!;
        Assert.Equal(1, f.Assets.LiveHandleCount("UI/UI_Hall"));
        f.Host.Scene.Destroy(hall);
        f.Driver.RunFrame();

        Assert.Equal(0, f.Assets.LiveHandleCount("UI/UI_Hall"));
        // The same object must come back at a count of zero, because a template registered from
        // code has no file to be read again.
        Assert.Same(template, f.Assets.Load<Template>("UI/UI_Hall"));
    }

    [Fact]
    public void AnExplicitHoldKeepsAnAssetCachedAndReleaseIsIdempotent()
    {
        using var f = new AssetFixture();
        var handle = f.Assets.Acquire<Picture>("UI/Icon")!;
        Assert.Equal(3, ((Picture)handle.Asset).Width);
        // Nothing but this handle keeps the picture in the cache here.
        f.Assets.UnloadUnused();
        Assert.True(f.Assets.IsCached("UI/Icon"));

        handle.Release();
        // The second call must change nothing; a count lowered twice would no longer match the
        // holders.
        handle.Release();
        Assert.Equal(0, f.Assets.LiveHandleCount("UI/Icon"));
        Assert.False(f.Assets.IsCached("UI/Icon"));
    }

    [Fact]
    public void AssetsLoadedButNeverHeldStayCachedUntilUnusedOnesAreUnloaded()
    {
        using var f = new AssetFixture();
        f.Assets.Load<Template>(Map0);
        Assert.True(f.Assets.IsCached("Parts/Wheel"));

        // The map still holds the wheel when this starts, so one call must drop the map and also
        // what the map alone was holding.
        f.Assets.UnloadUnused();

        Assert.False(f.Assets.IsCached(Map0));
        Assert.False(f.Assets.IsCached("Parts/Wheel"));
        Assert.Empty(f.Assets.LiveHandleCounts());
    }
}
