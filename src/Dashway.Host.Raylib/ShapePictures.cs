using Dashway.Host.Assets;

namespace Dashway.Host.Raylib;

/// <summary>Pictures made in code for UI panels: white shapes with soft edges, to be tinted by the image colour.</summary>
public static class ShapePictures
{
    /// <summary>A white rounded rectangle of <paramref name="width"/> × <paramref name="height"/> pixels, corners of <paramref name="radius"/>, antialiased.</summary>
    public static Picture RoundedRect(string name, int width, int height, float radius)
    {
        var rgba = new byte[width * height * 4];
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) * 0.5f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Distance outside the rounded box, sampled at the pixel centre.
                float px = x + 0.5f, py = y + 0.5f;
                float qx = MathF.Max(MathF.Abs(px - width * 0.5f) - (width * 0.5f - radius), 0f);
                float qy = MathF.Max(MathF.Abs(py - height * 0.5f) - (height * 0.5f - radius), 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return new Picture(name, width, height, rgba: rgba);
    }

    /// <summary>A white ring (for radial gauges): outer radius half the size, <paramref name="thickness"/> pixels wide.</summary>
    public static Picture Ring(string name, int size, float thickness)
    {
        var rgba = new byte[size * size * 4];
        float c = size * 0.5f, outer = c - 0.5f, inner = outer - thickness;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(outer - r + 0.5f, 0f, 1f) * Math.Clamp(r - inner + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return new Picture(name, size, size, rgba: rgba);
    }
}
