/*
 * Times the reference scene through two render paths and prints milliseconds and allocated bytes
 * per frame for each. By default Run starts this program again once per path, and each child goes
 * to RunHost or RunBare. Both paths follow the same schedule of warm-up, bloom off, warm-up, bloom
 * on, and take a timestamp and an allocation count at its four boundaries. Report then turns those
 * four marks into averages. Colours, sizes and camera values are written out separately in the two
 * paths, so a change to one needs the matching change in the other.
 */
using System.Diagnostics;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Numerics;
using Dashway.Host.Platform;
using Dashway.Host.Raylib;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Bench;

/// <summary>
/// Milliseconds per frame of <see cref="ReferenceScene"/> drawn through the host and the desktop driver,
/// against the same scene drawn by a bare raylib loop, bloom off and on, and managed bytes allocated per
/// frame on the host path. On the host path the panels and labels are UI objects drawn by the UI
/// renderer; the bare loop draws them with raylib's rectangle and text calls. Uncapped frame rate; run under a 540×960 virtual screen.
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Frames drawn before each measured stretch and left out of its average, so that JIT
    /// compilation, uploads and the first bloom passes do not count.
    /// </summary>
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        int frames = 600;
        string mode = "both";
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The bound check means an option given last without a value is skipped, as is any
            // unknown argument. The ++i consumes the value so that it is not read as an option.
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--mode" && i + 1 < args.Length) mode = args[++i];
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
        }
        if (mode == "both")
        {
            // Each loop in its own process: a fresh window and GL context, nothing shared.
            var self = Environment.ProcessPath!;
            // When started as `dotnet Dashway.Bench.dll`, the process path is the dotnet program,
            // which needs the assembly as its first argument. The built launcher ends in the
            // project name and must not get it.
            var dll = typeof(RenderBench).Assembly.Location;
            foreach (var m in new[] { "host", "bare" })
            {
                // Without the shell the child inherits this console, so its Report line appears
                // directly in the output.
                var psi = new ProcessStartInfo(self) { UseShellExecute = false };
                if (!self.EndsWith("Dashway.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "render", "--mode", m, "--frames", frames.ToString() }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Waiting here keeps the two loops from running at once and competing for the
                // processor. The first failing child ends the run with its own exit code.
                p.WaitForExit();
                if (p.ExitCode != 0) return p.ExitCode;
            }
            // Mesa's software rasteriser takes its thread count from this variable, so figures are
            // only comparable between runs that show the same value.
            Console.WriteLine($"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
            return 0;
        }
        // Any mode other than "both" and "host" runs the bare loop. The screenshot path is used by
        // the host path alone.
        return mode == "host" ? RunHost(frames, shot) : RunBare(frames);
    }

    // With a screenshot path the last frame is saved too (to look at what the host path draws).
    private static int RunHost(int frames, string? screenshot = null)
    {
        using var host = new GameHost(new HostOptions { Headless = false, RandomSeed = 1 });
        host.Log.ToStandardError = false;
        var marks = new long[4];
        var bytes = new long[4];
        // With the default 600 frames this is 1,320 in all, and the marks fall at frames 60, 660,
        // 720 and 1,320.
        var opts = new DesktopOptions { Uncapped = true, NoAudio = true, Frames = 2 * (Warmup + frames), ScreenshotPath = screenshot };
        opts.AfterFrame = n =>
        {
            // [warm-up][bloom off][warm-up][bloom on]
            int k = n == Warmup ? 0 : n == Warmup + frames ? 1 : n == 2 * Warmup + frames ? 2 : n == 2 * (Warmup + frames) ? 3 : -1;
            // On all but the four boundary frames the callback does nothing more, which keeps its
            // own cost out of the averages.
            if (k < 0) return;
            marks[k] = Stopwatch.GetTimestamp();
            bytes[k] = GC.GetAllocatedBytesForCurrentThread();
            // Switched on right after the bloom-off stretch is marked, so the second warm-up
            // absorbs the cost of starting it.
            if (k == 1) host.Rendering.PostProcessing.Bloom = true;
        };
        using var driver = new DesktopDriver(host, opts);
        driver.Open();
        Build(host);
        // Has to be off before Run, because the callback only ever turns it on.
        host.Rendering.PostProcessing.Bloom = false;
        BuildUi(host);
        driver.Run();
        Report("host+driver", frames, marks, bytes);
        return 0;
    }

    /// <summary>
    /// The 3D half of the scene: a main camera, the track as a root object, and the car's boxes and
    /// wheels as children of one car object, so their offsets are relative to it.
    /// </summary>
    private static void Build(GameHost host)
    {
        var cam = host.Scene.CreateObject("Cam");
        cam.Tag = Dashway.Host.Rendering.Camera.MainCameraTag;
        cam.AddComponent<Dashway.Host.Rendering.Camera>().FieldOfView = 50f;
        cam.Transform.Position = ReferenceScene.CameraPosition;
        cam.Transform.LookAt(ReferenceScene.CameraTarget);
        // The bare loop holds the same colours as bytes: 0.04, 0.16, 0.26 times 255 gives its 10,
        // 41, 66.
        var trackMat = new Dashway.Host.Rendering.Material { Color = new Color4(0.04f, 0.16f, 0.26f), GlowColor = new Color4(0.25f, 1f, 1f) };
        Add(host, null, ReferenceScene.Track(), trackMat, Vector3.Zero);
        var car = host.Scene.CreateObject("Car");
        car.Transform.Position = ReferenceScene.CarPosition;
        var body = new Dashway.Host.Rendering.Material { Color = new Color4(1f, 0.2f, 0.55f), GlowColor = new Color4(1f, 0.4f, 0.7f), Emission = 0.3f };
        foreach (var (size, at) in ReferenceScene.Boxes) Add(host, car.Transform, MeshBuilder.Box(size), body, at);
        // One mesh instance serves all four wheels, as in the bare loop, whereas each box has its
        // own.
        var wheel = MeshBuilder.Cylinder(0.45f, 0.3f, 16);
        foreach (var at in ReferenceScene.Wheels) Add(host, car.Transform, wheel, body, at);
    }

    private static void Add(GameHost host, Dashway.Host.SceneGraph.Transform? parent, Dashway.Host.Rendering.Mesh mesh, Dashway.Host.Rendering.Material mat, Vector3 at)
    {
        var o = host.Scene.CreateObject(mesh.Name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }

    // The 30 panels and 15 labels as UI objects on a root canvas (one canvas unit per pixel), drawn by the driver's UI renderer.
    private static void BuildUi(GameHost host)
    {
        var root = host.Scene.CreateObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        // One picture is shared by all the rounded panels. Its 92 by 60 size matches what Panel
        // returns, and its radius of 12 is repeated in the bare loop's roundness value.
        var rounded = ShapePictures.RoundedRect("Panel", 92, 60, 12f);
        for (int i = 0; i < 30; i++)
        {
            var (x, y, w, h, isRounded) = ReferenceScene.Panel(i);
            var image = Place(host, root, "Panel", x, y, w, h).AddComponent<Dashway.Host.UI.Image>();
            image.Picture = isRounded ? rounded : null;
            image.Color = isRounded ? new Color4(0.1f, 0.1f, 0.2f, 0.7f) : new Color4(0.2f, 0.1f, 0.3f, 0.7f);
        }
        for (int i = 0; i < ReferenceScene.Texts.Length; i++)
        {
            // Doubling the index puts each label on an even panel, which is a rounded one.
            var (x, y, w, h, _) = ReferenceScene.Panel(i * 2);
            var text = Place(host, root, "Label", x, y, w, h).AddComponent<Text>();
            text.Content = "<b>" + ReferenceScene.Texts[i] + "</b>";
            text.FontSize = 20f;
            text.Color = Color4.White;
            text.Alignment = TextAnchor.MiddleCenter;
        }
    }

    private static SceneObject Place(GameHost host, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = host.Scene.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the position is measured from the parent's bottom-left
        // corner to the object's own, which is how Panel gives x and y.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    // The same pictures with direct raylib calls: meshes uploaded once, one shader, DrawMesh, the
    // same bloom passes, rectangles and DrawTextEx with one baked font.
    private static unsafe int RunBare(int frames)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags take effect only if set before InitWindow, and the shader, mesh, font and
        // texture loads below need the GL context it creates.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "bare");
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        int locGlow = RL.GetShaderLocation(shader, "glowColor"), locSurface = RL.GetShaderLocation(shader, "surface");
        int locLight = RL.GetShaderLocation(shader, "lightDir"), locClip = RL.GetShaderLocation(shader, "clipPlane");
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        // Mirrors z to go from the host's space to raylib's right-handed one. The camera position
        // and target below have their z negated for the same reason.
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        var draws = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Color Color, Vector4 Glow, float Emission)>();
        var gpu = new GpuCache(new PlatformLog { ToStandardError = false });
        draws.Add((gpu.Get(ReferenceScene.Track()), Matrix4x4.Transpose(flip), new Color(10, 41, 66, 255), new Vector4(0.25f, 1f, 1f, 1f), 0f));
        // System.Numerics applies the left factor first: part offset, then car position, then
        // mirror. A wheel at (1, -0.35, -0.6) goes to (13, 2.65, -0.6) and ends at z = 0.6. The
        // transpose then gives the layout raylib expects.
        var carM = Matrix4x4.CreateTranslation(ReferenceScene.CarPosition);
        foreach (var (size, at) in ReferenceScene.Boxes)
            draws.Add((gpu.Get(MeshBuilder.Box(size)), Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at) * carM * flip), new Color(255, 51, 140, 255), new Vector4(1f, 0.4f, 0.7f, 1f), 0.3f));
        var wheel = gpu.Get(MeshBuilder.Cylinder(0.45f, 0.3f, 16));
        foreach (var at in ReferenceScene.Wheels)
            draws.Add((wheel, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at) * carM * flip), new Color(255, 51, 140, 255), new Vector4(1f, 0.4f, 0.7f, 1f), 0.3f));
        // Only characters collected here are baked into the font, with duplicates dropped by the
        // set. Each char is taken as a whole code point, which holds for characters up to U+FFFF.
        var cps = new HashSet<int>();
        foreach (var t in ReferenceScene.Texts) foreach (var ch in t) cps.Add(ch);
        var font = RL.LoadFontEx(FontLocator.Find("DroidSansFallbackFull", "DroidSansFallbackFull.ttf") ?? "", 64, cps.ToArray(), cps.Count);
        var bloom = new BloomEffect();
        var post = new PostProcessing { Bloom = false };
        var scene = RL.LoadRenderTexture(540, 960);
        var camera = new Camera3D(new Vector3(ReferenceScene.CameraPosition.X, ReferenceScene.CameraPosition.Y, -ReferenceScene.CameraPosition.Z),
            new Vector3(ReferenceScene.CameraTarget.X, ReferenceScene.CameraTarget.Y, -ReferenceScene.CameraTarget.Z), Vector3.UnitY, 50f, CameraProjection.Perspective);
        var marks = new long[4];
        var bytes = new long[4];
        int total = 2 * (Warmup + frames);
        // Counts from 1, so n is the number of frames finished when the marks are checked at the
        // bottom.
        for (int n = 1; n <= total && !RL.WindowShouldClose(); n++)
        {
            RL.BeginTextureMode(scene);
            RL.ClearBackground(new Color(5, 8, 20, 255));
            RL.BeginMode3D(camera);
            // The mirror reverses the winding of every triangle, so culling by facing is off while
            // the meshes are drawn and back on before the 2D work.
            Rlgl.DisableBackfaceCulling();
            RL.SetShaderValue(shader, locLight, Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.5f)), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, locClip, new Vector4(0, 0, 0, 1), ShaderUniformDataType.Vec4);
            foreach (var d in draws)
            {
                // Maps is a pointer, so this writes into the one shared material. Colour and
                // uniforms must therefore be set before each DrawMesh.
                material.Maps[0].Color = d.Color;
                RL.SetShaderValue(shader, locGlow, d.Glow, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, locSurface, new Vector4(d.Emission, 1f, 0f, 0f), ShaderUniformDataType.Vec4);
                RL.DrawMesh(d.Mesh, material, d.Model);
            }
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
            RL.EndTextureMode();
            RL.BeginDrawing();
            var dest = new Rectangle(0, 0, 540, 960);
            // A render texture is stored bottom row first, and the negative source height turns it
            // upright.
            RL.DrawTexturePro(scene.Texture, new Rectangle(0, 0, 540, -960), dest, Vector2.Zero, 0f, Color.White);
            // Comes after the scene copy and before the panels, so the bloom is built from the 3D
            // scene alone and the UI is drawn over it.
            if (post.Bloom) bloom.Apply(scene, post, dest);
            for (int i = 0; i < 30; i++)
            {
                var (x, y, w, h, rounded) = ReferenceScene.Panel(i);
                // Panel measures y up from the bottom, raylib down from the top: panel 0 has its
                // top edge at 960 - 60 - 60 = 840.
                var r = new Rectangle(x, 960 - y - h, w, h);
                // Raylib takes roundness as a share of half the shorter side, so radius 12 on
                // height 60 becomes 0.4.
                if (rounded) RL.DrawRectangleRounded(r, 2f * 12f / h, 6, new Color(26, 26, 51, 178));
                else RL.DrawRectangleRec(r, new Color(51, 26, 77, 178));
            }
            for (int i = 0; i < ReferenceScene.Texts.Length; i++)
            {
                var (x, y, w, h, _) = ReferenceScene.Panel(i * 2);
                // Dropping 20 units centres a 20-unit line in the 60-unit panel.
                RL.DrawTextEx(font, ReferenceScene.Texts[i], new Vector2(x + 8, 960 - y - h + 20), 20f, 0f, Color.White);
            }
            RL.EndDrawing();
            int k = n == Warmup ? 0 : n == Warmup + frames ? 1 : n == 2 * Warmup + frames ? 2 : n == total ? 3 : -1;
            if (k >= 0)
            {
                marks[k] = Stopwatch.GetTimestamp();
                // Counts allocations on this thread only, and a collection does not lower it, so
                // the difference between two marks is all that the thread allocated.
                bytes[k] = GC.GetAllocatedBytesForCurrentThread();
                if (k == 1) post.Bloom = true;
            }
        }
        Report("bare raylib", frames, marks, bytes);
        RL.CloseWindow();
        return 0;
    }

    private static void Report(string what, int frames, long[] marks, long[] bytes)
    {
        // Marks 0 to 1 span the bloom-off stretch and 2 to 3 the bloom-on one; 1 to 2 is the
        // second warm-up and is not reported. A stretch of 1.2 seconds over 600 frames prints as
        // 2.000 ms.
        double Ms(int a, int b) => (marks[b] - marks[a]) * 1000.0 / Stopwatch.Frequency / frames;
        double Bytes(int a, int b) => (bytes[b] - bytes[a]) / (double)frames;
        Console.WriteLine($"{what,-12}  bloom off {Ms(0, 1),7:F3} ms/frame ({Bytes(0, 1),6:F1} B/frame)   bloom on {Ms(2, 3),7:F3} ms/frame ({Bytes(2, 3),6:F1} B/frame)");
    }
}
