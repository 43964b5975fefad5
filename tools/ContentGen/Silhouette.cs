using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.World.Car;

namespace Dashway.ContentGen;

/// <summary>
/// Draws a car's side view from its design: the body filled in its colour with a bright rim, the wheels
/// dark with a coloured rim and a spoke, on a transparent ground, four by four samples per pixel.
/// </summary>
internal static class Silhouette
{
    private const int Samples = 4;

    /// <summary>
    /// The car in <paramref name="colour"/>; with <paramref name="outline"/> only its rims (body edge,
    /// wheel rims and spokes) over a faint glass fill, for a car not owned yet (the screen tints it).
    /// </summary>
    public static byte[] Draw(CarDesign d, Color4 colour, int width, int height, bool outline = false)
    {
        // Fit the car (hull, cabin, wing, wheels) into the picture with a margin.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in Shapes(d))
            foreach (var p in shape)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        foreach (var w in new[] { d.RearWheel, d.FrontWheel })
        {
            min = Vector2.Min(min, w - new Vector2(d.WheelRadius));
            max = Vector2.Max(max, w + new Vector2(d.WheelRadius));
        }
        float margin = 0.12f * width;
        float scale = MathF.Min((width - 2 * margin) / (max.X - min.X), (height - 2 * margin) / (max.Y - min.Y));
        var centre = (min + max) * 0.5f;
        Vector2 ToCar(float px, float py) => new((px - width * 0.5f) / scale + centre.X, (height * 0.5f - py) / scale + centre.Y);

        float rim = 3.2f / scale; // rim width in car units
        var body = new Color4(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f);
        var bright = Color4.Lerp(colour, Color4.White, 0.35f);
        var tyre = new Color4(0.06f, 0.07f, 0.1f);
        var rgba = new byte[width * height * 4];

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = ToCar(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                        var c = Shade(d, p, rim, colour, body, bright, tyre);
                        if (outline) c = c == body || c == tyre ? colour.WithAlpha(0.1f) : c.A > 0f ? colour : c;
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                }
                int i = (y * width + x) * 4;
                float n = Samples * Samples;
                rgba[i] = ToByte(a > 0 ? r / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? g / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? b / a : 0);
                rgba[i + 3] = ToByte(a / n);
            }
        }
        return rgba;
    }

    private static Color4 Shade(CarDesign d, Vector2 p, float rim, Color4 colour, Color4 body, Color4 bright, Color4 tyre)
    {
        foreach (var w in new[] { d.RearWheel, d.FrontWheel })
        {
            float dist = Vector2.Distance(p, w);
            if (dist <= d.WheelRadius)
            {
                if (dist > d.WheelRadius - rim * 1.2f) return colour;
                if (MathF.Abs(p.Y - w.Y) < rim * 0.8f && dist < d.WheelRadius * 0.75f) return bright;
                return tyre;
            }
        }
        foreach (var shape in Shapes(d))
        {
            if (!Inside(shape, p)) continue;
            return DistanceToEdge(shape, p) < rim ? bright : body;
        }
        return Color4.Clear;
    }

    private static IEnumerable<Vector2[]> Shapes(CarDesign d)
    {
        yield return d.Hull;
        yield return d.Cabin;
        if (d.Wing is not null) yield return d.Wing;
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToEdge(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
