namespace Dashway.ContentGen;

/// <summary>
/// The program's icon (content/Icon/dashway.png, 256×256): a night-blue rounded tile with a cyan track
/// that rises into a ramp and the pink car mid-flip above it, in the game's neon colours.
/// </summary>
internal static class AppIcon
{
    public const int Size = 256;

    public static void Write(string root)
    {
        var dir = Path.Combine(root, "Icon");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "dashway.png");
        var c = Draw();
        var rgba = new byte[c.W * c.H * 4];
        // PNG rows go top-down; the canvas is y-up.
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W * 4; x++)
                rgba[(c.H - 1 - y) * c.W * 4 + x] = (byte)Math.Clamp(MathF.Round(c.Px[y * c.W * 4 + x] * 255f), 0, 255);
        File.WriteAllBytes(file, PngWriter.Encode(c.W, c.H, rgba));
        Console.WriteLine("Icon written: " + file + ".");
    }

    private static Canvas Draw()
    {
        var cyan = (0f, 0.9f, 1f);
        var pink = (1f, 0.18f, 0.53f);
        var c = new Canvas(Size, Size);
        c.RoundRectGlow(10, 10, 236, 236, 44, cyan, 0.5f, 8);
        c.RoundRect(10, 10, 236, 236, 44, cyan, 1f);
        c.RoundRect(16, 16, 224, 224, 39, (0.03f, 0.05f, 0.14f), 1f);
        // A few stars.
        (float X, float Y, float R)[] stars = [(52, 196, 3), (98, 214, 2), (170, 204, 2.5f), (210, 178, 2), (40, 150, 2), (132, 182, 1.8f)];
        foreach (var s in stars) c.Disc(s.X, s.Y, s.R, (1f, 1f, 1f), 0.9f);
        // The track: flat, then a ramp that ends in the air.
        c.Glow(24, 70, 120, 70, 14, cyan, 0.55f);
        c.Glow(120, 70, 200, 112, 14, cyan, 0.55f);
        c.Line(24, 70, 120, 70, 7, cyan, 1f);
        c.Line(120, 70, 200, 112, 7, cyan, 1f);
        c.Line(200, 112, 200, 40, 5, cyan, 0.8f);
        // The car, tilted back as it turns over above the ramp.
        var body = Rotate([(70, 120), (152, 120), (152, 140), (132, 142), (120, 160), (90, 160), (78, 142), (70, 140)], 111, 136, 0.42f);
        c.Polygon(body, pink, 0.35f);
        c.Polygon(Rotate([(74, 124), (148, 124), (148, 138), (130, 140), (118, 156), (92, 156), (80, 140), (74, 138)], 111, 136, 0.42f), pink, 1f);
        foreach (var (wx, wy) in Rotate([(88, 118), (136, 118)], 111, 136, 0.42f))
        {
            c.Disc(wx, wy, 11, (0.03f, 0.05f, 0.14f), 1f);
            c.Ring(wx, wy, 9, 4, pink, 1f);
        }
        return c;
    }

    private static (float X, float Y)[] Rotate((float X, float Y)[] points, float cx, float cy, float angle)
    {
        float s = MathF.Sin(angle), k = MathF.Cos(angle);
        var r = new (float X, float Y)[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float dx = points[i].X - cx, dy = points[i].Y - cy;
            r[i] = (cx + dx * k - dy * s, cy + dx * s + dy * k);
        }
        return r;
    }
}
