/*
 * Holds the fixed geometry, positions and strings that both loops of the render benchmark read, so
 * that a change here alters both sides of the comparison alike. Positions are in the host's space;
 * the bare loop mirrors z and flips the panels' y itself.
 */
using System.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.Bench;

/// <summary>The scene both render loops draw: ~2,000 track triangles, a car of five boxes and four wheels, 30 panels and 15 texts.</summary>
internal static class ReferenceScene
{
    public static readonly Vector3 CameraPosition = new(10f, 6f, -24f);
    public static readonly Vector3 CameraTarget = new(14f, 1f, 0f);

    public static Mesh Track()
    {
        // 168 points at 0.6 spacing run from x = -30 to 70.2, with heights between -2 and 2.
        var chain = new Vector2[168];
        for (int i = 0; i < chain.Length; i++)
        {
            float x = -30f + i * 0.6f;
            chain[i] = new Vector2(x, 2f * MathF.Sin(x * 0.15f));
        }
        return MeshBuilder.EdgeChainSlab(chain, 4f, 5f, 0.2f, "Track");
    }

    /// <summary>
    /// Offsets are from CarPosition, so the box at x 1.45 lands at 13.45.
    /// </summary>
    public static readonly (Vector3 Size, Vector3 At)[] Boxes =
    [
        (new(3.0f, 0.55f, 1.4f), new(0f, 0f, 0f)), (new(1.5f, 0.5f, 1.2f), new(-0.2f, 0.5f, 0f)),
        (new(0.4f, 0.3f, 1.5f), new(1.45f, -0.05f, 0f)), (new(0.4f, 0.3f, 1.5f), new(-1.45f, -0.05f, 0f)),
        (new(0.5f, 0.12f, 1.3f), new(-1.3f, 0.55f, 0f)),
    ];

    public static readonly Vector3[] Wheels = [new(1f, -0.35f, -0.6f), new(-1f, -0.35f, -0.6f), new(1f, -0.35f, 0.6f), new(-1f, -0.35f, 0.6f)];

    public static readonly Vector3 CarPosition = new(12f, 3f, 0f);

    /// <summary>
    /// Label i sits on panel 2i, so 15 entries reach panel 28, the last rounded one of 30.
    /// </summary>
    public static readonly string[] Texts =
    [
        "SCORE", "12480", "GOLD", "350", "x3 FLIP!", "LEVEL 4", "Best 20,114", "PAUSE", "开始游戏", "继续",
        "Settings", "Music ON", "Shop", "Rank", "NEW RECORD",
    ];

    /// <summary>Panel i: x, y (bottom-left), w, h and whether it is rounded.</summary>
    public static (float X, float Y, float W, float H, bool Rounded) Panel(int i) =>
        (20f + (i % 5) * 102f, 60f + (i / 5) * 140f, 92f, 60f, i % 2 == 0);
}
