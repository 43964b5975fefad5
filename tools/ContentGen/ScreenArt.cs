/*
 * Paints screen pictures from code and saves them as PNG files. WriteAll is the entry point: its
 * local functions each build a Canvas, and Save turns the finished canvas into bytes and a file.
 * Canvas reduces its shapes to one scheme: a public method supplies a bounding box and an edge
 * function, Shape turns that function's value at each pixel centre into coverage, and Set blends
 * the colour in. Paint order therefore matters, since a later shape covers an earlier one.
 * Coordinates are in pixels with y pointing up until Save flips the rows.
 */
namespace Dashway.ContentGen;

/// <summary>
/// Draws the pictures of the level choice and skin shop screens: a cover per level unit in its map
/// theme colour, the tile backgrounds and the small status marks; and the track slabs' grid texture.
/// Deterministic, so drawing again gives the same bytes.
/// </summary>
internal static class ScreenArt
{
    /// <summary>
    /// Creates the folders before the saves that need them and overwrites pictures already there.
    /// The drawing code depends only on constants and a fixed seed per unit, with no clock or
    /// shared random source, which is what keeps repeated runs identical.
    /// </summary>
    public static void WriteAll(string root)
    {
        string levelDir = Path.Combine(root, "UI", "ChooseLevel");
        string shopDir = Path.Combine(root, "UI", "Shop");
        Directory.CreateDirectory(levelDir);
        Directory.CreateDirectory(shopDir);

        // The Level units' accent colours: GameSetting.MapColor for the first three, then the `unit` lines'
        // accents (tools/TrackGen/levels); each cover draws its unit's idea.
        (float R, float G, float B)[] themes =
        [
            Hex("00E5FF"), Hex("FF2E88"), Hex("FFB300"), Hex("FFFFFF"), Hex("FFE03A"),
            Hex("3A9DFF"), Hex("9D7BFF"), Hex("FF3AE0"), Hex("FF5A36"), Hex("3AFFC8"),
        ];
        // The position in themes is both the number in the file name and the case chosen in Cover,
        // so reordering the colours gives a unit another unit's colour. Index 9 has no case of its
        // own and takes the default drawing.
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
            const int n = 64;
            var c = new Canvas(n, n);
            c.Fill((0.16f, 0.16f, 0.16f), 1f);
            for (int i = 0; i < n; i++)
            {
                for (int k = 0; k < 2; k++)
                {
                    // Writes the pixels directly instead of blending, so alpha stays at the 1 that
                    // Fill left. This line paints rows 0 and 1, the next paints columns 0 and 1.
                    // Only two sides carry a line because the neighbouring tile supplies the other
                    // two; lines on all four would double up to four pixels at each seam.
                    c.Px[(k * n + i) * 4 + 0] = c.Px[(k * n + i) * 4 + 1] = c.Px[(k * n + i) * 4 + 2] = 0.42f;
                    c.Px[(i * n + k) * 4 + 0] = c.Px[(i * n + k) * 4 + 1] = c.Px[(i * n + k) * 4 + 2] = 0.42f;
                }
            }
            return c;
        }

        // A unit's cover: the night sky, a track in the unit's accent colour and the unit's idea drawn on it.
        Canvas Cover(int unit, (float R, float G, float B) theme)
        {
            const int coverW = 360, coverH = 240;
            var c = new Canvas(coverW, coverH);
            c.Fill((0.02f, 0.03f, 0.09f), 1f);
            // Gives each unit its own star pattern that stays the same from run to run.
            uint seed = (uint)(7919 * (unit + 1));
            for (int i = 0; i < 40; i++)
            {
                // A linear congruential step that relies on uint overflow wrapping round. The
                // shift by 8 below drops the low bits, which repeat with short periods in such a
                // generator. The remainders keep x in 0 to 359 and y in 70 to 239, so star centres
                // stay out of the lowest 70 rows.
                seed = seed * 1664525u + 1013904223u;
                float x = (seed >> 8) % coverW;
                seed = seed * 1664525u + 1013904223u;
                float y = (seed >> 8) % (coverH - 70) + 70;
                c.Disc(x, y, 1.4f, (0.8f, 0.85f, 1f), 0.7f);
            }
            var white = (1f, 1f, 1f);
            switch (unit)
            {
                case 0: // teaching: one gentle bump and the touch that drives
                    // The road lies at 60 and rises to 82 at x = 180, flat again outside 110 to
                    // 250.
                    Track(c, Curve(0, coverW, x => 60 + 22 * Bump(x, 180, 70)), theme);
                    // An unturned car's wheels reach 15.6 below its centre (1.3 times 6 + 6), so a
                    // centre 14 above the road's 60 sets the wheels just into the line. Other
                    // cards with a standing car use the same offset.
                    Car(c, 110, 74, 0.12f, theme);
                    c.Disc(285, 170, 9, white, 0.95f);
                    c.Ring(285, 170, 24, 4, theme, 1f);
                    c.Ring(285, 170, 40, 2.5f, theme, 0.5f);
                    break;
                case 1: // mixing the ideas: a ramp, a gap, a hop, a flip between
                    Track(c, [(0, 60), (100, 60), (150, 100)], theme);
                    Track(c, [(215, 70), (250, 70), (270, 84), (290, 70), (coverW, 70)], theme);
                    // Starts at the ramp's tip and ends on the far track. Its middle is at (190,
                    // 160), close to where the car is drawn, so the ramp, the arc and the car have
                    // to be moved together.
                    Arc(c, 150, 100, 230, 80, 70, theme);
                    Car(c, 188, 160, 0.9f, theme);
                    break;
                case 2: // tighter timing: jumps close together and the clock
                    Track(c, [(0, 55), (60, 55), (95, 85)], theme);
                    Track(c, [(130, 60), (165, 90)], theme);
                    Track(c, [(200, 62), (235, 92)], theme);
                    Track(c, [(270, 62), (coverW, 62)], theme);
                    c.Ring(300, 170, 30, 5, theme, 1f);
                    c.Line(300, 170, 300, 192, 5, white, 1f);
                    c.Line(300, 170, 316, 162, 4, white, 1f);
                    Car(c, 150, 130, 0.4f, theme);
                    break;
                case 3: // obstacles: bars to jump and a spinner
                    Track(c, [(0, 60), (coverW, 60)], theme);
                    c.RoundRect(120, 60, 14, 46, 4, theme, 1f);
                    c.RoundRect(200, 60, 14, 30, 4, theme, 1f);
                    for (int k = 0; k < 2; k++)
                    {
                        // The two bars are a quarter turn apart, and each runs through the hub to
                        // both sides, which gives four arms of length 40.
                        float ang = 0.5f + k * MathF.PI / 2, dx = 40 * MathF.Cos(ang), dy = 40 * MathF.Sin(ang);
                        c.Line(290 - dx, 140 - dy, 290 + dx, 140 + dy, 8, theme, 1f);
                    }
                    c.Disc(290, 140, 8, white, 1f);
                    Car(c, 60, 74, 0f, theme);
                    break;
                case 4: // speed pads: arrows on the road and the streaks they give
                    Track(c, [(0, 60), (coverW, 60)], theme);
                    c.RoundRect(130, 56, 120, 10, 4, theme, 0.9f);
                    for (int k = 0; k < 3; k++) Chevron(c, 150 + k * 34, 90, theme);
                    for (int k = 0; k < 3; k++) c.Line(190 + k * 10, 110 + k * 14, 250, 110 + k * 14, 3, theme, 0.4f + 0.2f * k);
                    Car(c, 290, 74, 0f, theme);
                    break;
                case 5: // moving floors: platforms that lift and sink
                    Track(c, [(0, 50), (70, 50)], theme);
                    Track(c, [(100, 90), (170, 90)], theme);
                    Track(c, [(200, 60), (270, 60)], theme);
                    Track(c, [(300, 110), (coverW, 110)], theme);
                    Arrow(c, 135, 108, 135, 150, theme);
                    Arrow(c, 235, 112, 235, 75, theme);
                    Car(c, 135, 104, 0f, theme);
                    break;
                case 6: // rolling hills
                    Track(c, Curve(0, coverW, x => 75 + 35 * MathF.Sin(x / coverW * MathF.PI * 3.2f)), theme);
                    // Repeats the track's formula at x = 198, so change both together. The track
                    // is at about 51 there and the car at about 94, which shows it in the air over
                    // the dip.
                    Car(c, 198, 76 + 35 * MathF.Sin(198f / coverW * MathF.PI * 3.2f) + 42, -0.55f, theme);
                    break;
                case 7: // launchers: a plate on a spring throws the car up
                    Track(c, [(0, 50), (coverW, 50)], theme);
                    for (int k = 0; k < 4; k++) c.Line(80, 52 + k * 9, 110, 56.5f + k * 9, 3.5f, white, 0.85f);
                    c.Line(70, 88, 125, 100, 7, theme, 1f);
                    Arc(c, 110, 110, 300, 56, 110, theme);
                    Car(c, 215, 188, 0.3f, theme);
                    break;
                case 8: // big air: a tall kicker and a long flight with a flip
                    // The power curve climbs slowly and then steeply from 50 to 140 at x = 130,
                    // exactly where the flight arc below begins.
                    Track(c, Curve(0, 130, x => 50 + 90 * MathF.Pow(x / 130f, 2.2f)), theme);
                    Track(c, [(260, 50), (coverW, 50)], theme);
                    Arc(c, 130, 140, 290, 56, 75, theme);
                    Car(c, 205, 190, 2.3f, theme);
                    c.Ring(205, 190, 30, 2.5f, white, 0.45f);
                    break;
                default: // cliffs: the ground falls away in steps
                    // Two points with the same X make a vertical drop, such as (80, 170) to (80,
                    // 120).
                    Track(c, [(0, 170), (80, 170), (80, 120), (170, 120), (170, 75), (260, 75), (260, 35), (coverW, 35)], theme);
                    Arc(c, 170, 120, 235, 75, 18, theme);
                    Car(c, 50, 184, 0f, theme);
                    break;
            }
            return c;
        }

        // Samples y every 6 pixels and then adds x1 itself, so the curve ends exactly there even
        // when the width is no multiple of 6: from 0 to 130 the last points are 126 and 130. The
        // strict comparison keeps x1 from being added twice.
        static List<(float X, float Y)> Curve(float x0, float x1, Func<float, float> y)
        {
            var pts = new List<(float X, float Y)>();
            for (float x = x0; x < x1; x += 6) pts.Add((x, y(x)));
            pts.Add((x1, y(x1)));
            return pts;
        }

        // A raised cosine: 1 at the centre, 0.5 at half the reach, 0 from half outwards. It meets
        // the flat parts with no slope, so the road shows no kink.
        static float Bump(float x, float at, float half) => MathF.Abs(x - at) >= half ? 0 : 0.5f + 0.5f * MathF.Cos((x - at) / half * MathF.PI);

        // Paints the wide faint glow under the opaque line. Neighbouring segments overlap at their
        // shared point, so the glow is stronger at joints. Fewer than two points draw nothing.
        static void Track(Canvas c, List<(float X, float Y)> pts, (float, float, float) theme)
        {
            for (int i = 0; i + 1 < pts.Count; i++) c.Glow(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 14f, theme, 0.35f);
            for (int i = 0; i + 1 < pts.Count; i++) c.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 3.5f, theme, 1f);
        }

        // The car's flight: a dotted arc from a take-off to a landing, rising by height.
        static void Arc(Canvas c, float x0, float y0, float x1, float y1, float height, (float, float, float) theme)
        {
            // Steps 1 to 11 leave out both ends, so no dot sits on the take-off or landing point.
            // The term 4·t·(1 − t) is 1 at t = 0.5, so height is measured from the straight line
            // between the ends, not from the higher end.
            for (int i = 1; i < 12; i++)
            {
                float t = i / 12f;
                c.Disc(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t + 4 * height * t * (1 - t), 2.6f, theme, 0.8f);
            }
        }

        static void Chevron(Canvas c, float x, float y, (float, float, float) theme)
        {
            c.Line(x, y + 10, x + 14, y, 5, theme, 1f);
            c.Line(x + 14, y, x, y - 10, 5, theme, 1f);
        }

        static void Arrow(Canvas c, float x0, float y0, float x1, float y1, (float, float, float) theme)
        {
            c.Line(x0, y0, x1, y1, 4, theme, 0.9f);
            // The sign turns the head up or down only, so shafts are meant to be vertical. For 112
            // to 75 it is -1: the base of the head lies at 79 and its tip at 65, 10 past the
            // shaft's end.
            float s = MathF.Sign(y1 - y0);
            c.Polygon([(x1 - 9, y1 - s * 4), (x1 + 9, y1 - s * 4), (x1, y1 + s * 10)], theme, 0.9f);
        }

        // A small white car (a body and two wheels) centred at (x, y), turned by angle radians.
        static void Car(Canvas c, float x, float y, float angle, (float, float, float) theme)
        {
            // P scales a point of the car by k, rotates it and moves it to the centre. With y up,
            // a positive angle turns counter-clockwise and lifts the right-hand end. At angle 0,
            // P(24, 8) lands at (x + 31.2, y + 10.4).
            float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
            const float k = 1.3f; // large enough to read on the tile
            (float, float) P(float dx, float dy) => (x + k * (dx * cs - dy * sn), y + k * (dx * sn + dy * cs));
            // The halo goes first so that the body and wheels cover it.
            c.Disc(x, y, 26f * k, theme, 0.22f);
            c.Polygon([P(-24, -4), P(24, -4), P(24, 8), P(6, 8), P(0, 15), P(-16, 15), P(-24, 8)], (1f, 1f, 1f), 0.95f);
            var (wx0, wy0) = P(-14, -6);
            var (wx1, wy1) = P(14, -6);
            c.Disc(wx0, wy0, 6 * k, (0.15f, 0.17f, 0.25f), 1f);
            c.Disc(wx1, wy1, 6 * k, (0.15f, 0.17f, 0.25f), 1f);
            c.Ring(wx0, wy0, 5 * k, 2, theme, 1f);
            c.Ring(wx1, wy1, 5 * k, 2, theme, 1f);
        }

        Canvas Lock()
        {
            var c = new Canvas(96, 96);
            var grey = (0.85f, 0.9f, 1f);
            c.Ring(48, 58, 20, 6, grey, 1f);
            // The body spans y 14 to 56 and fills the lower part of the ring centred at 58, so
            // only the upper half reads as the shackle. The keyhole must come after it or the body
            // would hide it.
            c.RoundRect(22, 14, 52, 42, 8, grey, 1f);
            c.Disc(48, 36, 6, (0.05f, 0.07f, 0.17f), 1f);
            return c;
        }

        Canvas Star(int size, (float R, float G, float B) col)
        {
            var c = new Canvas(size, size);
            float cx = size / 2f, cy = size / 2f, ro = size * 0.46f, ri = ro * 0.45f;
            // Ten corners, 36 degrees apart, alternate between the outer and inner radius.
            // Starting at a quarter turn puts a tip at the top. For size 96 the radii are about
            // 44.2 and 19.9.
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
            // The glow reaches 8 pixels, the same as the panel's inset, so it fades out just at
            // the picture's border. The edge colour then fills the whole panel and the fill, inset
            // 5 more, leaves a 5 pixel border of it; another order would bury the border.
            c.RoundRectGlow(8, 8, w - 16, h - 16, 26, edge, 0.45f, 8);
            c.RoundRect(8, 8, w - 16, h - 16, 26, edge, 1f);
            c.RoundRect(13, 13, w - 26, h - 26, 22, fill, 0.96f);
            return c;
        }

        // Expects exactly six hex digits without a leading mark and throws on other characters.
        // "FFB300" gives 1, about 0.702 and 0.
        static (float, float, float) Hex(string h) =>
            (Convert.ToInt32(h[..2], 16) / 255f, Convert.ToInt32(h[2..4], 16) / 255f, Convert.ToInt32(h[4..], 16) / 255f);

        static void Save(Canvas c, string file)
        {
            // PNG rows go top-down; the canvas is y-up.
            var rgba = new byte[c.W * c.H * 4];
            // Here x counts channel values, four per pixel, not pixels. Row 0 of a 240 high canvas
            // goes to row 239 of the picture. Values are rounded and clamped before the cast so
            // that none can wrap round in a byte.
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
    /// <summary>
    /// Four floats per pixel in the order R, G, B, A, nominally 0 to 1, starting at (y * W + x) * 4
    /// with row 0 at the bottom. A new canvas is all zero, hence transparent.
    /// </summary>
    public readonly float[] Px = new float[w * h * 4];

    /// <summary>
    /// Blends like the shapes do, so only an alpha of 1 replaces what is already painted.
    /// </summary>
    public void Fill((float R, float G, float B) c, float a)
    {
        for (int i = 0; i < W * H; i++) Set(i, c, a, 1f);
    }

    /// <summary>
    /// The edge function gives pixels inside the outline, negative outside. The box is one pixel
    /// larger than the disc so that the softened rim is not cut off.
    /// </summary>
    public void Disc(float cx, float cy, float r, (float, float, float) c, float a) =>
        Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, (x, y) => r - Dist(x, y, cx, cy), c, a);

    /// <summary>
    /// r runs to the middle of the band: radius 20 with thickness 6 covers 17 to 23.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thick, (float, float, float) c, float a) =>
        Shape(cx - r - thick, cy - r - thick, cx + r + thick, cy + r + thick, (x, y) => thick / 2 - MathF.Abs(Dist(x, y, cx, cy) - r), c, a);

    /// <summary>
    /// Distance is taken to the segment and not to an endless line, so the ends are round and reach
    /// half the thickness past the given points. That also closes the joints of a polyline.
    /// </summary>
    public void Line(float x1, float y1, float x2, float y2, float thick, (float, float, float) c, float a) =>
        Shape(MathF.Min(x1, x2) - thick, MathF.Min(y1, y2) - thick, MathF.Max(x1, x2) + thick, MathF.Max(y1, y2) + thick,
            (x, y) => thick / 2 - SegDist(x, y, x1, y1, x2, y2), c, a);

    /// <summary>
    /// The value falls from 1 on the segment to 0 at radius, and the soft mode squares it. Halfway
    /// out with a = 0.35 the alpha is 0.25 × 0.35, about 0.09.
    /// </summary>
    public void Glow(float x1, float y1, float x2, float y2, float radius, (float, float, float) c, float a) =>
        Shape(MathF.Min(x1, x2) - radius, MathF.Min(y1, y2) - radius, MathF.Max(x1, x2) + radius, MathF.Max(y1, y2) + radius,
            (x, y) => 1 - SegDist(x, y, x1, y1, x2, y2) / radius, c, a, soft: true);

    public void RoundRect(float x, float y, float w, float h, float r, (float, float, float) c, float a) =>
        Shape(x - 1, y - 1, x + w + 1, y + h + 1, (px, py) => -RectDist(px, py, x, y, w, h, r), c, a);

    /// <summary>
    /// Distances inside the rectangle are raised to 0, so the interior gets full strength and only
    /// the outside fades.
    /// </summary>
    public void RoundRectGlow(float x, float y, float w, float h, float r, (float, float, float) c, float a, float radius) =>
        Shape(x - radius, y - radius, x + w + radius, y + h + radius, (px, py) => 1 - MathF.Max(0, RectDist(px, py, x, y, w, h, r)) / radius, c, a, soft: true);

    /// <summary>
    /// Takes the corners in order, in either direction, and joins the last to the first. The
    /// nearest edge gives the size of the distance and the crossing test its sign. An empty array
    /// throws in Min.
    /// </summary>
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
                // Flips for each edge crossed by a ray going right from the point; an odd count
                // means inside. Comparing with > on both ends counts a shared corner consistently
                // and skips horizontal edges, so the division never meets a zero height.
                if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
            }
            return inside ? d : -d;
        }, c, a);
    }

    /// <summary>
    /// The common painter. Pixels outside the box are never tested, so callers must pass a box that
    /// holds the shape with its soft rim. Parts beyond the canvas are clipped by the loop bounds.
    /// </summary>
    private void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> edge, (float, float, float) c, float a, bool soft = false)
    {
        for (int y = Math.Max(0, (int)y0); y < Math.Min(H, (int)y1 + 1); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(W, (int)x1 + 1); x++)
            {
                float e = edge(x + 0.5f, y + 0.5f);
                // A hard shape goes from 0 to 1 over one pixel across its outline: an edge value
                // of 0 gives half coverage, 0.5 or more gives full. A soft shape uses the clamped
                // value squared, for a gentler tail.
                float cover = soft ? Math.Clamp(e, 0, 1) * Math.Clamp(e, 0, 1) : Math.Clamp(e + 0.5f, 0, 1);
                if (cover > 0) Set(y * W + x, c, a, cover);
            }
    }

    // Source-over blend in straight alpha.
    private void Set(int i, (float R, float G, float B) c, float a, float cover)
    {
        int k = i * 4;
        float sa = a * cover, da = Px[k + 3], oa = sa + da * (1 - sa);
        // Both the paint and the pixel are fully transparent here, and the divisions below would
        // be by zero.
        if (oa <= 0) return;
        // Dividing by the resulting alpha keeps the colour unmultiplied. Half-opaque white over
        // opaque black gives 0.5 grey with alpha 1; over an empty pixel it stays white with alpha
        // 0.5.
        Px[k] = (c.R * sa + Px[k] * da * (1 - sa)) / oa;
        Px[k + 1] = (c.G * sa + Px[k + 1] * da * (1 - sa)) / oa;
        Px[k + 2] = (c.B * sa + Px[k + 2] * da * (1 - sa)) / oa;
        Px[k + 3] = oa;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float SegDist(float x, float y, float x1, float y1, float x2, float y2)
    {
        float dx = x2 - x1, dy = y2 - y1, l = dx * dx + dy * dy;
        // t is the nearest point's place along the segment, held between its ends. A segment of no
        // length takes t = 0, so it measures to the point itself.
        float t = l > 0 ? Math.Clamp(((x - x1) * dx + (y - y1) * dy) / l, 0, 1) : 0;
        return Dist(x, y, x1 + t * dx, y1 + t * dy);
    }

    // Signed distance to a rounded rectangle: negative inside.
    private static float RectDist(float px, float py, float x, float y, float w, float h, float r)
    {
        float cx = x + w / 2, cy = y + h / 2;
        // Measures from the rectangle shrunk by r on each side; subtracting r at the end grows it
        // back with round corners. r should be at most half the shorter side. For a 20 by 10
        // rectangle with r = 2, the centre gives qx = -8 and qy = -3, so the result is -3 - 2 =
        // -5, the distance to the nearest side.
        float qx = MathF.Abs(px - cx) - (w / 2 - r), qy = MathF.Abs(py - cy) - (h / 2 - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
