using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;

namespace Dashway.Host.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A picture (or a plain colour when <see cref="Picture"/> is null) stretched over its rectangle.
/// Filled images show the part <see cref="FillAmount"/> of it: horizontal fills grow from the left
/// (origin 0) or right (1), vertical from the bottom (0) or top (1), radial 360 from the bottom (0),
/// right (1), top (2) or left (3), clockwise unless <see cref="FillClockwise"/> is off.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Picture? Picture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; meaning depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 of the picture shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draws the picture at its own aspect, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounds the corners of a plain-colour image (no picture) by this much, in canvas units; 0 is square.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Picture is null || RectTransform is not { } rt) return;
        rt.SetSize(new Vector2(Picture.Width, Picture.Height));
    }

    /// <summary>The rectangle the picture covers (local, relative to the pivot), after preserve-aspect.</summary>
    public UiRect GetDrawRect()
    {
        var r = RectTransform?.Rect ?? default;
        if (!PreserveAspect || Picture is null || Picture.Width <= 0 || Picture.Height <= 0 || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = (float)Picture.Width / Picture.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>
    /// For simple images and linear fills: the local rectangle to draw and the part of the picture
    /// (0..1, v up) that goes in it. Radial fills use <see cref="GetRadialFill"/>.
    /// </summary>
    public void GetFilledRect(out UiRect local, out UiRect uv)
    {
        local = GetDrawRect();
        uv = new UiRect(0f, 0f, 1f, 1f);
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return;
        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = local.Width * f;
            if (FillOrigin == 1) { local = new UiRect(local.XMax - w, local.Y, w, local.Height); uv = new UiRect(1f - f, 0f, f, 1f); }
            else { local = local with { Width = w }; uv = new UiRect(0f, 0f, f, 1f); }
        }
        else
        {
            float h = local.Height * f;
            if (FillOrigin == 1) { local = new UiRect(local.X, local.YMax - h, local.Width, h); uv = new UiRect(0f, 1f - f, 1f, f); }
            else { local = local with { Height = h }; uv = new UiRect(0f, 0f, 1f, f); }
        }
    }

    /// <summary>
    /// The radial fill as a fan: writes the centre first, then points along the rectangle's edge in
    /// fill order (local, relative to the pivot); returns how many were written (0 when empty, at
    /// most 8). Texture coordinates are the points' position within <see cref="GetDrawRect"/>.
    /// </summary>
    public int GetRadialFill(Span<Vector2> points)
    {
        var r = GetDrawRect();
        if (_fill <= 0f || r.Width <= 0f || r.Height <= 0f) return 0;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * _fill * (FillClockwise ? -1f : 1f);
        int n = 0;
        points[n++] = c;
        points[n++] = Edge(c, hw, hh, start);
        // Rectangle corners lie at these angles from the centre; include those inside the sweep.
        float a0 = MathF.Atan2(hh, hw) * EulerMath.Rad2Deg;
        Span<float> corners = stackalloc float[4] { a0, 180f - a0, 180f + a0, 360f - a0 };
        Span<float> passed = stackalloc float[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            float d = Delta(start, corners[i], sweep < 0f);
            if (d > 0f && d < MathF.Abs(sweep)) passed[m++] = d;
        }
        passed[..m].Sort();
        for (int i = 0; i < m; i++) points[n++] = Edge(c, hw, hh, start + (sweep < 0f ? -passed[i] : passed[i]));
        points[n++] = Edge(c, hw, hh, start + sweep);
        return n;
    }

    private static float Delta(float from, float to, bool clockwise)
    {
        float d = clockwise ? from - to : to - from;
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * EulerMath.Deg2Rad;
        float cx = MathF.Cos(a), sy = MathF.Sin(a);
        float tx = MathF.Abs(cx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cx);
        float ty = MathF.Abs(sy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(sy);
        float t = MathF.Min(tx, ty);
        return c + new Vector2(cx * t, sy * t);
    }
}
