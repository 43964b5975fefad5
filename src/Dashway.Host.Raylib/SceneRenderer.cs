/*
 * Renders the world's cameras through raylib with two shaders: a full one for textures and
 * clipping, and a lighter one for the rest. DrawCameras picks each camera's target and calls
 * DrawCamera, which sets the view and the per-camera uniforms, gathers opaque renderers into runs
 * for DrawRun, and then draws particles and sorted transparent renderers. Mesh draws end in
 * DrawRenderer, which chooses the shader using the _clipping flag set for the current camera. Host
 * data has z pointing the other way from raylib, so positions, directions and matrices pass
 * through RaylibConvert on their way to the GPU.
 */
using System.Numerics;
using Dashway.Host.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Dashway.Host.Raylib;

/// <summary>
/// Draws the host's cameras, in order of depth, each into its render texture or into the scene
/// target: opaque renderers, then particles (additive), then transparent renderers far to near.
/// Opaque renderers drawn one after another with the same material and the same transform (the
/// track's pieces of one stretch) draw as one merged mesh (<see cref="GpuCache.GetMerged"/>): the
/// same vertices through the same matrix in the same order, so the same pixels, in one draw.
/// Allocates nothing per frame. Main thread only.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.35f, 0.8f, 0.5f));
    private readonly GpuCache _gpu;
    private readonly Shader _shader, _solidShader;
    private readonly RlMaterial _material, _solidMaterial;
    private readonly int _locGlow, _locSurface, _locLight, _locClip, _locProjection;
    private readonly int _solidGlow, _solidSurface, _solidLight;
    private bool _clipping;
    /// <summary>
    /// Stands in for the texture when an untextured mesh must go through the full shader.
    /// </summary>
    private readonly Texture2D _white;
    private (float Distance, MeshRenderer Renderer)[] _transparent = new (float, MeshRenderer)[64];
    /// <summary>
    /// Filled in step with _runMeshes: the same index holds a renderer and its mesh. The common
    /// transform is in _runModel.
    /// </summary>
    private readonly MeshRenderer[] _run = new MeshRenderer[GpuCache.MaxMerged];
    private readonly Dashway.Host.Rendering.Mesh[] _runMeshes = new Dashway.Host.Rendering.Mesh[GpuCache.MaxMerged];
    private Matrix4x4 _runModel;
    private static readonly IComparer<(float Distance, MeshRenderer Renderer)> FarFirst = new FarToNear();

    /// <summary>
    /// Needs an open window, since shaders compile in its GL context. Uniform locations are looked
    /// up once here and belong to one shader each, so the two sets cannot be swapped.
    /// </summary>
    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = RL.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        _locGlow = RL.GetShaderLocation(_shader, "glowColor");
        _locSurface = RL.GetShaderLocation(_shader, "surface");
        _locLight = RL.GetShaderLocation(_shader, "lightDir");
        _locClip = RL.GetShaderLocation(_shader, "clipPlane");
        _locProjection = RL.GetShaderLocation(_shader, "texProjection");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        // Untextured meshes outside a clipped pass draw through the lighter shader.
        _solidShader = RL.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshSolidFragment);
        _solidGlow = RL.GetShaderLocation(_solidShader, "glowColor");
        _solidSurface = RL.GetShaderLocation(_solidShader, "surface");
        _solidLight = RL.GetShaderLocation(_solidShader, "lightDir");
        _solidMaterial = RL.LoadMaterialDefault();
        _solidMaterial.Shader = _solidShader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Meshes drawn in the last frame (all cameras).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws every camera. Cameras without a target draw into <paramref name="sceneTarget"/>.</summary>
    public void DrawCameras(RenderWorld world, RenderTexture2D sceneTarget, Color backdrop)
    {
        DrawCalls = 0;
        var cameras = world.Cameras;
        bool anyToScreen = false;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is null) { anyToScreen = true; break; }
        // With no camera drawing to the scene target, it would still show the previous frame's
        // picture.
        if (!anyToScreen)
        {
            RL.BeginTextureMode(sceneTarget);
            RL.ClearBackground(backdrop);
            RL.EndTextureMode();
        }
        // Cameras filming into textures draw first, so cameras on screen can show their pictures the same frame.
        for (int pass = 0; pass < 2; pass++)
        {
            // Nothing is sorted here: within a pass the cameras draw in the order of
            // world.Cameras.
            for (int i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                bool toTexture = cam.TargetTexture is not null;
                // Pass 0 takes only cameras with a texture, pass 1 only those without.
                if (toTexture != (pass == 0)) continue;
                if (toTexture && cam.TargetTexture!.IsReleased) continue;
                var target = toTexture ? _gpu.GetTarget(cam.TargetTexture!) : sceneTarget;
                DrawCamera(world, cam, target);
            }
        }
    }

    private void DrawCamera(RenderWorld world, Dashway.Host.Rendering.Camera cam, RenderTexture2D target)
    {
        RL.BeginTextureMode(target);
        // With another clear mode the camera draws over what the target already holds.
        if (cam.Clear == CameraClear.SolidColor) RL.ClearBackground(RaylibConvert.ToColor(cam.ClearColor));
        cam.GetView(out var pos, out var forward, out var up);
        var camera = new Camera3D(RaylibConvert.ToGl(pos), RaylibConvert.ToGl(pos + forward), RaylibConvert.ToGl(up), cam.FieldOfView, CameraProjection.Perspective);
        // Must come before BeginMode3D, which builds the projection matrix from these distances.
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        RL.BeginMode3D(camera);
        // Negating z reverses the winding of triangles; with culling off, both sides draw whatever
        // their winding.
        Rlgl.DisableBackfaceCulling();

        var light = RaylibConvert.ToGl(LightDir);
        RL.SetShaderValue(_shader, _locLight, light, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_solidShader, _solidLight, light, ShaderUniformDataType.Vec3);
        // A zero normal with w = 1 gives 1 at every point, so nothing lies on the negative side
        // when the camera has no reflection plane.
        var clip = new Vector4(0f, 0f, 0f, 1f);
        // Only the normal's z changes sign, to match flipped positions. For plane (0, 0, 1, -2) a
        // host point at z = 5 gives 5 - 2 = 3, and after the flip (-1)(-5) - 2 = 3 as well.
        if (cam.ReflectionPlane is { } p) clip = new Vector4(p.X, p.Y, -p.Z, p.W);
        _clipping = cam.ReflectionPlane is not null;
        RL.SetShaderValue(_shader, _locClip, clip, ShaderUniformDataType.Vec4);

        int mask = cam.CullingMask;
        var renderers = world.Renderers;
        int transparent = 0, run = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The mask has one bit per layer: a renderer on layer 3 shows only if bit 3 (value 8)
            // is set.
            if (r.Mesh is null || r.Material is null || (mask & (1 << r.Object.Layer)) == 0) continue;
            if (r.Material.Transparent)
            {
                // Starts at 64 and doubles when full; the larger array is kept, so later frames
                // reuse it.
                if (transparent == _transparent.Length) Array.Resize(ref _transparent, transparent * 2);
                // Squared distance sorts the same way as distance and saves the root. Both points
                // are in host space, so no flip is needed.
                _transparent[transparent++] = (Vector3.DistanceSquared(r.Transform.Position, pos), r);
                continue;
            }
            // Opaque renderers keep their order: a run of them that can merge is drawn where it started.
            var model = r.Transform.LocalToWorld;
            // A run ends when the material or the transform changes or the buffer is full. Skipped
            // and transparent renderers do not end it, as they never reach this test.
            if (run > 0 && (r.Material != _run[0].Material || model != _runModel || run == _run.Length))
            {
                DrawRun(run);
                run = 0;
            }
            if (run == 0) _runModel = model;
            _run[run] = r;
            _runMeshes[run] = r.Mesh;
            run++;
        }
        // The loop draws a run only when the next renderer breaks it, so the last one is still
        // waiting here.
        if (run > 0) DrawRun(run);

        DrawParticles(world, mask);

        if (transparent > 0)
        {
            Array.Sort(_transparent, 0, transparent, FarFirst);
            // Transparent meshes are still tested against the opaque depth but write none, so they
            // cannot hide one another.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent; i++)
            {
                DrawRenderer(_transparent[i].Renderer);
                _transparent[i] = default;
            }
            // Must be on again before the next camera: clearing leaves the depth buffer alone
            // while depth writes are off.
            Rlgl.EnableDepthMask();
        }

        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    // Renderers gathered in _run: one merged draw when the cache has (or now makes) their mesh, else one by one.
    private void DrawRun(int count)
    {
        // When GetMerged returns false, the meshes are drawn singly with the same matrix, so only
        // the number of draws differs.
        if (count > 1 && _gpu.GetMerged(_runMeshes.AsSpan(0, count), out var merged))
        {
            DrawRenderer(_run[0], merged, _runModel);
        }
        else
        {
            for (int i = 0; i < count; i++) DrawRenderer(_run[i], _gpu.Get(_runMeshes[i]), _runModel);
        }
        // Drops the references, so the buffers do not keep removed renderers and meshes alive.
        Array.Clear(_run, 0, count);
        Array.Clear(_runMeshes, 0, count);
    }

    /// <summary>
    /// The mesh and material cannot be null here, because DrawCamera filters such renderers out
    /// before queueing them.
    /// </summary>
    private void DrawRenderer(MeshRenderer r) => DrawRenderer(r, _gpu.Get(r.Mesh!), r.Transform.LocalToWorld);

    private void DrawRenderer(MeshRenderer r, RlMesh mesh, in Matrix4x4 localToWorld)
    {
        var mat = r.Material!;
        bool textured = _gpu.TryGetTexture(mat.MainTexture, out var tex, out _);
        // The light shader is given no clip plane, so in a clipped pass even untextured meshes
        // take the path below.
        if (!textured && !_clipping)
        {
            _solidMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToColor(mat.Color);
            RL.SetShaderValue(_solidShader, _solidGlow, RaylibConvert.ToVector(mat.GlowColor), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_solidShader, _solidSurface, new Vector4(mat.Emission, mat.GlowIntensity, mat.Unlit ? 1f : 0f, 0f), ShaderUniformDataType.Vec4);
            RL.DrawMesh(mesh, _solidMaterial, RaylibConvert.ToGlModel(localToWorld));
            // Counts DrawMesh calls: a merged run adds one however many renderers it holds, and
            // particles add none.
            DrawCalls++;
            return;
        }
        // The material is shared by all draws on this path, so without the white texture an
        // untextured mesh would show the previous mesh's.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? tex : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToColor(mat.Color);
        RL.SetShaderValue(_shader, _locGlow, RaylibConvert.ToVector(mat.GlowColor), ShaderUniformDataType.Vec4);
        // Sent as the w of the surface uniform: 0 without a texture, 1 with one, 2 when a
        // projection matrix was uploaded too.
        float texturing = 0f;
        if (textured)
        {
            texturing = 1f;
            if (mat.TextureProjection is { } projection)
            {
                texturing = 2f;
                // The shader's world positions have z flipped; the matrix takes host positions.
                RL.SetShaderValueMatrix(_shader, _locProjection, Matrix4x4.Transpose(RaylibConvert.FlipZ * projection));
            }
        }
        var surface = new Vector4(mat.Emission, mat.GlowIntensity, mat.Unlit ? 1f : 0f, texturing);
        RL.SetShaderValue(_shader, _locSurface, surface, ShaderUniformDataType.Vec4);
        RL.DrawMesh(mesh, _material, RaylibConvert.ToGlModel(localToWorld));
        DrawCalls++;
    }

    // Camera-facing quads through raylib's batch, added onto what is there.
    private static void DrawParticles(RenderWorld world, int mask)
    {
        var effects = world.Particles;
        if (effects.Count == 0) return;
        // Valid only between BeginMode3D and EndMode3D, while the camera's view is loaded.
        var view = Rlgl.GetMatrixModelview();
        // Rows of the view matrix (raylib's column-vector layout, transposed by System.Numerics) are the camera axes.
        var right = new Vector3(view.M11, view.M12, view.M13);
        var up = new Vector3(view.M21, view.M22, view.M23);
        RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.AliveCount == 0 || (mask & (1 << fx.Object.Layer)) == 0) continue;
            var ps = fx.AliveParticles;
            Rlgl.Begin(7); // quads
            for (int i = 0; i < ps.Length; i++)
            {
                float life = ps[i].Life;
                var c = RaylibConvert.ToColor(fx.ColorAt(life));
                // Half the size, because the corners lie h to either side of the centre: size 0.5
                // gives h = 0.25 and a quad 0.5 wide.
                float h = fx.SizeAt(life) * 0.5f;
                var p = RaylibConvert.ToGl(ps[i].Position);
                var a = p - right * h - up * h;
                var b = p + right * h - up * h;
                var cc = p + right * h + up * h;
                var d = p - right * h + up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
        }
        // Draws the queued quads now, while blending is additive and depth writes are off; flushed
        // later, they would be drawn with depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndBlendMode();
    }

    /// <summary>
    /// Must run while the window's GL context is still open, since it deletes GL programs.
    /// </summary>
    public void Dispose()
    {
        RL.UnloadShader(_shader);
        RL.UnloadShader(_solidShader);
    }

    private sealed class FarToNear : IComparer<(float Distance, MeshRenderer Renderer)>
    {
        /// <summary>
        /// The operands are swapped to sort downwards: for x = 4 and y = 9 the result is positive,
        /// so the farther y goes first. Array.Sort is not stable, so renderers at equal distance
        /// may come in either order.
        /// </summary>
        public int Compare((float Distance, MeshRenderer Renderer) x, (float Distance, MeshRenderer Renderer) y) => y.Distance.CompareTo(x.Distance);
    }
}
