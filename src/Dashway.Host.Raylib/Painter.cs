using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Host.Raylib;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Which way a partly filled image grows.</summary>
public enum FillDirection
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,
}

/// <summary>
/// The 2D painter of the overlay pass: filled, rounded and outlined rectangles, images with tint and
/// fill, text in a chosen face, size, colour and alignment, clipping and text measuring. Coordinates
/// are the host's screen pixels (origin bottom-left, y up, like touches); a rectangle is given by its
/// bottom-left corner and size. Only valid inside the overlay pass; allocates nothing.
/// </summary>
public sealed unsafe partial class Painter
{
    private const int MaxClips = 32;
    private readonly Rectangle[] _clips = new Rectangle[MaxClips]; // window space, y down
    private readonly GpuCache _gpu;
    private int _clipDepth;

    internal Painter(FontLibrary fonts, GpuCache gpu)
    {
        Fonts = fonts;
        _gpu = gpu;
    }

    public FontLibrary Fonts { get; }

    /// <summary>Window size in pixels this frame.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Line height as a multiple of the text size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The window's x of the drawing area's left edge (the portrait column of a wide window); drawing is translated by it, clips are given to GL with it.</summary>
    public int OffsetX { get; private set; }

    internal void BeginFrame(int width, int height, int offsetX = 0)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        OffsetX = offsetX;
        _clipDepth = 0;
    }

    internal void EndFrame()
    {
        if (_clipDepth > 0) RL.EndScissorMode();
        _clipDepth = 0;
    }

    public void FillRect(float x, float y, float w, float h, Color4 color) =>
        RL.DrawRectangleRec(ToWindow(x, y, w, h), RaylibConvert.ToColor(color));

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color)
    {
        if (radius <= 0f) { FillRect(x, y, w, h, color); return; }
        RL.DrawRectangleRounded(ToWindow(x, y, w, h), Roundness(w, h, radius), Segments(radius), RaylibConvert.ToColor(color));
    }

    public void StrokeRect(float x, float y, float w, float h, float thickness, Color4 color) =>
        RL.DrawRectangleLinesEx(ToWindow(x, y, w, h), thickness, RaylibConvert.ToColor(color));

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color)
    {
        if (radius <= 0f) { StrokeRect(x, y, w, h, thickness, color); return; }
        // raylib strokes outside the rectangle: inset so the outline stays within the box like StrokeRect.
        var r = ToWindow(x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness);
        RL.DrawRectangleRoundedLinesEx(r, Roundness(r.Width, r.Height, MathF.Max(0f, radius - thickness)), Segments(radius), thickness, RaylibConvert.ToColor(color));
    }

    /// <summary>
    /// Draws a <see cref="Picture"/> or a <see cref="RenderTexture"/> stretched over the box, tinted, with
    /// only <paramref name="fill"/> (0..1) of it shown from the left or the bottom. Nothing for null.
    /// </summary>
    public void DrawImage(object? image, float x, float y, float w, float h, Color4 tint, float fill = 1f, FillDirection direction = FillDirection.Horizontal)
    {
        if (!_gpu.TryGetTexture(image, out var tex, out bool flipped)) return;
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        float sw = tex.Width, sh = tex.Height, sx = 0f, sy = 0f;
        if (direction == FillDirection.Horizontal)
        {
            sw *= fill;
            w *= fill;
        }
        else
        {
            // Keep the bottom part: in texture rows (y down) that is the last rows.
            sy = sh * (1f - fill);
            sh *= fill;
            h *= fill;
        }
        var src = flipped ? new Rectangle(sx, tex.Height - sy, sw, -sh) : new Rectangle(sx, sy, sw, sh);
        RL.DrawTexturePro(tex, src, ToWindow(x, y, w, h), Vector2.Zero, 0f, RaylibConvert.ToColor(tint));
    }

    /// <summary>
    /// Width and height of <paramref name="text"/> (lines split at '\n') at <paramref name="size"/> pixels;
    /// with <paramref name="wrapWidth"/> &gt; 0, lines also break at spaces to fit that width (as <see cref="DrawText"/> wraps).
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, FontStyle style, float size, float wrapWidth = 0f)
    {
        Fonts.Prepare(text, style);
        float widest = 0f;
        int lines = 0;
        foreach (var line in new LineEnumerator(text, this, style, size, wrapWidth))
        {
            widest = MathF.Max(widest, LineWidth(line, style, size));
            lines++;
        }
        return new Vector2(widest, LineHeight(size) * (lines - 1) + size);
    }

    /// <summary>
    /// Text laid out in the box (lines split at '\n'), aligned horizontally and vertically. With
    /// <paramref name="wrap"/>, lines also break at spaces (inside a word only when it alone is wider) to fit the box's width.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, float x, float y, float w, float h, FontStyle style, float size, Color4 color,
        TextAlign align = TextAlign.Left, TextVerticalAlign verticalAlign = TextVerticalAlign.Top, bool wrap = false)
    {
        if (text.IsEmpty || size <= 0f) return;
        Fonts.Prepare(text, style);
        float wrapWidth = wrap ? MathF.Max(w, 1f) : 0f;
        int lines = 0;
        foreach (var _ in new LineEnumerator(text, this, style, size, wrapWidth)) lines++;
        float blockHeight = LineHeight(size) * (lines - 1) + size;
        var box = ToWindow(x, y, w, h);
        float top = verticalAlign switch
        {
            TextVerticalAlign.Middle => box.Y + (box.Height - blockHeight) * 0.5f,
            TextVerticalAlign.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y,
        };
        var tint = RaylibConvert.ToColor(color);
        foreach (var line in new LineEnumerator(text, this, style, size, wrapWidth))
        {
            float lw = LineWidth(line, style, size);
            float left = align switch
            {
                TextAlign.Center => box.X + (box.Width - lw) * 0.5f,
                TextAlign.Right => box.X + box.Width - lw,
                _ => box.X,
            };
            DrawLine(line, style, size, new Vector2(MathF.Round(left), MathF.Round(top)), tint);
            top += LineHeight(size);
        }
    }

    /// <summary>Clips what follows to the box (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        var r = ToWindow(x, y, w, h);
        if (_clipDepth > 0) r = Intersect(r, _clips[_clipDepth - 1]);
        if (_clipDepth == MaxClips) throw new InvalidOperationException($"Clips nest at most {MaxClips} deep.");
        _clips[_clipDepth++] = r;
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) RL.EndScissorMode();
        else Scissor(_clips[_clipDepth - 1]);
    }

    private float LineHeight(float size) => size * LineSpacing;

    private float LineWidth(ReadOnlySpan<char> line, FontStyle style, float size)
    {
        float width = 0f;
        for (int i = 0; i < line.Length; i++) width += Advance(line, ref i, style, size);
        // Trailing spaces of a wrapped line take no room.
        for (int i = line.Length - 1; i >= 0 && line[i] == ' '; i--) width -= Advance(line, ref i, style, size);
        return MathF.Max(0f, width);
    }

    /// <summary>Advance of the character at <paramref name="i"/> (a surrogate pair moves <paramref name="i"/> past its first half).</summary>
    private float Advance(ReadOnlySpan<char> text, ref int i, FontStyle style, float size)
    {
        int cp = FontLibrary.NextCodepoint(text, ref i);
        var f = Fonts.Pick(cp, style);
        if (!f.TryGlyph(cp, out int gi)) gi = f.TryGlyph('?', out int q) ? q : -1;
        if (gi < 0) return 0f;
        var font = f.Font;
        var g = font.Glyphs[gi];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * (size / font.BaseSize);
    }

    private void DrawLine(ReadOnlySpan<char> line, FontStyle style, float size, Vector2 pen, Color tint)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int cp = FontLibrary.NextCodepoint(line, ref i);
            var f = Fonts.Pick(cp, style);
            if (!f.TryGlyph(cp, out int gi)) gi = f.TryGlyph('?', out int q) ? q : -1;
            if (gi < 0) continue;
            var font = f.Font;
            float scale = size / font.BaseSize;
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (cp != ' ' && cp != '\t' && rec.Width > 0f)
            {
                float pad = font.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(pen.X + (g.OffsetX - pad) * scale, pen.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            pen.X += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
        }
    }

    private Rectangle ToWindow(float x, float y, float w, float h) => new(x, ScreenHeight - y - h, w, h);

    private static float Roundness(float w, float h, float radius)
    {
        float m = MathF.Min(w, h);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void Scissor(Rectangle r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X) + OffsetX, (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>Lines of a text split at '\n' and, with a wrap width, at spaces to fit it; allocates nothing.</summary>
    internal ref struct LineEnumerator
    {
        private readonly Painter? _painter;
        private readonly FontStyle _style;
        private readonly float _size;
        private readonly float _wrap;
        private ReadOnlySpan<char> _rest;
        private bool _done;

        public LineEnumerator(ReadOnlySpan<char> text, Painter? painter = null, FontStyle style = FontStyle.Regular, float size = 0f, float wrapWidth = 0f)
        {
            _rest = text;
            _done = false;
            _painter = painter;
            _style = style;
            _size = size;
            _wrap = painter is null ? 0f : wrapWidth;
            Current = default;
        }

        public ReadOnlySpan<char> Current { get; private set; }

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_done) return false;
            int nl = _rest.IndexOf('\n');
            var line = nl < 0 ? _rest : _rest[..nl];
            if (_wrap > 0f && Break(line) is int cut and >= 0)
            {
                Current = line[..cut];
                // The space the line broke at is dropped; a break inside a word keeps every character.
                int skip = cut < line.Length && line[cut] == ' ' ? cut + 1 : cut;
                _rest = _rest[skip..];
                return true;
            }
            Current = line;
            if (nl < 0) _done = true;
            else _rest = _rest[(nl + 1)..];
            return true;
        }

        // Where the line must break to fit the width, or -1 when it fits.
        private readonly int Break(ReadOnlySpan<char> line)
        {
            float x = 0f;
            int lastSpace = -1;
            for (int i = 0; i < line.Length; i++)
            {
                int start = i;
                if (line[i] == ' ') lastSpace = i;
                x += _painter!.Advance(line, ref i, _style, _size);
                if (x > _wrap + 0.001f && line[start] != ' ' && start > 0)
                    return lastSpace > 0 ? lastSpace : start;
            }
            return -1;
        }
    }
}
