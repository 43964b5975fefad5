using System.Numerics;
using Dashway.Host.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Host.Raylib;

/// <summary>
/// Bloom: a bright pass into a half-size texture, separable gaussian blur passes (horizontal then
/// vertical, the texture size given to the shader), and an additive composite over the picture.
/// </summary>
internal sealed class BloomEffect : IDisposable
{
    private readonly Shader _bright, _blur, _composite;
    private readonly int _locThreshold, _locSize, _locDirection, _locIntensity;
    private RenderTexture2D _a, _b;
    private int _w, _h;

    public BloomEffect()
    {
        _bright = RL.LoadShaderFromMemory(null, Shaders.BrightFragment);
        _blur = RL.LoadShaderFromMemory(null, Shaders.BlurFragment);
        _composite = RL.LoadShaderFromMemory(null, Shaders.CompositeFragment);
        _locThreshold = RL.GetShaderLocation(_bright, "threshold");
        _locSize = RL.GetShaderLocation(_blur, "size");
        _locDirection = RL.GetShaderLocation(_blur, "direction");
        _locIntensity = RL.GetShaderLocation(_composite, "intensity");
    }

    /// <summary>Blurs the bright parts of <paramref name="scene"/> and adds them over <paramref name="dest"/> (already showing the scene).</summary>
    public void Apply(RenderTexture2D scene, PostProcessing settings, Rectangle dest)
    {
        int w = Math.Max(1, scene.Texture.Width / 2);
        int h = Math.Max(1, scene.Texture.Height / 2);
        Ensure(w, h);
        var half = new Rectangle(0, 0, w, h);

        RL.BeginTextureMode(_a);
        RL.ClearBackground(Color.Black);
        RL.SetShaderValue(_bright, _locThreshold, settings.BloomThreshold, ShaderUniformDataType.Float);
        RL.BeginShaderMode(_bright);
        DrawFlipped(scene.Texture, half);
        RL.EndShaderMode();
        RL.EndTextureMode();

        var size = new Vector2(w, h);
        RL.SetShaderValue(_blur, _locSize, size, ShaderUniformDataType.Vec2);
        int passes = Math.Clamp(settings.BloomPasses, 1, 8);
        for (int i = 0; i < passes; i++)
        {
            BlurInto(_b, _a, new Vector2(1f + i, 0f), half);
            BlurInto(_a, _b, new Vector2(0f, 1f + i), half);
        }

        RL.SetShaderValue(_composite, _locIntensity, settings.BloomIntensity, ShaderUniformDataType.Float);
        RL.BeginBlendMode(BlendMode.Additive);
        RL.BeginShaderMode(_composite);
        RL.DrawTexturePro(_a.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, Color.White);
        RL.EndShaderMode();
        RL.EndBlendMode();
    }

    private void BlurInto(RenderTexture2D dst, RenderTexture2D src, Vector2 direction, Rectangle area)
    {
        RL.BeginTextureMode(dst);
        RL.SetShaderValue(_blur, _locDirection, direction, ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(_blur);
        DrawFlipped(src.Texture, area);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    // Render textures come out upside down unless drawn with a negative source height.
    private static void DrawFlipped(Texture2D tex, Rectangle dest) =>
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, Color.White);

    private void Ensure(int w, int h)
    {
        if (w == _w && h == _h) return;
        if (_a.Id != 0) RL.UnloadRenderTexture(_a);
        if (_b.Id != 0) RL.UnloadRenderTexture(_b);
        _a = RL.LoadRenderTexture(w, h);
        _b = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(_a.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(_b.Texture, TextureFilter.Bilinear);
        // The blur taps reach past the edges; repeating would bleed the opposite edge's glow in.
        RL.SetTextureWrap(_a.Texture, TextureWrap.Clamp);
        RL.SetTextureWrap(_b.Texture, TextureWrap.Clamp);
        _w = w;
        _h = h;
    }

    public void Dispose()
    {
        if (_a.Id != 0) RL.UnloadRenderTexture(_a);
        if (_b.Id != 0) RL.UnloadRenderTexture(_b);
        RL.UnloadShader(_bright);
        RL.UnloadShader(_blur);
        RL.UnloadShader(_composite);
    }
}
