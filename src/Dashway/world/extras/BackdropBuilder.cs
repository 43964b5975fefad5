using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Extras;

/// <summary>
/// Builds the neon night behind the track on the boot scene's "Backdrop" object: two star fields and a
/// far skyline ridge with a faint glowing crest, each a <see cref="ParallaxLayer"/> so they drift at
/// different rates, and the backdrop's <see cref="SpaceCtrl"/>. Built once at boot, on the main thread,
/// with its own fixed random sequence (the game's shared generator is never touched).
/// </summary>
public static class BackdropBuilder
{
    /// <summary>Repeat period of every layer pattern (world units).</summary>
    public const float Span = 80f;

    public static SpaceCtrl Build(SceneObject backdrop)
    {
        var scene = backdrop.Scene;
        var rng = new Random(20240611);
        // First, so the layers read the backdrop's new place in the same late frame.
        var space = backdrop.AddComponent<SpaceCtrl>();

        AddLayer(scene, backdrop, "FarStars", new Vector3(0f, 0f, 40f), 0.04f,
            Stars(rng, 260, -50f, 150f, 0.18f, 0.45f, "FarStars"), SceneLook.Glow("FarStars", new Color4(0.55f, 0.65f, 1f), 0.9f));
        AddLayer(scene, backdrop, "NearStars", Vector3.Zero, 0.12f,
            Stars(rng, 140, -40f, 120f, 0.3f, 0.75f, "NearStars"), SceneLook.Glow("NearStars", new Color4(0.85f, 0.9f, 1f), 1.3f));
        var ridgeMat = new Material("Ridge")
        {
            Color = new Color4(0.03f, 0.04f, 0.11f),
            GlowColor = new Color4(0.45f, 0.25f, 0.95f),
            GlowIntensity = 0.9f,
            Unlit = true,
        };
        AddLayer(scene, backdrop, "Ridge", new Vector3(0f, -8f, -12f), 0.3f, Ridge(rng), ridgeMat);

        return space;
    }

    private static void AddLayer(Scene scene, SceneObject backdrop, string name, Vector3 at, float factor, Mesh mesh, Material mat)
    {
        var o = scene.CreateObject(name, backdrop.Transform);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        var p = o.AddComponent<ParallaxLayer>();
        p.Factor = factor;
        p.Span = Span;
    }

    /// <summary>Small camera-facing squares, one pattern of width <see cref="Span"/> repeated three times so a wrap never shows an edge.</summary>
    private static Mesh Stars(Random rng, int count, float yMin, float yMax, float sizeMin, float sizeMax, string name)
    {
        var b = new MeshBuilder();
        Span<Vector3> pattern = count <= 512 ? stackalloc Vector3[count] : new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * Span - Span * 0.5f;
            float y = yMin + (float)rng.NextDouble() * (yMax - yMin);
            float s = sizeMin + (float)(rng.NextDouble() * rng.NextDouble()) * (sizeMax - sizeMin);
            pattern[i] = new Vector3(x, y, s);
        }
        for (int tile = -1; tile <= 1; tile++)
        {
            foreach (var p in pattern)
            {
                float x = p.X + tile * Span, h = p.Z * 0.5f;
                b.AddQuad(new Vector3(x - h, p.Y - h, 0f), new Vector3(x + h, p.Y - h, 0f),
                    new Vector3(x + h, p.Y + h, 0f), new Vector3(x - h, p.Y + h, 0f), -Vector3.UnitZ, 1f);
            }
        }
        return b.Build(name);
    }

    /// <summary>A mountain ridge whose crest glows, periodic over <see cref="Span"/>, three periods wide.</summary>
    private static Mesh Ridge(Random rng)
    {
        const int perSpan = 10;
        Span<float> heights = stackalloc float[perSpan];
        for (int i = 0; i < perSpan; i++) heights[i] = 4f + (float)rng.NextDouble() * 14f;
        var chain = new Vector2[perSpan * 3 + 1];
        for (int i = 0; i < chain.Length; i++)
            chain[i] = new Vector2(-1.5f * Span + i * (Span / perSpan), heights[i % perSpan]);
        return MeshBuilder.EdgeChainSlab(chain, 40f, 2f, 0.35f, "Ridge");
    }
}
