using System.Numerics;
using Dashway.Tools;
using Dashway.World.Props;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.App.Simulate;

/// <summary>
/// Draws a level from what the run placed (its ground chains, moving parts and prop zones) with the car's
/// path over it, as a PNG: a side view at a fixed scale, a faint 10 m grid, the ground cyan, moving parts
/// amber, pads yellow, the finish green, deadly zones red, stars and launchers white, and the path as
/// dots (red where the car was upside down). CPU drawing only: no window is opened.
/// </summary>
public static class LevelPicture
{
    /// <summary>The path keeps one pose every this many frames.</summary>
    public const int PathEvery = 4;

    private const float Scale = 6f; // pixels per metre
    private const int Pad = 24;

    public static void Draw(string file, RunLayout? layout, IReadOnlyList<Vector3> path)
    {
        if (layout is null || layout.Ground.Count == 0) throw new InvalidDataException("the run placed no ground to draw");
        var all = layout.Ground.SelectMany(g => g).Concat(layout.Moving.SelectMany(g => g)).Concat(path.Select(p => new Vector2(p.X, p.Y))).ToList();
        float minX = all.Min(p => p.X), maxX = all.Max(p => p.X);
        float minY = Math.Max(all.Min(p => p.Y), -30f) - 2f, maxY = all.Max(p => p.Y) + 6f;
        int w = (int)((maxX - minX) * Scale) + 2 * Pad, h = (int)((maxY - minY) * Scale) + 2 * Pad;
        Vector2 At(Vector2 p) => new(Pad + (p.X - minX) * Scale, Pad + (maxY - p.Y) * Scale);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = RL.GenImageColor(w, h, new Color(12, 14, 30, 255));
        try
        {
            var grid = new Color(34, 40, 70, 255);
            for (float x = MathF.Ceiling(minX / 10f) * 10f; x <= maxX; x += 10f)
                RL.ImageDrawLineV(ref image, At(new Vector2(x, maxY)), At(new Vector2(x, minY)), grid);
            for (float y = MathF.Ceiling(minY / 10f) * 10f; y <= maxY; y += 10f)
                RL.ImageDrawLineV(ref image, At(new Vector2(minX, y)), At(new Vector2(maxX, y)), grid);

            foreach (var prop in layout.Props)
            {
                var c = prop.Type switch
                {
                    PropCtrl.PropType.SpeedUp => new Color(250, 220, 60, 255),
                    PropCtrl.PropType.Pass => new Color(80, 240, 120, 255),
                    PropCtrl.PropType.Die => new Color(200, 40, 60, 255),
                    PropCtrl.PropType.Tip or PropCtrl.PropType.Teaching => new Color(90, 110, 200, 255),
                    _ => new Color(240, 240, 250, 255),
                };
                var size = Vector2.Max(prop.Size, new Vector2(0.4f, 0.4f));
                var tl = At(prop.Center + new Vector2(-size.X / 2f, size.Y / 2f));
                var rect = new Rectangle(tl.X, tl.Y, size.X * Scale, size.Y * Scale);
                if (prop.Type == PropCtrl.PropType.Die) RL.ImageDrawRectangleRec(ref image, rect, c with { A = 90 });
                RL.ImageDrawRectangleLines(ref image, rect, 2, c);
            }

            foreach (var chain in layout.Ground) Polyline(ref image, chain, At, 3, new Color(60, 220, 255, 255));
            foreach (var chain in layout.Moving) Polyline(ref image, chain, At, 3, new Color(255, 170, 40, 255));

            foreach (var p in path)
            {
                float a = p.Z * MathF.PI / 180f;
                bool roof = MathF.Cos(a) < 0f;
                var at = At(new Vector2(p.X, p.Y));
                var c = roof ? new Color(255, 60, 60, 255) : new Color(255, 80, 220, 255);
                RL.ImageDrawCircleV(ref image, at, 2, c);
                // A short tick along the car's up axis shows how it was turned.
                var up = new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * 6f;
                RL.ImageDrawLineV(ref image, at, at + up, c);
            }

            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(image, file)) throw new IOException("the PNG could not be written");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void Polyline(ref Image image, Vector2[] chain, Func<Vector2, Vector2> at, int thick, Color c)
    {
        for (int i = 1; i < chain.Length; i++)
            RL.ImageDrawLineEx(ref image, at(chain[i - 1]), at(chain[i]), thick, c);
    }
}
