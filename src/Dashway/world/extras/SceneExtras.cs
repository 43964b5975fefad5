using System.Numerics;
using Dashway.Host;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.World.Extras;

/// <summary>
/// Puts the scene extras into the boot scene: the backdrop (stars, ridge, <see cref="SpaceCtrl"/>),
/// the glassy mirror floor under the track, the frame-rate watcher (its readout only in developer
/// mode) and the teaching overlay template. Once, at boot, on the main thread.
/// </summary>
public static class SceneExtras
{
    /// <summary>Height of the mirror floor below the track's zero line.</summary>
    public const float FloorY = -14f;

    public static void Build(GameHost host, SceneObject backdrop, SceneObject canvas)
    {
        BackdropBuilder.Build(backdrop);
        BuildMirrorFloor(backdrop);
        BuildFrameWatcher(host, canvas);
        TeachingOverlay.Register(host.Assets);
    }

    /// <summary>A wide grid under the track that shows the reflection; it rides with the backdrop along x.</summary>
    private static Mirror BuildMirrorFloor(SceneObject backdrop)
    {
        var floor = backdrop.Scene.CreateObject("MirrorFloor", backdrop.Transform);
        floor.Layer = Mirror.MirrorLayer;
        // Backdrop sits at z = 60: the floor spans z from just in front of the camera to the backdrop.
        floor.Transform.LocalPosition = new Vector3(0f, FloorY - backdrop.Transform.Position.Y, -40f);
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Grid(180f, 78f, 36, 16);
        var mat = new Material("MirrorFloor")
        {
            Color = new Color4(0.42f, 0.52f, 0.85f),
            Unlit = true,
        };
        mat.SetTexture(Mirror.ReflectionProperty, null);
        r.Material = mat;
        return floor.AddComponent<Mirror>();
    }

    /// <summary>A flat grid in the x-z plane, facing up, centred on the origin.</summary>
    private static Mesh Grid(float width, float depth, int nx, int nz)
    {
        var b = new MeshBuilder();
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                b.AddVertex(new Vector3(-width * 0.5f + width * i / nx, 0f, -depth * 0.5f + depth * j / nz), Vector3.UnitY, Vector2.Zero);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i;
                b.AddTriangle(a, a + nx + 1, a + 1);
                b.AddTriangle(a + 1, a + nx + 1, a + nx + 2);
            }
        return b.Build("MirrorFloor");
    }

    private static ShowFPS BuildFrameWatcher(GameHost host, SceneObject canvas)
    {
        var o = host.Scene.CreateObject("FPS", canvas.Transform);
        o.Layer = canvas.Layer;
        var fps = o.AddComponent<ShowFPS>();
        if (!host.Options.Dev) return fps;
        // Its own canvas, drawn above the screens, so the readout stands whatever the UI does.
        var c = o.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 10000;
        o.AddComponent<CanvasScaler>();
        var label = host.Scene.CreateObject("Text", o.Transform);
        label.Layer = canvas.Layer;
        var r = label.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 1f);
        r.SizeDelta = new Vector2(220f, 70f);
        r.AnchoredPosition = new Vector2(30f, -30f);
        var text = label.AddComponent<Text>();
        text.FontSize = 44f;
        text.Color = new Color4(0.6f, 1f, 0.6f);
        text.Alignment = TextAnchor.UpperLeft;
        fps.Text = text;
        return fps;
    }
}
