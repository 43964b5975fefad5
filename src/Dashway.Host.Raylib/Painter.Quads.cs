using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;
using Raylib_cs;

namespace Dashway.Host.Raylib;

/// <summary>
/// Free-form quads and fans for the UI renderer: corners are host screen points (bottom-left origin,
/// y up), so turned and scaled graphics draw exactly; texture coordinates are 0..1 with v up, as the
/// UI model gives them. Only valid inside the overlay pass; allocates nothing.
/// </summary>
public sealed unsafe partial class Painter
{
    /// <summary>
    /// A quad with corners <paramref name="bl"/>, <paramref name="br"/>, <paramref name="tr"/>, <paramref name="tl"/>
    /// showing the part (u0, v0)–(u1, v1) of a <see cref="Picture"/> or <see cref="RenderTexture"/>, tinted;
    /// a plain colour when <paramref name="image"/> is null. Nothing for a texture that cannot be had.
    /// </summary>
    public void DrawQuad(object? image, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, float u0, float v0, float u1, float v1, Color4 tint)
    {
        if (!TextureFor(image, out uint id, out bool vUp)) return;
        var c = RaylibConvert.ToColor(tint);
        if (c.A == 0) return;
        if (!vUp) { v0 = 1f - v0; v1 = 1f - v1; }
        Quad(id, bl, br, tr, tl, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), c);
    }

    /// <summary>
    /// A triangle fan: <paramref name="points"/>[0] is the centre, the rest run along the rim; each point has
    /// its texture coordinate (0..1, v up) in <paramref name="uvs"/>. Plain colour when <paramref name="image"/> is null.
    /// </summary>
    public void DrawFan(object? image, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color4 tint)
    {
        if (points.Length < 3 || uvs.Length < points.Length) return;
        if (!TextureFor(image, out uint id, out bool vUp)) return;
        var c = RaylibConvert.ToColor(tint);
        if (c.A == 0) return;
        var uc = Flip(uvs[0], vUp);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            // A triangle as a quad with its last corner doubled keeps the batch in one mode.
            var ub = Flip(uvs[i + 1], vUp);
            Quad(id, points[0], points[i], points[i + 1], points[i + 1], uc, Flip(uvs[i], vUp), ub, ub, c);
        }
    }

    /// <summary>One textured quad from an atlas in texture pixels (used for glyphs).</summary>
    internal void AtlasQuad(Texture2D tex, Rectangle src, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint)
    {
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        float u0 = src.X * iw, u1 = (src.X + src.Width) * iw;
        float vTop = src.Y * ih, vBottom = (src.Y + src.Height) * ih;
        Quad(tex.Id, bl, br, tr, tl, new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), new Vector2(u0, vTop), tint);
    }

    private static Vector2 Flip(Vector2 uv, bool vUp) => vUp ? uv : new Vector2(uv.X, 1f - uv.Y);

    // Pictures are stored top row first (v down); render textures come out of GL bottom row first (v up).
    private bool TextureFor(object? image, out uint id, out bool vUp)
    {
        vUp = false;
        if (image is null)
        {
            id = Rlgl.GetTextureIdDefault();
            return true;
        }
        if (!_gpu.TryGetTexture(image, out var tex, out bool flipped))
        {
            id = 0;
            return false;
        }
        id = tex.Id;
        vUp = flipped;
        return true;
    }

    // Corners in host screen space (y up) become window space (y down) here; texture coordinates are GL's.
    private void Quad(uint texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Vector2 tbl, Vector2 tbr, Vector2 ttr, Vector2 ttl, Color c)
    {
        float h = ScreenHeight;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Counter-clockwise on the window (y down): top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(ttl.X, ttl.Y); Rlgl.Vertex2f(tl.X, h - tl.Y);
        Rlgl.TexCoord2f(tbl.X, tbl.Y); Rlgl.Vertex2f(bl.X, h - bl.Y);
        Rlgl.TexCoord2f(tbr.X, tbr.Y); Rlgl.Vertex2f(br.X, h - br.Y);
        Rlgl.TexCoord2f(ttr.X, ttr.Y); Rlgl.Vertex2f(tr.X, h - tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
