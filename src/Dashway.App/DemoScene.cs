/*
 * Builds a fixed 3D scene and holds the components that animate it and the 2D canvas. Build makes
 * the world first, then has DemoUi add its canvas to the same host; BuildWorld works alone because
 * it touches no UI. Meshes enter the scene through AddRenderer, one object for each. After that
 * the motion comes from OnFrame: Spin turns the wheels, and DemoMotion moves the UI elements
 * DemoUi has assigned to it.
 */
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Numerics;
using Dashway.Host.Raylib;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.App;

/// <summary>
/// What the window shows until the game's own scene lands: a neon track slab, a box car, exhaust
/// sparks, a title, a score and a start button. Built only from the host's parts (the 2D part as UI objects, see <see cref="DemoUi"/>); drop these files then.
/// </summary>
internal static class DemoScene
{
    public static void Build(GameHost host, DesktopDriver driver)
    {
        BuildWorld(host);
        DemoUi.Build(host);
    }

    /// <summary>The 3D part (also built headless, so the same scene runs without a window).</summary>
    public static void BuildWorld(GameHost host)
    {
        var scene = host.Scene;
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = new Color4(0.015f, 0.02f, 0.07f);
        // Set before LookAt, because the direction to the target depends on where the camera
        // stands.
        camObj.Transform.Position = new Vector3(2f, 5f, -22f);
        camObj.Transform.LookAt(new Vector3(6f, 1.5f, 0f));

        var track = new Material("Map") { Color = new Color4(0.04f, 0.16f, 0.26f), GlowColor = new Color4(0.25f, 1f, 1f), GlowIntensity = 1.2f };
        // 41 points spaced 2.5 apart cover x from -30 to 70.
        var chain = new Vector2[41];
        for (int i = 0; i < chain.Length; i++)
        {
            float x = -30f + i * 2.5f;
            // A sine wave plus a ramp: the points at x = 12.5, 15, 17.5 and 20 are raised by
            // 0.225, 1.35, 2.475 and 3.6. At 22.5 the extra term is 0 again, so the track falls
            // away behind the ramp.
            chain[i] = new Vector2(x, 2.2f * MathF.Sin(x * 0.12f) + (x > 12f && x < 22f ? (x - 12f) * 0.45f : 0f));
        }
        AddRenderer(scene, "Track", MeshBuilder.EdgeChainSlab(chain, thickness: 4f, depth: 5f, edgeWidth: 0.22f), track, Vector3.Zero);

        var stars = new Material("Stars") { Color = Color4.White, GlowColor = new Color4(0.7f, 0.8f, 1f), Emission = 1f, Unlit = true };
        var starMesh = MeshBuilder.Box(new Vector3(0.18f, 0.18f, 0.18f));
        // The fixed seed gives the same stars on each run. Every star draws x, y, then z, so an
        // added or reordered draw moves the stars after it.
        var rng = new SharedRandom(7);
        for (int i = 0; i < 60; i++)
            AddRenderer(scene, "Star", starMesh, stars, new Vector3(rng.Range(-40f, 60f), rng.Range(4f, 30f), rng.Range(30f, 60f)));

        // Repeats the track's wave at x = 4, where the ramp term is 0; change both together or the
        // car leaves the track. Here it gives about 1.02, so the car sits at about 2.12 and tilts
        // by 12 degrees.
        float groundY = 2.2f * MathF.Sin(4f * 0.12f);
        var car = scene.CreateObject("Car");
        car.Transform.Position = new Vector3(4f, groundY + 1.1f, 0f);
        car.Transform.EulerAngles = new Vector3(0f, 0f, groundY > 0 ? 12f : 0f);
        var body = new Material("CarColor") { Color = new Color4(1f, 0.18f, 0.55f), GlowColor = new Color4(1f, 0.35f, 0.7f), Emission = 0.35f, GlowIntensity = 1.1f };
        var dark = new Material("Wheel") { Color = new Color4(0.12f, 0.12f, 0.16f), GlowColor = new Color4(1f, 0.35f, 0.7f), Emission = 0.1f };
        foreach (var (size, at) in CarBoxes) AddRenderer(scene, "Body", MeshBuilder.Box(size), body, at, car.Transform);
        var wheel = MeshBuilder.Cylinder(0.45f, 0.3f);
        foreach (var at in WheelSpots) AddRenderer(scene, "Wheel", wheel, dark, at, car.Transform).Object.AddComponent<Spin>();

        var sparks = scene.CreateObject("Exhaust", car.Transform);
        // Just behind the rear bumper box, whose outer face is at -1.45 - 0.2 = -1.65 in the car's
        // space.
        sparks.Transform.LocalPosition = new Vector3(-1.7f, -0.1f, 0f);
        sparks.Transform.LocalEulerAngles = new Vector3(0f, 0f, 100f);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.EmissionRate = 40f;
        fx.Loop = true;
        fx.BurstCount = 0;
        fx.Spread = 25f;
        fx.Speed = 5f;
        fx.Lifetime = 0.6f;
        fx.StartColor = new Color4(1f, 0.6f, 0.2f);
        fx.EndColor = new Color4(1f, 0.1f, 0.4f, 0f);
        fx.Play();

        host.Rendering.PostProcessing.Bloom = true;
    }

    /// <summary>
    /// Sizes and centres in the car's own space, so the boxes follow its position and tilt. The two
    /// end boxes reach x = ±1.65, past the hull's ±1.5.
    /// </summary>
    internal static readonly (Vector3 Size, Vector3 At)[] CarBoxes =
    [
        (new Vector3(3.0f, 0.55f, 1.4f), new Vector3(0f, 0f, 0f)),
        (new Vector3(1.5f, 0.5f, 1.2f), new Vector3(-0.2f, 0.5f, 0f)),
        (new Vector3(0.4f, 0.3f, 1.5f), new Vector3(1.45f, -0.05f, 0f)),
        (new Vector3(0.4f, 0.3f, 1.5f), new Vector3(-1.45f, -0.05f, 0f)),
        (new Vector3(0.5f, 0.12f, 1.3f), new Vector3(-1.3f, 0.55f, 0f)),
    ];

    internal static readonly Vector3[] WheelSpots =
    [
        new(1.0f, -0.35f, -0.6f), new(-1.0f, -0.35f, -0.6f), new(1.0f, -0.35f, 0.6f), new(-1.0f, -0.35f, 0.6f),
    ];

    /// <summary>
    /// The position is relative to the parent when one is given. The renderer is returned so that a
    /// caller can reach its object, as the wheel loop does to add Spin.
    /// </summary>
    private static MeshRenderer AddRenderer(Scene scene, string name, Mesh mesh, Material material, Vector3 at, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaled by the frame's time, so a wheel makes one turn a second at any frame rate: 6
        /// degrees in a frame of 1/60 s.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, -360f * Host.Time.DeltaTime));
    }

    /// <summary>
    /// Each target may be null and is then left still. Values are computed from the game time, not
    /// added up, so frame length causes no drift.
    /// </summary>
    internal sealed class DemoMotion : Component
    {
        public Image? Gauge;
        public Image? Bar;
        public RectTransform? Tips;
        public RectTransform? Badge;

        protected override void OnFrame()
        {
            float t = (float)Host.Time.GameTime;
            // Swings between 0.15 and 0.75, so the ring is never empty or full.
            if (Gauge is not null) Gauge.FillAmount = 0.15f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * 1.3f));
            // Fills in 5 seconds, then starts again from 0.
            if (Bar is not null) Bar.FillAmount = t * 0.2f % 1f;
            // Slides the list by 60 units a second, one row's spacing, and jumps back after 4
            // seconds at 240.
            if (Tips is not null) Tips.AnchoredPosition = new Vector2(0f, 60f * (t % 4f));
            if (Badge is not null) Badge.Transform.LocalEulerAngles = new Vector3(0f, 0f, 12f + 4f * MathF.Sin(t * 3f));
        }
    }
}
