using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.World.Extras;

/// <summary>
/// The shared materials of the neon night look. The map material is one <see cref="Material"/>
/// registered under the controller's <c>MapMat</c> path at boot: every track piece draws with it, so
/// recolouring it (the theme colour) recolours the whole track. Main thread only.
/// </summary>
public static class SceneLook
{
    /// <summary>The first theme colour, until the controller applies the stored one.</summary>
    public static readonly Color4 DefaultTrackColor = Color4.FromBytes(0x00, 0xE5, 0xFF);

    /// <summary>The track slabs' grid picture (the content generator's "screens" command draws it).</summary>
    public const string GridTexturePath = "Textures/MapGrid";

    /// <summary>Registers the map material under <paramref name="path"/> and returns it.</summary>
    public static Material RegisterMapMaterial(GameHost host, string path)
    {
        var m = new Material("Map")
        {
            // Dim lit slab, bright emitted edge strip: the edge blooms, the body reads as coloured glass.
            Color = DefaultTrackColor,
            GlowColor = DefaultTrackColor,
            GlowIntensity = 1.6f,
            Emission = 0.08f,
            // A dark metre grid: the theme colour tints it, so the slab body stays deep and the edge glows.
            // (A content folder without it, as test fixtures have, draws plain slabs.)
            MainTexture = host.Assets.Exists<Picture>(GridTexturePath) ? host.Assets.Load<Picture>(GridTexturePath) : null,
        };
        host.Assets.Register(path, m);
        return m;
    }

    /// <summary>The material at <paramref name="path"/>; null (with an error line) when none is there.</summary>
    public static Material? FindMaterial(GameHost host, string path) =>
        string.IsNullOrEmpty(path) ? null : host.Assets.Load<Material>(path);

    /// <summary>A flat glowing material for backdrop pieces (not lit, not reflected differently).</summary>
    public static Material Glow(string name, Color4 color, float intensity = 1f) => new(name)
    {
        Color = color,
        GlowColor = color,
        Emission = 1f,
        GlowIntensity = intensity,
        Unlit = true,
    };
}
