/*
 * Draws a moving scene in a raylib window so that a caller can follow it frame by frame; Run owns
 * the window, shaders, textures and loop, and calls Solids and Ui for the parts. A frame passes
 * through a chain: solids into the mirror texture, then solids, floor and stars into the scene
 * texture, an optional bloom over two half-size textures, and finally scene, bloom and UI onto the
 * screen. Later stages read what earlier ones wrote, so their order matters. Layout comes from a
 * fixed seed and motion from the frame index, so runs repeat.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Bench;

/// <summary>
/// A plain raylib-cs scene written from scratch, sharing no drawing code with the game (none of its
/// shaders, caches, bloom, fonts or painter): a 540×960 window, a 512² mirror pass, 41 mesh draws
/// (30 track blocks, a 6-part car, 4 posts and the mirror floor), 200 star quads, a two-pass blur
/// bloom at half size and a small UI (rounded boxes, outlines, texts in raylib's own font). The camera
/// runs along the track so the picture moves as a level's does. It is the level frame's reference
/// of comparable content: what a frame of this kind costs drawn directly.
/// </summary>
internal static class PlainScene
{
    /// <summary>
    /// The attribute and uniform names are the ones raylib looks up by itself, so renaming them
    /// would leave DrawMesh unable to fill them. Turning normals with the model matrix alone works
    /// for these boxes, whose face normals lie along the scaling axes; an unevenly scaled sloping
    /// mesh would need the inverse transpose.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel;
        out vec3 n; out vec3 wp;
        void main() { n = normalize(mat3(matModel) * vertexNormal); wp = (matModel * vec4(vertexPosition, 1.0)).xyz; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Light runs from 0.35 on faces turned away to 0.35 + 0.65 = 1.0 on faces square to the light.
    /// Glow is added on top, weighted by its alpha, so it does not depend on the light. Fragments
    /// below clipY are dropped, which the mirror pass uses.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 n; in vec3 wp;
        uniform vec4 colDiffuse; uniform vec4 glow; uniform float clipY;
        out vec4 o;
        void main() {
            if (wp.y < clipY) discard;
            float d = max(dot(normalize(n), normalize(vec3(0.35, 0.8, 0.5))), 0.0);
            o = vec4(colDiffuse.rgb * (0.35 + 0.65 * d) + glow.rgb * glow.a, colDiffuse.a);
        }
        """;

    /// <summary>
    /// Passes on the floor point as the mirror camera projects it. The division by w is left to the
    /// fragment shader, because values divided here would not interpolate correctly across a
    /// triangle.
    /// </summary>
    private const string FloorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 mirrorVp;
        out vec4 mp; out vec2 grid;
        void main() { vec4 w = matModel * vec4(vertexPosition, 1.0); mp = mirrorVp * w; grid = w.xz; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Turns the projected point from -1..1 into texture coordinates 0..1, so the centre 0 reads at
    /// 0.5. The grid repeats every 2 world units with lines at odd coordinates: at x = 1,
    /// fract(0.5) - 0.5 is 0, the middle of a line, which fades out 0.08 units to either side.
    /// </summary>
    private const string FloorFragment = """
        #version 330
        in vec4 mp; in vec2 grid;
        uniform sampler2D texture0;
        out vec4 o;
        void main() {
            vec2 uv = mp.xy / mp.w * 0.5 + 0.5;
            vec3 r = texture(texture0, uv).rgb * 0.55;
            vec2 g = abs(fract(grid * 0.5) - 0.5);
            float line = 1.0 - smoothstep(0.0, 0.04, min(g.x, g.y));
            o = vec4(r + vec3(0.0, 0.55, 0.65) * line + vec3(0.01, 0.03, 0.06), 1.0);
        }
        """;

    /// <summary>
    /// Judges a pixel by its strongest channel, so a pure saturated colour can bloom as well as
    /// white. Up to 0.55 it turns black, from 0.9 it passes unchanged, and 0.725 keeps half.
    /// </summary>
    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord; uniform sampler2D texture0; out vec4 o;
        void main() { vec3 c = texture(texture0, fragTexCoord).rgb; float l = max(c.r, max(c.g, c.b)); o = vec4(c * smoothstep(0.55, 0.9, l), 1.0); }
        """;

    /// <summary>
    /// One direction of a separable blur, chosen by step. The weights sum to 0.227 + 2 * 0.316 + 2
    /// * 0.070 = 0.999, so brightness is kept. The offsets fall between texels and rely on bilinear
    /// filtering to blend two neighbours in one read.
    /// </summary>
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord; uniform sampler2D texture0; uniform vec2 step; out vec4 o;
        void main() {
            vec3 s = texture(texture0, fragTexCoord).rgb * 0.227;
            s += (texture(texture0, fragTexCoord + step * 1.38).rgb + texture(texture0, fragTexCoord - step * 1.38).rgb) * 0.316;
            s += (texture(texture0, fragTexCoord + step * 3.23).rgb + texture(texture0, fragTexCoord - step * 3.23).rgb) * 0.070;
            o = vec4(s, 1.0);
        }
        """;

    private const int W = 540, H = 960, Mirror = 512, Blocks = 30, Stars = 200;

    /// <summary>
    /// Read by position in Ui: entries 0 to 5 are caption and value pairs for the three boxes, 6 is
    /// the title line and 7 the pause button.
    /// </summary>
    private static readonly string[] Labels = ["SCORE", "1250", "FLIPS", "x3", "DISTANCE", "412 m", "UNIT 1 · LEVEL 4", "PAUSE"];

    /// <summary>Draws <paramref name="total"/> frames; after each, <paramref name="mark"/> gets the frame's index and says whether the next frame blooms.</summary>
    public static unsafe int Run(int total, Func<int, bool> mark, Func<bool> bloomFirst, string? screenshot)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags have to be set before InitWindow to take effect at creation.
        RL.SetConfigFlags(ConfigFlags.UnfocusedWindow);
        RL.InitWindow(W, H, "plain");
        // Zero means no frame cap, so raylib adds no waiting to the frame time.
        RL.SetTargetFPS(0);
        var lit = RL.LoadShaderFromMemory(LitVertex, LitFragment);
        int litGlow = RL.GetShaderLocation(lit, "glow"), litClip = RL.GetShaderLocation(lit, "clipY");
        var floorShader = RL.LoadShaderFromMemory(FloorVertex, FloorFragment);
        int floorVp = RL.GetShaderLocation(floorShader, "mirrorVp");
        // A null vertex shader selects raylib's default one, which supplies the fragTexCoord both
        // bloom shaders read.
        var bright = RL.LoadShaderFromMemory(null, BrightFragment);
        var blur = RL.LoadShaderFromMemory(null, BlurFragment);
        int blurStep = RL.GetShaderLocation(blur, "step");

        var cube = RL.GenMeshCube(1f, 1f, 1f);
        var floorMesh = RL.GenMeshPlane(60f, 60f, 24, 24); // 625 vertices
        var mat = RL.LoadMaterialDefault();
        mat.Shader = lit;
        var floorMat = RL.LoadMaterialDefault();
        floorMat.Shader = floorShader;

        var mirror = RL.LoadRenderTexture(Mirror, Mirror);
        var scene = RL.LoadRenderTexture(W, H);
        var half1 = RL.LoadRenderTexture(W / 2, H / 2);
        var half2 = RL.LoadRenderTexture(W / 2, H / 2);
        // The blur needs this filter for its in-between offsets, and the scaling passes and the
        // floor's reflection are smoothed by it too.
        foreach (var t in new[] { mirror.Texture, scene.Texture, half1.Texture, half2.Texture }) RL.SetTextureFilter(t, TextureFilter.Bilinear);
        // DrawMesh binds the albedo map to texture0, which is how the floor shader gets the
        // reflection.
        floorMat.Maps[(int)MaterialMapIndex.Albedo].Texture = mirror.Texture;

        // The fixed seed repeats the layout from run to run. Blocks and stars draw from the same
        // generator, so another call in between would move the stars.
        var rnd = new Random(7);
        var blocks = new Matrix4x4[Blocks];
        var blockColors = new Color[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            float h = 0.4f + (float)rnd.NextDouble() * 2.5f;
            // Scale first, then move, in System.Numerics' row-vector order; the transpose gives
            // the layout DrawMesh takes. The centre at half the height stands each block on y = 0,
            // and 3.6 wide blocks 4 apart leave gaps of 0.4.
            blocks[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(3.6f, h, 2f) * Matrix4x4.CreateTranslation(i * 4f, h * 0.5f, 0f));
            blockColors[i] = i % 3 == 0 ? new Color(120, 60, 230, 255) : new Color(40, 30, 90, 255);
        }
        var stars = new Vector3[Stars];
        for (int i = 0; i < Stars; i++) stars[i] = new Vector3((float)rnd.NextDouble() * 160f - 20f, 6f + (float)rnd.NextDouble() * 30f, -20f - (float)rnd.NextDouble() * 20f);
        var carParts = new (Vector3 At, Vector3 Size, Color Color)[]
        {
            (new(0, 0.5f, 0), new(2.2f, 0.5f, 1.1f), new Color(255, 80, 200, 255)),
            (new(-0.1f, 0.95f, 0), new(1.2f, 0.45f, 1f), new Color(255, 120, 220, 255)),
            (new(-0.75f, 0.2f, 0.55f), new(0.45f, 0.45f, 0.2f), new Color(250, 250, 250, 255)),
            (new(0.75f, 0.2f, 0.55f), new(0.45f, 0.45f, 0.2f), new Color(250, 250, 250, 255)),
            (new(-0.75f, 0.2f, -0.55f), new(0.45f, 0.45f, 0.2f), new Color(250, 250, 250, 255)),
            (new(0.75f, 0.2f, -0.55f), new(0.45f, 0.45f, 0.2f), new Color(250, 250, 250, 255)),
        };
        var glowOn = new Vector4(1f, 0.3f, 0.8f, 0.6f);
        var glowOff = Vector4.Zero;
        var font = RL.GetFontDefault();

        // Asked once for frame 0; later frames use what mark returned for the frame before.
        bool bloom = bloomFirst();
        int drawn = 0;
        for (int n = 0; n < total && !RL.WindowShouldClose(); n++)
        {
            // Restarted each frame, so Run returns the count of the last frame drawn: 40 + 40
            // solids, 1 floor, 1 star batch and 18 UI calls make 100. The bloom and full-screen
            // copies are not counted, and with no frames the result is 0.
            drawn = 0;
            // Moves 0.12 units a frame and wraps at 100, after about 833 frames; frame 1000 gives
            // 120 % 100 = 20.
            float x = n * 0.12f % 100f;
            var carAt = new Vector3(x + 6f, 3f + MathF.Sin(n * 0.05f), 0f);
            var camera = new Camera3D(new Vector3(x + 6f, 7f, 34f), carAt, Vector3.UnitY, 45f, CameraProjection.Perspective);
            // Reflects eye and target through the floor plane y = 0, so an eye at height 7 goes to
            // -7. Points on the floor stay where they are, which is why the floor shader can
            // project them with this camera to find their reflection.
            var mirrored = camera with { Position = camera.Position with { Y = -camera.Position.Y }, Target = camera.Target with { Y = -camera.Target.Y } };

            // The mirror: the scene above the floor seen from below it, into its own texture.
            RL.BeginTextureMode(mirror);
            RL.ClearBackground(new Color(5, 8, 20, 255));
            RL.BeginMode3D(mirrored);
            // Read while the mirror camera is active, because EndMode3D puts other matrices in
            // place. The floor needs it later in the frame.
            var mirrorVp = Rlgl.GetMatrixModelview() * Rlgl.GetMatrixProjection();
            float clip = 0f;
            RL.SetShaderValue(lit, litClip, clip, ShaderUniformDataType.Float);
            // Only the solids are mirrored; the floor itself samples this texture and so cannot be
            // drawn into it.
            drawn += Solids(blocks, blockColors, carParts, carAt, n, mat, cube, lit, litGlow, glowOn, glowOff);
            RL.EndMode3D();
            RL.EndTextureMode();

            RL.BeginTextureMode(scene);
            RL.ClearBackground(new Color(5, 8, 20, 255));
            RL.BeginMode3D(camera);
            var view = Rlgl.GetMatrixModelview();
            // The uniform keeps its value between passes, so the mirror's limit of 0 has to be
            // replaced; no solid here reaches down to -1000, so nothing is cut.
            clip = -1000f;
            RL.SetShaderValue(lit, litClip, clip, ShaderUniformDataType.Float);
            drawn += Solids(blocks, blockColors, carParts, carAt, n, mat, cube, lit, litGlow, glowOn, glowOff);
            RL.SetShaderValueMatrix(floorShader, floorVp, Matrix4x4.Transpose(mirrorVp));
            // The floor slides along with the camera so its 60 units stay in view, while the grid,
            // computed from world coordinates, stands still.
            RL.DrawMesh(floorMesh, floorMat, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x + 6f, 0f, 0f)));
            drawn++;
            // Stars: camera-facing quads, added.
            var right = new Vector3(view.M11, view.M21, view.M31);
            var up = new Vector3(view.M12, view.M22, view.M32);
            RL.BeginBlendMode(BlendMode.Additive);
            // Stars are still tested against depth but do not write it, so they cannot hide one
            // another.
            Rlgl.DisableDepthMask();
            Rlgl.Begin(7);
            for (int i = 0; i < Stars; i++)
            {
                var s = stars[i];
                // Half the quad's side, from 0.08 to 0.17 in four sizes.
                float r = 0.08f + (i % 4) * 0.03f;
                // Swings between 40 and 240, which fits a byte; adding i shifts the phase so that
                // the stars do not pulse together.
                byte a = (byte)(140 + (int)(100 * MathF.Sin(n * 0.07f + i)));
                Rlgl.Color4ub(255, 255, 255, a);
                var p0 = s - right * r - up * r; var p1 = s + right * r - up * r; var p2 = s + right * r + up * r; var p3 = s - right * r + up * r;
                Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
            }
            Rlgl.End();
            // Sends the queued quads now, while blending and the disabled depth mask still apply;
            // left in the batch they could be drawn after the mask is back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RL.EndBlendMode();
            drawn++;
            RL.EndMode3D();
            RL.EndTextureMode();

            if (bloom)
            {
                // Render textures are stored bottom row first, so the negative height turns the
                // picture upright when it is copied.
                var src = new Rectangle(0, 0, W, -H);
                RL.BeginTextureMode(half1);
                RL.BeginShaderMode(bright);
                RL.DrawTexturePro(scene.Texture, src, new Rectangle(0, 0, W / 2, H / 2), Vector2.Zero, 0f, Color.White);
                RL.EndShaderMode();
                RL.EndTextureMode();
                var halfSrc = new Rectangle(0, 0, W / 2, -H / 2);
                RL.BeginTextureMode(half2);
                RL.BeginShaderMode(blur);
                // Two blur passes, across and then down, each stepping one half-size texel (2 /
                // 540 = 1 / 270). They go from half1 to half2 and back, because a texture cannot
                // be read while it is drawn into; the result ends in half1.
                RL.SetShaderValue(blur, blurStep, new Vector2(2f / W, 0f), ShaderUniformDataType.Vec2);
                RL.DrawTexturePro(half1.Texture, halfSrc, new Rectangle(0, 0, W / 2, H / 2), Vector2.Zero, 0f, Color.White);
                RL.EndShaderMode();
                RL.EndTextureMode();
                RL.BeginTextureMode(half1);
                RL.BeginShaderMode(blur);
                RL.SetShaderValue(blur, blurStep, new Vector2(0f, 2f / H), ShaderUniformDataType.Vec2);
                RL.DrawTexturePro(half2.Texture, halfSrc, new Rectangle(0, 0, W / 2, H / 2), Vector2.Zero, 0f, Color.White);
                RL.EndShaderMode();
                RL.EndTextureMode();
            }

            RL.BeginDrawing();
            RL.DrawTexturePro(scene.Texture, new Rectangle(0, 0, W, -H), new Rectangle(0, 0, W, H), Vector2.Zero, 0f, Color.White);
            // The flag changes only after EndDrawing, so half1 is read just in frames that have
            // filled it.
            if (bloom)
            {
                RL.BeginBlendMode(BlendMode.Additive);
                RL.DrawTexturePro(half1.Texture, new Rectangle(0, 0, W / 2, -H / 2), new Rectangle(0, 0, W, H), Vector2.Zero, 0f, Color.White);
                RL.EndBlendMode();
            }
            drawn += Ui(font);
            // Taken before EndDrawing swaps the buffers, with the batch flushed first so that the
            // UI is in the picture. If the window is closed early, the last index is not reached
            // and no file is written.
            if (screenshot is not null && n == total - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var img = RL.LoadImageFromScreen();
                RL.ExportImage(img, screenshot);
                RL.UnloadImage(img);
            }
            RL.EndDrawing();
            // Called once EndDrawing has returned, so the callback sees a frame that has already
            // been handed over.
            bloom = mark(n);
        }
        RL.CloseWindow();
        return drawn;
    }

    private static unsafe int Solids(Matrix4x4[] blocks, Color[] colors, (Vector3 At, Vector3 Size, Color Color)[] car, Vector3 carAt, int n,
        Raylib_cs.Material mat, Mesh cube, Shader lit, int litGlow, Vector4 glowOn, Vector4 glowOff)
    {
        int drawn = 0;
        // The glow uniform holds until it is set again, so blocks go first without it, and car and
        // posts follow with it on.
        RL.SetShaderValue(lit, litGlow, glowOff, ShaderUniformDataType.Vec4);
        for (int i = 0; i < blocks.Length; i++)
        {
            // Maps is a pointer, so this writes to the caller's material although mat is passed by
            // value; the colour has to be set again before each draw.
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
            RL.DrawMesh(cube, mat, blocks[i]);
            drawn++;
        }
        // Rocks the car by up to 0.4 radians either way. Each part is scaled and offset before
        // this matrix applies, so the parts turn together about the car's origin and not about
        // their own centres.
        var spin = Matrix4x4.CreateRotationZ(MathF.Sin(n * 0.03f) * 0.4f) * Matrix4x4.CreateTranslation(carAt);
        RL.SetShaderValue(lit, litGlow, glowOn, ShaderUniformDataType.Vec4);
        for (int i = 0; i < car.Length; i++)
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = car[i].Color;
            RL.DrawMesh(cube, mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(car[i].Size) * Matrix4x4.CreateTranslation(car[i].At) * spin));
            drawn++;
        }
        for (int i = 0; i < 4; i++)
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(0, 230, 255, 255);
            // Posts stand at x = 10, 40, 70 and 100, with their feet at y = 0.
            RL.DrawMesh(cube, mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(0.2f, 4f, 0.2f) * Matrix4x4.CreateTranslation(i * 30f + 10f, 2f, 1.5f)));
            drawn++;
        }
        return drawn;
    }

    // The playing screen's kind of UI: a top bar of three boxes with their labels, a pause button, a progress bar.
    private static int Ui(Font font)
    {
        int drawn = 0;
        var edge = new Color(0, 229, 255, 200);
        var fill = new Color(20, 30, 70, 200);
        for (int i = 0; i < 3; i++)
        {
            // Boxes start at x = 20, 192 and 364; the last ends at 520, leaving the same margin of
            // 20 in the 540 wide window.
            var r = new Rectangle(20 + i * 172, 20, 156, 70);
            RL.DrawRectangleRounded(r, 0.3f, 8, fill);
            RL.DrawRectangleRoundedLinesEx(r, 0.3f, 8, 2f, edge);
            RL.DrawTextEx(font, Labels[i * 2], new Vector2(r.X + 12, r.Y + 8), 20, 2, Color.White);
            RL.DrawTextEx(font, Labels[i * 2 + 1], new Vector2(r.X + 12, r.Y + 36), 28, 2, new Color(255, 210, 0, 255));
            // Fill, outline and two texts for each box.
            drawn += 4;
        }
        RL.DrawTextEx(font, Labels[6], new Vector2(150, 110), 24, 2, Color.White);
        var pause = new Rectangle(440, 880, 80, 60);
        RL.DrawRectangleRounded(pause, 0.4f, 8, fill);
        RL.DrawRectangleRoundedLinesEx(pause, 0.4f, 8, 2f, edge);
        RL.DrawTextEx(font, Labels[7], new Vector2(450, 900), 18, 2, Color.White);
        RL.DrawRectangle(20, 850, 400, 8, fill);
        // Drawn over the 400 wide bar, so 220 shows it 55% full.
        RL.DrawRectangle(20, 850, 220, 8, edge);
        // The six calls after the loop: title, the button's fill, outline and text, and the two
        // bars, for 18 in all.
        return drawn + 6;
    }
}
