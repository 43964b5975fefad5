/*
 * Plays the game's level in a host with no drawer, copies what each frame would draw into flat
 * lists, then redraws those lists on plain raylib so the game's frame time has a baseline. RunBare
 * is the entry: it calls Record, which runs the scripted play and has RecordFrame append one Frame
 * per step, then it opens a window and replays them by index. A Frame holds ranges into the shared
 * pass and UI lists, and a Pass holds ranges into the draw and quad lists, so append order is part
 * of the data. Coordinates are converted while recording, which leaves the replay loop with little
 * beyond raylib calls.
 */
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Raylib;
using Dashway.Host.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Bench;

// The twin: the game's draw lists recorded once, then replayed on bare raylib as the reference side.
internal static partial class GameFrameBench
{
    // ---- the twin: recording ----

    private struct Pass
    {
        public int Target; // -1: the scene texture, else a render texture
        public bool Clear;
        public Color ClearColor;
        public Camera3D Camera;
        public float Near, Far;
        /// <summary>
        /// Plane in the flipped world space. A camera without a reflection plane gets (0, 0, 0, 1),
        /// whose equation gives 1 at every point, so no point lies on its negative side.
        /// </summary>
        public Vector4 Clip;
        /// <summary>
        /// Opaque draws come first in the range and transparent ones follow. With DrawStart 40,
        /// Opaque 10 and Transparent 3, draws 40 to 49 are opaque and 50 to 52 transparent.
        /// </summary>
        public int DrawStart, Opaque, Transparent, QuadStart, Quads;
    }

    private struct Draw
    {
        public int Mesh;
        public Matrix4x4 Model;
        public Color Color;
        /// <summary>
        /// Surface packs emission, glow intensity, an unlit flag (0 or 1) and the texturing mode: 0
        /// untextured, 1 by the mesh's own coordinates, 2 through Projection.
        /// </summary>
        public Vector4 Glow, Surface;
        public int Texture; // -1 none; below 1000 a render texture, else 1000 + picture
        public Matrix4x4 Projection;
    }

    private struct Quad
    {
        public Vector3 Position;
        /// <summary>
        /// Half the particle's side length, because replay steps from the centre to each corner.
        /// </summary>
        public float Half;
        public Color Color;
    }

    private struct Ui
    {
        public int Kind; // 0 rectangle, 1 picture, 2 text
        /// <summary>
        /// Pixels with the origin at the top left, already flipped from the host's bottom-up
        /// layout.
        /// </summary>
        public Rectangle Rect;
        public Color Color;
        public int Picture;
        public string? Text;
        public float Size;
    }

    private struct Frame
    {
        public int PassStart, Passes, UiStart, Uis;
        public int RenderHeight;
    }

    /// <summary>
    /// Each list of distinct objects has a dictionary giving an object's position in it. Entries
    /// are only appended, so an index stored in an earlier draw stays valid, and replay can build
    /// its GPU arrays in the same order.
    /// </summary>
    private sealed class Recording
    {
        public readonly List<Host.Mesh> Meshes = new();
        public readonly Dictionary<Host.Mesh, int> MeshIndex = new();
        public readonly List<Picture> Pictures = new();
        public readonly Dictionary<Picture, int> PictureIndex = new();
        public readonly List<(int W, int H)> Targets = new();
        public readonly Dictionary<RenderTexture, int> TargetIndex = new();
        public readonly List<Pass> Passes = new();
        public readonly List<Draw> Draws = new();
        public readonly List<Quad> Quads = new();
        public readonly List<Ui> Uis = new();
        public readonly List<Frame> Frames = new();
        /// <summary>
        /// Collected over the whole recording so that a single font atlas, loaded before the first
        /// replayed frame, holds the characters that the texts use.
        /// </summary>
        public readonly HashSet<int> CodePoints = new();
        public PostProcessing Post = new();
    }

    private static Recording Record(int frames)
    {
        // Not headless (so drawing-only work such as the mirror runs) but with no drawer: nothing is drawn here.
        using var host = LevelPlan.NewHost(headless: false);
        // Must match the size of the window RunBare opens: UI rectangles are stored in pixels and
        // replayed without rescaling.
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        var plan = LevelPlan.Load(host.ContentRoot);
        var (boot, driver) = LevelPlan.BootToHall(host);
        long start = plan.Start(host, boot);
        var rec = new Recording { Post = host.Rendering.PostProcessing };
        var ui = new UiDrawList();
        var transparent = new List<(float, Draw)>();
        // Warm-up frames are recorded too, since replay runs the same Warmup + frames count and
        // takes frame n from index n.
        for (int f = 0; f < Warmup + frames; f++)
        {
            // The pointer is set before the frame runs, so the plan is asked about the coming
            // frame and the press is in place when the game reads its input.
            host.Pointer.SetPointer(13, plan.DownInNextFrame(host.Time.FrameCount, start), TouchPoint(host));
            driver.RunFrame();
            RecordFrame(host, rec, ui, transparent);
        }
        TryDelete(host.Options.DataDirectory!);
        return rec;
    }

    /// <summary>
    /// Appends one finished frame's passes, draws, particles and UI. Starts are noted before
    /// appending and counts taken as differences afterwards, so nothing else may add to these lists
    /// in between. The ui and transparent arguments are scratch storage reused from frame to frame.
    /// </summary>
    private static void RecordFrame(GameHost host, Recording rec, UiDrawList ui, List<(float, Draw)> transparent)
    {
        var world = host.Rendering;
        var frame = new Frame { PassStart = rec.Passes.Count, UiStart = rec.Uis.Count, RenderHeight = host.Screen.RenderHeight };
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var cam in world.Cameras)
            {
                bool toTexture = cam.TargetTexture is not null;
                // Round 0 keeps the cameras that render into a texture and round 1 those that
                // render the scene, so a texture such as the mirror's is filled before a scene
                // draw samples it. Cameras whose texture has been released are left out.
                if (toTexture != (pass == 0) || (toTexture && cam.TargetTexture!.IsReleased)) continue;
                cam.GetView(out var pos, out var fwd, out var up);
                var p = new Pass
                {
                    Target = toTexture ? TargetOf(rec, cam.TargetTexture!) : -1,
                    Clear = cam.Clear == CameraClear.SolidColor,
                    ClearColor = ToColor(cam.ClearColor),
                    Camera = new Camera3D(Gl(pos), Gl(pos + fwd), Gl(up), cam.FieldOfView, CameraProjection.Perspective),
                    Near = cam.NearClip, Far = cam.FarClip,
                    Clip = cam.ReflectionPlane is { } c ? new Vector4(c.X, c.Y, -c.Z, c.W) : new Vector4(0, 0, 0, 1),
                    DrawStart = rec.Draws.Count,
                };
                transparent.Clear();
                foreach (var r in world.Renderers)
                {
                    // The mask has one bit per layer: an object on layer 3 is seen only if bit 3
                    // (value 8) is set in the camera's mask.
                    if (r.Mesh is null || r.Material is null || (cam.CullingMask & (1 << r.Object.Layer)) == 0) continue;
                    var d = DrawOf(rec, r);
                    if (r.Material.Transparent) transparent.Add((Vector3.DistanceSquared(r.Transform.Position, pos), d));
                    else rec.Draws.Add(d);
                }
                // Counted before the transparent draws are appended, otherwise they would be
                // included in the opaque range.
                p.Opaque = rec.Draws.Count - p.DrawStart;
                // Farthest first, so nearer transparent surfaces blend over those behind them.
                // Squared distance gives the same order as distance without a square root.
                foreach (var (_, d) in transparent.OrderByDescending(t => t.Item1)) rec.Draws.Add(d);
                p.Transparent = transparent.Count;
                p.QuadStart = rec.Quads.Count;
                foreach (var fx in world.Particles)
                {
                    if (fx.AliveCount == 0 || (cam.CullingMask & (1 << fx.Object.Layer)) == 0) continue;
                    foreach (var q in fx.AliveParticles)
                        rec.Quads.Add(new Quad { Position = Gl(q.Position), Half = fx.SizeAt(q.Life) * 0.5f, Color = ToColor(fx.ColorAt(q.Life)) });
                }
                p.Quads = rec.Quads.Count - p.QuadStart;
                rec.Passes.Add(p);
            }
        }
        frame.Passes = rec.Passes.Count - frame.PassStart;

        host.Ui.CollectDrawList(ui);
        float h = host.Screen.Height;
        foreach (ref readonly var item in ui.Items)
        {
            var s = item.ScreenRect;
            // An outline is four copies of the graphic behind it, offset diagonally.
            if (item.Outline is { } o)
            {
                // The outline offset is in layout units, so it grows with the item's scale just as
                // the graphic does.
                var dd = o.Distance * item.Scale;
                var oc = o.Color;
                if (o.UseGraphicAlpha) oc = oc.WithAlpha(oc.A * item.Color.A);
                // These copies are appended before the graphic itself, because replay paints in
                // list order and the later item covers the earlier. The y offset is subtracted
                // since the axis is flipped.
                foreach (var (sx, sy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
                    AddUi(rec, item, new Rectangle(s.X + dd.X * sx, h - s.Y - s.Height - dd.Y * sy, s.Width, s.Height), ToColor(oc));
            }
            // Turns a bottom-left origin into a top-left one: on a 960 pixel screen, a rectangle
            // at Y 100 with height 50 has its top edge at 960 - 100 - 50 = 810.
            AddUi(rec, item, new Rectangle(s.X, h - s.Y - s.Height, s.Width, s.Height), ToColor(item.Color));
        }
        frame.Uis = rec.Uis.Count - frame.UiStart;
        rec.Frames.Add(frame);
    }

    /// <summary>
    /// Records an image as a plain rectangle or, if it has a picture, as a textured one; text keeps
    /// its final string and scaled size. Other kinds of graphic add nothing. The picture index is
    /// shared with PictureOf, so a picture used in both the UI and the world is loaded once.
    /// </summary>
    private static void AddUi(Recording rec, in UiDrawItem item, Rectangle rect, Color color)
    {
        {
            switch (item.Graphic)
            {
                case Dashway.Host.UI.Image image:
                    var u = new Ui { Kind = 0, Rect = rect, Color = color };
                    if (image.Picture is { } pic)
                    {
                        if (!rec.PictureIndex.TryGetValue(pic, out int pi))
                        {
                            rec.PictureIndex[pic] = pi = rec.Pictures.Count;
                            rec.Pictures.Add(pic);
                        }
                        u.Kind = 1;
                        u.Picture = pi;
                    }
                    rec.Uis.Add(u);
                    break;
                case Text text:
                    var plain = text.PlainText;
                    foreach (var ch in plain) rec.CodePoints.Add(ch);
                    rec.Uis.Add(new Ui { Kind = 2, Rect = rect, Color = color, Text = plain, Size = text.UsedFontSize * item.Scale });
                    break;
            }
        }
    }

    private static int TargetOf(Recording rec, RenderTexture rt)
    {
        if (!rec.TargetIndex.TryGetValue(rt, out int i))
        {
            rec.TargetIndex[rt] = i = rec.Targets.Count;
            rec.Targets.Add((rt.Width, rt.Height));
        }
        return i;
    }

    private static Draw DrawOf(Recording rec, MeshRenderer r)
    {
        var mat = r.Material!;
        if (!rec.MeshIndex.TryGetValue(r.Mesh!, out int mi))
        {
            rec.MeshIndex[r.Mesh!] = mi = rec.Meshes.Count;
            rec.Meshes.Add(r.Mesh!);
        }
        // A released render texture falls through to -1 and is drawn untextured. Picture 3 becomes
        // 1003, a scheme that holds only while there are fewer than 1000 render targets.
        int tex = mat.MainTexture switch
        {
            RenderTexture rt when !rt.IsReleased => TargetOf(rec, rt),
            Picture p => 1000 + PictureOf(rec, p),
            _ => -1,
        };
        float texturing = tex < 0 ? 0f : mat.TextureProjection is null ? 1f : 2f;
        // System.Numerics multiplies row vectors, so the scale on the right of LocalToWorld
        // negates z after the object is placed, matching Gl. In Projection the scale stands on the
        // left and undoes that flip before the game's matrix applies. Both are transposed into the
        // column-vector form raylib uses.
        return new Draw
        {
            Mesh = mi,
            Model = Matrix4x4.Transpose(r.Transform.LocalToWorld * Matrix4x4.CreateScale(1f, 1f, -1f)),
            Color = ToColor(mat.Color),
            Glow = new Vector4(mat.GlowColor.R, mat.GlowColor.G, mat.GlowColor.B, mat.GlowColor.A),
            Surface = new Vector4(mat.Emission, mat.GlowIntensity, mat.Unlit ? 1f : 0f, texturing),
            Texture = tex,
            Projection = mat.TextureProjection is { } m ? Matrix4x4.Transpose(Matrix4x4.CreateScale(1f, 1f, -1f) * m) : Matrix4x4.Identity,
        };
    }

    private static int PictureOf(Recording rec, Picture p)
    {
        if (!rec.PictureIndex.TryGetValue(p, out int i))
        {
            rec.PictureIndex[p] = i = rec.Pictures.Count;
            rec.Pictures.Add(p);
        }
        return i;
    }

    /// <summary>
    /// The host's z axis points the opposite way to raylib's; positions, directions and planes must
    /// all be flipped alike or the scene comes apart.
    /// </summary>
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Clamps, then rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128, and 1.7 gives 255.
    /// Glow is stored as floats instead, so values above 1 survive there.
    /// </summary>
    private static Color ToColor(Color4 c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    // ---- the twin: replay ----

    private static unsafe int RunBare(Stats stats, int frames, string? screenshot)
    {
        // The whole play is simulated before the window opens, so none of the game's own work
        // falls inside a replayed frame.
        var rec = Record(frames);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened beside the game's window: it must not take the focus (a game window losing the focus it had pauses).
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.UnfocusedWindow);
        RL.InitWindow(540, 960, "bare");
        // No frame cap, so raylib adds no waiting to the measured times.
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        int locGlow = RL.GetShaderLocation(shader, "glowColor"), locSurface = RL.GetShaderLocation(shader, "surface");
        int locLight = RL.GetShaderLocation(shader, "lightDir"), locClip = RL.GetShaderLocation(shader, "clipPlane");
        int locProjection = RL.GetShaderLocation(shader, "texProjection");
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        // Stands in for a missing texture: raylib's default is one white pixel, which leaves the
        // draw's colour unchanged.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var gpu = new GpuCache(new PlatformLog { ToStandardError = false });
        // Resolved in recorded order, so the index in a draw is also the index in these arrays,
        // and done ahead of the loop to keep this set-up out of the frames.
        var meshes = rec.Meshes.Select(m => gpu.Get(m)).ToArray();
        var pictures = rec.Pictures.Select(p => gpu.Get(p)).ToArray();
        var targets = rec.Targets.Select(t =>
        {
            var rt = RL.LoadRenderTexture(t.W, t.H);
            RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            return rt;
        }).ToArray();
        var cps = rec.CodePoints.ToArray();
        var font = RL.LoadFontEx(FontLocator.Find("DejaVuSans", "DejaVuSans.ttf") ?? "", 64, cps, cps.Length);
        var bloom = new BloomEffect();
        var post = rec.Post;
        var light = Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.5f));
        RenderTexture2D scene = default;
        var passes = rec.Passes;
        var draws = rec.Draws;
        int total = Warmup + frames;
        // Waits for its turn only once the loading above is finished.
        stats.Turns?.Wait();
        for (int n = 0; n < total && !RL.WindowShouldClose(); n++)
        {
            var fr = rec.Frames[n];
            int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
            // The recorded render height is capped at twice the window's height, and zero or less
            // means the window's own. In a 540 by 960 window, a height of 720 gives a width of 720
            // × 0.5625 = 405.
            int th = fr.RenderHeight > 0 ? Math.Min(fr.RenderHeight, sh * 2) : sh;
            int tw = Math.Max(1, (int)MathF.Round(th * (sw / (float)sh)));
            // Creates the scene texture on the first frame and replaces it when the wanted size
            // changes, for example after a window resize.
            if (scene.Id == 0 || scene.Texture.Width != tw || scene.Texture.Height != th)
            {
                if (scene.Id != 0) RL.UnloadRenderTexture(scene);
                scene = RL.LoadRenderTexture(tw, th);
                RL.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(scene.Texture, TextureWrap.Clamp);
            }
            for (int pi = fr.PassStart; pi < fr.PassStart + fr.Passes; pi++)
            {
                var p = passes[pi];
                RL.BeginTextureMode(p.Target < 0 ? scene : targets[p.Target]);
                if (p.Clear) RL.ClearBackground(p.ClearColor);
                // Must precede BeginMode3D, which builds the projection from the clip planes in
                // force at that moment.
                Rlgl.SetClipPlanes(p.Near, p.Far);
                RL.BeginMode3D(p.Camera);
                Rlgl.DisableBackfaceCulling();
                RL.SetShaderValue(shader, locLight, light, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, locClip, p.Clip, ShaderUniformDataType.Vec4);
                for (int di = p.DrawStart; di < p.DrawStart + p.Opaque; di++) DrawOne(draws[di]);
                if (p.Quads > 0)
                {
                    // The first two rows of the view matrix are the camera's right and up axes in
                    // world space, so corners built from them face the camera.
                    var view = Rlgl.GetMatrixModelview();
                    var right = new Vector3(view.M11, view.M12, view.M13);
                    var up = new Vector3(view.M21, view.M22, view.M23);
                    RL.BeginBlendMode(BlendMode.Additive);
                    Rlgl.DisableDepthMask();
                    Rlgl.Begin(7);
                    for (int qi = p.QuadStart; qi < p.QuadStart + p.Quads; qi++)
                    {
                        var q = rec.Quads[qi];
                        var a = q.Position - right * q.Half - up * q.Half;
                        var b = q.Position + right * q.Half - up * q.Half;
                        var c = q.Position + right * q.Half + up * q.Half;
                        var d = q.Position - right * q.Half + up * q.Half;
                        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                        Rlgl.Vertex3f(a.X, a.Y, a.Z);
                        Rlgl.Vertex3f(b.X, b.Y, b.Z);
                        Rlgl.Vertex3f(c.X, c.Y, c.Z);
                        Rlgl.Vertex3f(d.X, d.Y, d.Z);
                    }
                    Rlgl.End();
                    // Flushes the batched quads while depth writes are still off; left pending,
                    // they would be drawn later under whatever state applied then.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    RL.EndBlendMode();
                }
                if (p.Transparent > 0)
                {
                    // Transparent draws are still tested against the opaque depth but do not write
                    // their own, so one cannot hide another.
                    Rlgl.DisableDepthMask();
                    for (int di = p.DrawStart + p.Opaque; di < p.DrawStart + p.Opaque + p.Transparent; di++) DrawOne(draws[di]);
                    Rlgl.EnableDepthMask();
                }
                Rlgl.EnableBackfaceCulling();
                RL.EndMode3D();
                RL.EndTextureMode();
            }

            RL.BeginDrawing();
            var dest = new Rectangle(0, 0, sw, sh);
            // The negative source height turns the image upright, as OpenGL stores render textures
            // bottom row first.
            RL.DrawTexturePro(scene.Texture, new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height), dest, Vector2.Zero, 0f, Color.White);
            // Negative during warm-up and 0 at the first measured frame; it selects whether bloom
            // is on and labels the timing mark.
            int k = n - Warmup;
            post.Bloom = Stats.BloomIn(k);
            if (post.BloomActive) bloom.Apply(scene, post, dest);
            for (int ui = fr.UiStart; ui < fr.UiStart + fr.Uis; ui++)
            {
                var u = rec.Uis[ui];
                switch (u.Kind)
                {
                    case 0: RL.DrawRectangleRec(u.Rect, u.Color); break;
                    case 1:
                        var t = pictures[u.Picture];
                        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), u.Rect, Vector2.Zero, 0f, u.Color);
                        break;
                    default:
                        RL.DrawTextEx(font, u.Text!, new Vector2(u.Rect.X, u.Rect.Y), u.Size, 0f, u.Color);
                        break;
                }
            }
            if (screenshot is not null && n == total - 1)
            {
                // raylib batches the UI drawing, so it has to be flushed before the pixels are
                // read back, and read before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var img = RL.LoadImageFromScreen();
                RL.ExportImage(img, screenshot);
                RL.UnloadImage(img);
            }
            RL.EndDrawing();
            stats.Mark(k, 0);
        }
        RL.CloseWindow();
        // Mean draws plus mean UI items per recorded frame, warm-up included, each quotient
        // rounded down. Particle quads are not counted.
        return draws.Count / Math.Max(1, rec.Frames.Count) + rec.Uis.Count / Math.Max(1, rec.Frames.Count);

        void DrawOne(in Draw d)
        {
            Texture2D tex = d.Texture < 0 ? white : d.Texture >= 1000 ? pictures[d.Texture - 1000] : targets[d.Texture].Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            RL.SetShaderValue(shader, locGlow, d.Glow, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, locSurface, d.Surface, ShaderUniformDataType.Vec4);
            // Only mode 2 uses the matrix; comparing with 1.5 separates it from mode 1 without
            // testing floats for equality.
            if (d.Surface.W > 1.5f) RL.SetShaderValueMatrix(shader, locProjection, d.Projection);
            RL.DrawMesh(meshes[d.Mesh], material, d.Model);
        }
    }
}
