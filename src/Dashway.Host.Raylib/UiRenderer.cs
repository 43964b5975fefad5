using System.Numerics;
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

    public int Order { get; init; }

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
        float m = outline is null ? 0f : MathF.Abs(outline.Distance.X) + MathF.Abs(outline.Distance.Y) + 2f;
        return a.X - m < b.XMax && a.XMax + m > b.X && a.Y - m < b.YMax && a.YMax + m > b.Y;
    }

    private static Color4 OutlineColor(Outline o, float graphicAlpha) =>
        o.UseGraphicAlpha ? o.Color.WithAlpha(o.Color.A * graphicAlpha) : o.Color;

    // ---- images ----

    private void DrawImage(Painter p, in UiDrawItem item, RlImage image)
    {
        if (item.Outline is { } o && o.IsActiveAndEnabled)
        {
            var oc = OutlineColor(o, item.Color.A);
            var d = o.Distance;
            DrawImageShape(p, item, image, oc, item.AxisX * d.X + item.AxisY * d.Y);
            DrawImageShape(p, item, image, oc, item.AxisX * d.X - item.AxisY * d.Y);
            DrawImageShape(p, item, image, oc, -item.AxisX * d.X + item.AxisY * d.Y);
            DrawImageShape(p, item, image, oc, -item.AxisX * d.X - item.AxisY * d.Y);
        }
        DrawImageShape(p, item, image, item.Color, Vector2.Zero);
    }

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

    private static void DrawText(Painter p, in UiDrawItem item, Text text)
    {
        var glyphs = text.Glyphs;
        if (glyphs.Length == 0) return;
        var fonts = p.Fonts;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Visible) fonts.Want(CodepointAt(glyphs, i), g.Bold ? FontStyle.Bold : FontStyle.Regular);
        }
        // Layout may have noted new characters too (measured from the file, not baked yet).
        fonts.BakePending();

        if (item.Outline is { } o && o.IsActiveAndEnabled)
        {
            var d = o.Distance;
            DrawGlyphs(p, item, text, glyphs, o, item.AxisX * d.X + item.AxisY * d.Y);
            DrawGlyphs(p, item, text, glyphs, o, item.AxisX * d.X - item.AxisY * d.Y);
            DrawGlyphs(p, item, text, glyphs, o, -item.AxisX * d.X + item.AxisY * d.Y);
            DrawGlyphs(p, item, text, glyphs, o, -item.AxisX * d.X - item.AxisY * d.Y);
        }
        DrawGlyphs(p, item, text, glyphs, null, Vector2.Zero);
    }

    private static int CodepointAt(ReadOnlySpan<TextGlyph> glyphs, int i)
    {
        char c = glyphs[i].Char;
        if (char.IsHighSurrogate(c) && i + 1 < glyphs.Length && char.IsLowSurrogate(glyphs[i + 1].Char))
            return char.ConvertToUtf32(c, glyphs[i + 1].Char);
        return c;
    }

    private static unsafe void DrawGlyphs(Painter p, in UiDrawItem item, Text text, ReadOnlySpan<TextGlyph> glyphs, Outline? outline, Vector2 shift)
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
            if (color.A <= 0f) continue;
            int cp = CodepointAt(glyphs, i);
            var face = fonts.Pick(cp, g.Bold ? FontStyle.Bold : FontStyle.Regular);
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
