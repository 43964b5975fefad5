using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.UI;
using Raylib_cs;
using RlImage = Dashway.Host.UI.Image;

namespace Dashway.Host.Raylib;

/// <summary>
/// Draws the host's UI in the overlay pass: each frame it collects the draw list (canvas sorting
/// order, then hierarchy order) and draws images (picture or plain colour, tinted, simple or filled
/// horizontally, vertically or radially as a fan) and texts (glyph by glyph where the text's layout
/// put them, rich colour runs, bold face, slanted italics), each with its outline copies behind it,
/// cut to its scroll view or mask. Turned and scaled objects draw as free quads. Allocates nothing
/// once the draw list has grown. Main thread, inside the overlay pass.
/// </summary>
public sealed class UiRenderer : IOverlayDrawer
{
    private const float ItalicSlant = 0.2f;
    private readonly UiDrawList _list = new();
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly Vector2[] _fanUv = new Vector2[8];
    private const int CornerSegments = 6; // even: the corner fans go two segments to a quad
    private readonly Vector2[] _round = new Vector2[4 * (CornerSegments + 2)];

    /// <summary>How far (canvas units) a held-down control sinks.</summary>
    private const float PressDepth = 6f;

    /// <summary>Layers of a glow halo and the alpha of each (they add up towards the graphic).</summary>
    private const int GlowLayers = 3;
    private const float GlowLayerAlpha = 0.13f;

    // Directions of a text's glow copies.
    private static readonly Vector2[] GlowDirections =
    [
        new(1f, 0f), new(0.7071f, 0.7071f), new(0f, 1f), new(-0.7071f, 0.7071f),
        new(-1f, 0f), new(-0.7071f, -0.7071f), new(0f, -1f), new(0.7071f, -0.7071f),
    ];

    public int Order { get; init; }

    /// <summary>Draws the glow halos of outlined images and texts (on by default; off leaves the outline and the graphic).</summary>
    public bool Halos { get; set; } = true;

    /// <summary>Graphics drawn in the last frame (after clipping and culling).</summary>
    public int Drawn { get; private set; }

    /// <summary>The draw list of the last frame (tests and tools).</summary>
    public UiDrawList DrawList => _list;

    public void DrawOverlay(GameHost host, Painter painter)
    {
        host.Ui.CollectDrawList(_list);
        Drawn = 0;
        if (_list.Count == 0) return;
        var screen = new UiRect(0f, 0f, painter.ScreenWidth, painter.ScreenHeight);
        // Mirrored objects and anticlockwise fans reverse the winding: no culling while the UI draws.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool clipOn = false;
        UiRect clip = default;
        var items = _list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            bool cullable = item.Graphic is not Text;
            if (item.Clipped)
            {
                if (!clipOn || clip != item.Clip)
                {
                    if (clipOn) painter.PopClip();
                    clip = item.Clip;
                    painter.PushClip(clip.X, clip.Y, clip.Width, clip.Height);
                    clipOn = true;
                }
                if (cullable && !Overlaps(item.ScreenRect, clip, item.Outline)) continue;
            }
            else if (clipOn)
            {
                painter.PopClip();
                clipOn = false;
            }
            if (cullable && !Overlaps(item.ScreenRect, screen, item.Outline)) continue;
            switch (item.Graphic)
            {
                case RlImage image:
                    DrawImage(painter, item, image);
                    break;
                case Text text:
                    DrawText(painter, item, text);
                    break;
                default:
                    continue;
            }
            Drawn++;
        }
        if (clipOn) painter.PopClip();
        // The ring of the button the keys or the pad moved to.
        if (host.Ui.FocusedButton is { IsActiveAndEnabled: true } focused && focused.Object.GetComponent<RectTransform>() is { } fr)
        {
            var r = fr.ScreenRect;
            painter.StrokeRect(r.X - 8f, r.Y - 8f, r.Width + 16f, r.Height + 16f, 5f, Color4.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Outlines reach a little past the rectangle; texts may overflow theirs, so they are never culled by rectangle.
    private static bool Overlaps(UiRect a, UiRect b, Outline? outline)
    {
        float m = outline is null ? 0f : MathF.Abs(outline.Distance.X) + MathF.Abs(outline.Distance.Y) + outline.Glow + 2f;
        return a.X - m < b.XMax && a.XMax + m > b.X && a.Y - m < b.YMax && a.YMax + m > b.Y;
    }

    private static Color4 OutlineColor(Outline o, float graphicAlpha) =>
        o.UseGraphicAlpha ? o.Color.WithAlpha(o.Color.A * graphicAlpha) : o.Color;

    // ---- images ----

    private void DrawImage(Painter p, in UiDrawItem item, RlImage image)
    {
        // A held-down button sinks a little and glows brighter; its hit area stays where it is.
        var press = PressShift(item, image);
        bool round = image.CornerRadius > 0f && image.Picture is null && image.Type == ImageType.Simple;
        if (item.Outline is { } o && o.IsActiveAndEnabled)
        {
            var oc = OutlineColor(o, item.Color.A);
            if (o.Glow > 0f && Halos) DrawGlow(p, item, image, oc, o.Glow * (image.Pressed ? 1.5f : 1f), round, press);
            var d = o.Distance;
            if (round)
            {
                DrawRounded(p, item, image, oc, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), press);
            }
            else
            {
                DrawImageShape(p, item, image, oc, item.AxisX * d.X + item.AxisY * d.Y + press);
                DrawImageShape(p, item, image, oc, item.AxisX * d.X - item.AxisY * d.Y + press);
                DrawImageShape(p, item, image, oc, -item.AxisX * d.X + item.AxisY * d.Y + press);
                DrawImageShape(p, item, image, oc, -item.AxisX * d.X - item.AxisY * d.Y + press);
            }
        }
        if (round) DrawRounded(p, item, image, item.Color, 0f, press);
        else DrawImageShape(p, item, image, item.Color, press);
    }

    // A halo: the shape grown outwards in a few faint layers, the outermost first.
    private void DrawGlow(Painter p, in UiDrawItem item, RlImage image, Color4 color, float glow, bool round, Vector2 shift)
    {
        var c = color.WithAlpha(color.A * GlowLayerAlpha);
        for (int k = GlowLayers; k >= 1; k--)
        {
            float grow = glow * k / GlowLayers;
            if (round) DrawRounded(p, item, image, c, grow, shift);
            else
            {
                var r = image.GetDrawRect();
                p.DrawQuad(null,
                    item.ToScreen(new Vector2(r.X - grow, r.Y - grow)) + shift,
                    item.ToScreen(new Vector2(r.XMax + grow, r.Y - grow)) + shift,
                    item.ToScreen(new Vector2(r.XMax + grow, r.YMax + grow)) + shift,
                    item.ToScreen(new Vector2(r.X - grow, r.YMax + grow)) + shift,
                    0f, 0f, 1f, 1f, c);
            }
        }
    }

    // The image's rectangle with rounded corners, grown by grow on every side. It is cut into a middle
    // quad between the four corner centres, a quad along each side and small fans at the corners: the
    // rim is the same as a fan from the middle would give, but the large pieces cover whole tiles of
    // the software rasterizer instead of thin slivers reaching from the middle to the rim, so the box
    // costs about as much to fill as a plain rectangle of its size.
    private void DrawRounded(Painter p, in UiDrawItem item, RlImage image, Color4 color, float grow, Vector2 shift)
    {
        if (color.A <= 0f) return;
        var r = image.GetDrawRect();
        if (r.Width <= 0f || r.Height <= 0f) return;
        float radius = MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f) + grow;
        float x0 = r.X - grow, y0 = r.Y - grow, x1 = r.XMax + grow, y1 = r.YMax + grow;
        // Rim: per corner (bottom-right, top-right, top-left, bottom-left: counter-clockwise) its arc of
        // CornerSegments + 1 points, after the corner's centre.
        const int perCorner = CornerSegments + 2;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 1 ? x1 - radius : x0 + radius;
            float cy = corner is 1 or 2 ? y1 - radius : y0 + radius;
            float a0 = (corner * 90f - 90f) * (MathF.PI / 180f);
            int at = corner * perCorner;
            _round[at] = item.ToScreen(new Vector2(cx, cy)) + shift;
            for (int k = 0; k <= CornerSegments; k++)
            {
                float a = a0 + k * (MathF.PI * 0.5f / CornerSegments);
                _round[at + 1 + k] = item.ToScreen(new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a))) + shift;
            }
        }
        Vector2 Centre(int corner) => _round[corner * perCorner];
        Vector2 Arc(int corner, int k) => _round[corner * perCorner + 1 + k];
        const int last = CornerSegments;
        // The middle, then the sides: right, top, left, bottom.
        Fill(p, Centre(3), Centre(0), Centre(1), Centre(2), color);
        Fill(p, Centre(0), Arc(0, last), Arc(1, 0), Centre(1), color);
        Fill(p, Centre(2), Centre(1), Arc(1, last), Arc(2, 0), color);
        Fill(p, Arc(3, 0), Centre(3), Centre(2), Arc(2, last), color);
        Fill(p, Arc(3, last), Arc(0, 0), Centre(0), Centre(3), color);
        // The corners: two arc steps per quad (the quad splits into exactly those two triangles; the
        // number of segments is even).
        for (int corner = 0; corner < 4; corner++)
            for (int k = 0; k < CornerSegments; k += 2)
                Fill(p, Arc(corner, k), Arc(corner, k + 1), Arc(corner, k + 2), Centre(corner), color);
    }

    // A plain-colour quad; it splits into the triangles (tl, bl, br) and (tl, br, tr).
    private static void Fill(Painter p, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color4 color) =>
        p.DrawQuad(null, bl, br, tr, tl, 0f, 0f, 0f, 0f, color);

    private void DrawImageShape(Painter p, in UiDrawItem item, RlImage image, Color4 color, Vector2 shift)
    {
        if (color.A <= 0f) return;
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            int n = image.GetRadialFill(_fan);
            if (n < 3) return;
            var r = image.GetDrawRect();
            for (int k = 0; k < n; k++)
            {
                var local = _fan[k];
                _fanUv[k] = new Vector2((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height);
                _fan[k] = item.ToScreen(local) + shift;
            }
            p.DrawFan(image.Picture, _fan.AsSpan(0, n), _fanUv.AsSpan(0, n), color);
            return;
        }
        image.GetFilledRect(out var rect, out var uv);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        p.DrawQuad(image.Picture,
            item.ToScreen(new Vector2(rect.X, rect.Y)) + shift,
            item.ToScreen(new Vector2(rect.XMax, rect.Y)) + shift,
            item.ToScreen(new Vector2(rect.XMax, rect.YMax)) + shift,
            item.ToScreen(new Vector2(rect.X, rect.YMax)) + shift,
            uv.X, uv.Y, uv.XMax, uv.YMax, color);
    }

    // ---- texts ----

    private void DrawText(Painter p, in UiDrawItem item, Text text)
    {
        var press = PressShift(item, text);
        var glyphs = text.Glyphs;
        if (glyphs.Length == 0) return;
        var fonts = p.Fonts;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Visible) fonts.Want(CodepointAt(glyphs, i), FontLibrary.StyleOf(text.Font, g.Bold));
        }
        // Layout may have noted new characters too (measured from the file, not baked yet).
        fonts.BakePending();

        if (item.Outline is { } o && o.IsActiveAndEnabled)
        {
            if (o.Glow > 0f && Halos)
            {
                // A halo: faint copies of the glyphs in eight directions at two distances.
                for (int ring = 2; ring >= 1; ring--)
                    foreach (var dir in GlowDirections)
                        DrawGlyphs(p, item, text, glyphs, o, press + (item.AxisX * dir.X + item.AxisY * dir.Y) * (o.Glow * ring * 0.5f), GlowLayerAlpha);
            }
            var d = o.Distance;
            if (d != Vector2.Zero)
            {
                DrawGlyphs(p, item, text, glyphs, o, press + item.AxisX * d.X + item.AxisY * d.Y);
                DrawGlyphs(p, item, text, glyphs, o, press + item.AxisX * d.X - item.AxisY * d.Y);
                DrawGlyphs(p, item, text, glyphs, o, press - item.AxisX * d.X + item.AxisY * d.Y);
                DrawGlyphs(p, item, text, glyphs, o, press - item.AxisX * d.X - item.AxisY * d.Y);
            }
        }
        DrawGlyphs(p, item, text, glyphs, null, press);
    }

    private static Vector2 PressShift(in UiDrawItem item, Graphic g) => g.Pressed ? -item.AxisY * PressDepth : Vector2.Zero;

    private static int CodepointAt(ReadOnlySpan<TextGlyph> glyphs, int i)
    {
        char c = glyphs[i].Char;
        if (char.IsHighSurrogate(c) && i + 1 < glyphs.Length && char.IsLowSurrogate(glyphs[i + 1].Char))
            return char.ConvertToUtf32(c, glyphs[i + 1].Char);
        return c;
    }

    private static unsafe void DrawGlyphs(Painter p, in UiDrawItem item, Text text, ReadOnlySpan<TextGlyph> glyphs, Outline? outline, Vector2 shift, float alphaScale = 1f)
    {
        var fonts = p.Fonts;
        // Unturned text snaps each glyph to whole pixels: sharper, and the same on every frame.
        bool snap = item.AxisX.Y == 0f && item.AxisY.X == 0f;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (!g.Visible || char.IsLowSurrogate(g.Char)) continue;
            var color = text.GlyphColor(g);
            if (outline is not null) color = OutlineColor(outline, color.A);
            if (alphaScale != 1f) color = color.WithAlpha(color.A * alphaScale);
            if (color.A <= 0f) continue;
            int cp = CodepointAt(glyphs, i);
            var face = fonts.Pick(cp, FontLibrary.StyleOf(text.Font, g.Bold));
            if (!face.TryGlyph(cp, out int gi) && !face.TryGlyph('?', out gi)) continue;
            var font = face.Font;
            var rec = font.Recs[gi];
            if (rec.Width <= 0f || rec.Height <= 0f) continue;
            var info = font.Glyphs[gi];
            float scale = g.Size / font.BaseSize;
            float pad = font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            // The glyph's cell is its layout box: Size tall, the font's top at the box's top.
            float x0 = g.X + (info.OffsetX - pad) * scale;
            float y1 = g.Y + g.Height - (info.OffsetY - pad) * scale;
            float x1 = x0 + src.Width * scale, y0 = y1 - src.Height * scale;
            float slantTop = 0f, slantBottom = 0f;
            if (g.Italic)
            {
                float mid = g.Y + g.Height * 0.5f;
                slantTop = (y1 - mid) * ItalicSlant;
                slantBottom = (y0 - mid) * ItalicSlant;
            }
            var bl = item.ToScreen(new Vector2(x0 + slantBottom, y0)) + shift;
            var br = item.ToScreen(new Vector2(x1 + slantBottom, y0)) + shift;
            var tr = item.ToScreen(new Vector2(x1 + slantTop, y1)) + shift;
            var tl = item.ToScreen(new Vector2(x0 + slantTop, y1)) + shift;
            if (snap)
            {
                var d = new Vector2(MathF.Round(tl.X) - tl.X, MathF.Round(tl.Y) - tl.Y);
                bl += d; br += d; tr += d; tl += d;
            }
            p.AtlasQuad(font.Texture, src, bl, br, tr, tl, RaylibConvert.ToColor(color));
        }
    }
}
