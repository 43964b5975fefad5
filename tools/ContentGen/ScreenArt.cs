namespace Dashway.ContentGen;

/// <summary>
/// Draws the pictures of the level choice and skin shop screens: a cover per level unit in its map
/// theme colour, the tile backgrounds and the small status marks; and the track slabs' grid texture.
/// Deterministic, so drawing again gives the same bytes.
/// </summary>
internal static class ScreenArt
{
    public static void WriteAll(string root)
    {
        string levelDir = Path.Combine(root, "UI", "ChooseLevel");
        string shopDir = Path.Combine(root, "UI", "Shop");
        Directory.CreateDirectory(levelDir);
        Directory.CreateDirectory(shopDir);

        // Map themes of the units (GameSetting.MapColor).
        (float R, float G, float B)[] themes = [Hex("00E5FF"), Hex("FF2E88"), Hex("FFB300"), Hex("7CFF4F")];
        for (int u = 0; u < themes.Length; u++) Save(Cover(u, themes[u]), Path.Combine(levelDir, $"Unit{u}.png"));
        Save(Lock(), Path.Combine(levelDir, "Lock.png"));
        Save(Star(96, Hex("FFC400")), Path.Combine(levelDir, "Current.png"));
        Save(Check(), Path.Combine(shopDir, "Selected.png"));
        Save(Ring(), Path.Combine(shopDir, "Owned.png"));
        Save(Lock(), Path.Combine(shopDir, "Locked.png"));
        Save(Coin(), Path.Combine(shopDir, "Coin.png"));
        Save(Frame(960, 300, (0.05f, 0.07f, 0.17f), Hex("00E5FF")), Path.Combine(levelDir, "Tile.png"));
        Save(Frame(960, 300, (0.12f, 0.08f, 0.2f), Hex("FFC400")), Path.Combine(levelDir, "TileCurrent.png"));
        Save(Frame(440, 440, (0.05f, 0.07f, 0.17f), Hex("00E5FF")), Path.Combine(shopDir, "Tile.png"));
        Save(Frame(440, 440, (0.08f, 0.16f, 0.1f), Hex("B6FF3B")), Path.Combine(shopDir, "TileSelected.png"));
        Directory.CreateDirectory(Path.Combine(root, "Textures"));
        Save(TrackGrid(), Path.Combine(root, "Textures", "MapGrid.png"));
        Console.WriteLine("Screen pictures written under " + root + ".");

        // ---- pictures ----

        // One metre of track slab: a dark body (the theme colour multiplies it, so the slab reads as deep
        // coloured glass) with a faint line along two edges, which tiles into a metre grid.
        Canvas TrackGrid()
        {
            const int N = 64;
            var c = new Canvas(N, N);
            c.Fill((0.16f, 0.16f, 0.16f), 1f);
            for (int i = 0; i < N; i++)
            {
                for (int k = 0; k < 2; k++)
                {
                    c.Px[(k * N + i) * 4 + 0] = c.Px[(k * N + i) * 4 + 1] = c.Px[(k * N + i) * 4 + 2] = 0.42f;
                    c.Px[(i * N + k) * 4 + 0] = c.Px[(i * N + k) * 4 + 1] = c.Px[(i * N + k) * 4 + 2] = 0.42f;
                }
            }
            return c;
        }

        Canvas Cover(int unit, (float R, float G, float B) theme)
        {
            const int W = 360, H = 240;
            var c = new Canvas(W, H);
            c.Fill((0.02f, 0.03f, 0.09f), 1f);
            uint seed = (uint)(7919 * (unit + 1));
            for (int i = 0; i < 40; i++)
            {
                seed = seed * 1664525u + 1013904223u;
                float x = (seed >> 8) % W;
                seed = seed * 1664525u + 1013904223u;
                float y = (seed >> 8) % (H - 70) + 70;
                c.Disc(x, y, 1.4f, (0.8f, 0.85f, 1f), 0.7f);
            }
            // A track line in the theme: every unit its own shape of ramps and gaps.
            var pts = new List<(float X, float Y)>();
            for (int x = 0; x <= W; x += 6)
            {
                float t = x / (float)W;
                float y = 70 + 30 * MathF.Sin(t * MathF.PI * (2 + unit)) + 25 * MathF.Sin(t * MathF.PI * (5 + unit * 2) + unit);
                pts.Add((x, y));
            }
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                c.Glow(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 14f, theme, 0.35f);
                c.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 3.5f, theme, 1f);
            }
            // A small car flipping above the track.
            c.Disc(W * 0.62f, 170, 20f, theme, 0.25f);
            c.RoundRect(W * 0.62f - 24, 160, 48, 20, 6, (1f, 1f, 1f), 0.95f);
            return c;
        }

        Canvas Lock()
        {
            var c = new Canvas(96, 96);
            var grey = (0.85f, 0.9f, 1f);
            c.Ring(48, 58, 20, 6, grey, 1f);
            c.RoundRect(22, 14, 52, 42, 8, grey, 1f);
            c.Disc(48, 36, 6, (0.05f, 0.07f, 0.17f), 1f);
            return c;
        }

        Canvas Star(int size, (float R, float G, float B) col)
        {
            var c = new Canvas(size, size);
            float cx = size / 2f, cy = size / 2f, ro = size * 0.46f, ri = ro * 0.45f;
            c.Polygon(Enumerable.Range(0, 10).Select(i =>
            {
                float a = MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? ro : ri;
                return (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            }).ToArray(), col, 1f);
            return c;
        }

        Canvas Check()
        {
            var c = new Canvas(80, 80);
            c.Disc(40, 40, 38, Hex("B6FF3B"), 1f);
            var d = (0.02f, 0.05f, 0.02f);
            c.Line(20, 42, 34, 26, 6, d, 1f);
            c.Line(34, 26, 60, 56, 6, d, 1f);
            return c;
        }

        Canvas Ring()
        {
            var c = new Canvas(80, 80);
            c.Ring(40, 40, 32, 6, Hex("00E5FF"), 1f);
            return c;
        }

        Canvas Coin()
        {
            var c = new Canvas(64, 64);
            c.Disc(32, 32, 30, Hex("FFC400"), 1f);
            c.Ring(32, 32, 22, 3, (0.6f, 0.4f, 0f), 1f);
            return c;
        }

        // A dark rounded panel with a glowing edge.
        Canvas Frame(int w, int h, (float R, float G, float B) fill, (float R, float G, float B) edge)
        {
            var c = new Canvas(w, h);
            c.RoundRectGlow(8, 8, w - 16, h - 16, 26, edge, 0.45f, 8);
            c.RoundRect(8, 8, w - 16, h - 16, 26, edge, 1f);
            c.RoundRect(13, 13, w - 26, h - 26, 22, fill, 0.96f);
            return c;
        }

        static (float, float, float) Hex(string h) =>
            (Convert.ToInt32(h[..2], 16) / 255f, Convert.ToInt32(h[2..4], 16) / 255f, Convert.ToInt32(h[4..], 16) / 255f);

        static void Save(Canvas c, string file)
        {
            // PNG rows go top-down; the canvas is y-up.
            var rgba = new byte[c.W * c.H * 4];
            for (int y = 0; y < c.H; y++)
                for (int x = 0; x < c.W * 4; x++)
                    rgba[(c.H - 1 - y) * c.W * 4 + x] = (byte)Math.Clamp(MathF.Round(c.Px[y * c.W * 4 + x] * 255f), 0, 255);
            File.WriteAllBytes(file, PngWriter.Encode(c.W, c.H, rgba));
        }
    }
}

/// <summary>Straight-alpha RGBA pixels, y up, painted with anti-aliased shapes (coverage from distance).</summary>
internal sealed class Canvas(int w, int h)
{
    public readonly int W = w, H = h;
    public readonly float[] Px = new float[w * h * 4];

    public void Fill((float R, float G, float B) c, float a)
    {
        for (int i = 0; i < W * H; i++) Set(i, c, a, 1f);
    }

    public void Disc(float cx, float cy, float r, (float, float, float) c, float a) =>
        Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, (x, y) => r - Dist(x, y, cx, cy), c, a);

    public void Ring(float cx, float cy, float r, float thick, (float, float, float) c, float a) =>
        Shape(cx - r - thick, cy - r - thick, cx + r + thick, cy + r + thick, (x, y) => thick / 2 - MathF.Abs(Dist(x, y, cx, cy) - r), c, a);

    public void Line(float x1, float y1, float x2, float y2, float thick, (float, float, float) c, float a) =>
        Shape(MathF.Min(x1, x2) - thick, MathF.Min(y1, y2) - thick, MathF.Max(x1, x2) + thick, MathF.Max(y1, y2) + thick,
            (x, y) => thick / 2 - SegDist(x, y, x1, y1, x2, y2), c, a);

    public void Glow(float x1, float y1, float x2, float y2, float radius, (float, float, float) c, float a) =>
        Shape(MathF.Min(x1, x2) - radius, MathF.Min(y1, y2) - radius, MathF.Max(x1, x2) + radius, MathF.Max(y1, y2) + radius,
            (x, y) => 1 - SegDist(x, y, x1, y1, x2, y2) / radius, c, a, soft: true);

    public void RoundRect(float x, float y, float w, float h, float r, (float, float, float) c, float a) =>
        Shape(x - 1, y - 1, x + w + 1, y + h + 1, (px, py) => -RectDist(px, py, x, y, w, h, r), c, a);

    public void RoundRectGlow(float x, float y, float w, float h, float r, (float, float, float) c, float a, float radius) =>
        Shape(x - radius, y - radius, x + w + radius, y + h + radius, (px, py) => 1 - MathF.Max(0, RectDist(px, py, x, y, w, h, r)) / radius, c, a, soft: true);

    public void Polygon((float X, float Y)[] p, (float, float, float) c, float a)
    {
        float minX = p.Min(q => q.X), maxX = p.Max(q => q.X), minY = p.Min(q => q.Y), maxY = p.Max(q => q.Y);
        Shape(minX - 1, minY - 1, maxX + 1, maxY + 1, (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                d = MathF.Min(d, SegDist(x, y, p[i].X, p[i].Y, p[j].X, p[j].Y));
                if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
            }
            return inside ? d : -d;
        }, c, a);
    }

    private void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> edge, (float, float, float) c, float a, bool soft = false)
    {
        for (int y = Math.Max(0, (int)y0); y < Math.Min(H, (int)y1 + 1); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(W, (int)x1 + 1); x++)
            {
                float e = edge(x + 0.5f, y + 0.5f);
                float cover = soft ? Math.Clamp(e, 0, 1) * Math.Clamp(e, 0, 1) : Math.Clamp(e + 0.5f, 0, 1);
                if (cover > 0) Set(y * W + x, c, a, cover);
            }
    }

    // Source-over blend in straight alpha.
    private void Set(int i, (float R, float G, float B) c, float a, float cover)
    {
        int k = i * 4;
        float sa = a * cover, da = Px[k + 3], oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        Px[k] = (c.R * sa + Px[k] * da * (1 - sa)) / oa;
        Px[k + 1] = (c.G * sa + Px[k + 1] * da * (1 - sa)) / oa;
        Px[k + 2] = (c.B * sa + Px[k + 2] * da * (1 - sa)) / oa;
        Px[k + 3] = oa;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float SegDist(float x, float y, float x1, float y1, float x2, float y2)
    {
        float dx = x2 - x1, dy = y2 - y1, l = dx * dx + dy * dy;
        float t = l > 0 ? Math.Clamp(((x - x1) * dx + (y - y1) * dy) / l, 0, 1) : 0;
        return Dist(x, y, x1 + t * dx, y1 + t * dy);
    }

    // Signed distance to a rounded rectangle: negative inside.
    private static float RectDist(float px, float py, float x, float y, float w, float h, float r)
    {
        float cx = x + w / 2, cy = y + h / 2;
        float qx = MathF.Abs(px - cx) - (w / 2 - r), qy = MathF.Abs(py - cy) - (h / 2 - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
