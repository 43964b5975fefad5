using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Dashway.DataService.Web;

/// <summary>
/// A racing level drawn as SVG: its ground from the game's content (the driving surfaces in cyan, the
/// solid under each filled down to the picture's foot) and a recorded run over it (the path, a car marker at its start). The picture keeps the
/// level's proportions at <see cref="Scale"/> pixels a unit and scrolls sideways inside its frame.
/// </summary>
public static class RunMap
{
    /// <summary>Pixels per world unit.</summary>
    public const float Scale = 7f;

    /// <summary>Bytes of one recorded frame: X, Y (position × 100) and R (degrees × 10), little-endian 16-bit.</summary>
    public const int FrameBytes = 6;

    /// <summary>The frames of a stored run as (x, y, degrees) in world units.</summary>
    public static List<(float X, float Y, float R)> Frames(byte[] frames)
    {
        var list = new List<(float, float, float)>(frames.Length / FrameBytes);
        for (int i = 0; i + FrameBytes <= frames.Length; i += FrameBytes)
        {
            var f = frames.AsSpan(i);
            list.Add((BinaryPrimitives.ReadInt16LittleEndian(f) / 100f, BinaryPrimitives.ReadInt16LittleEndian(f[2..]) / 100f, BinaryPrimitives.ReadInt16LittleEndian(f[4..]) / 10f));
        }
        return list;
    }

    /// <summary>Writes the figure: the map, and under it <paramref name="caption"/> (already HTML) with the play button.</summary>
    public static void Write(StringBuilder html, LevelGround ground, byte[]? run, string label, string caption, string playText)
    {
        var frames = run is null ? [] : Frames(run);
        float minX = -2, maxX = ground.Length + 2;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var line in ground.Lines)
        {
            for (int i = 0; i < line.Length; i += 2)
            {
                minX = Math.Min(minX, line[i]);
                maxX = Math.Max(maxX, line[i]);
                minY = Math.Min(minY, line[i + 1]);
                maxY = Math.Max(maxY, line[i + 1]);
            }
        }
        foreach (var (x, y, _) in frames)
        {
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        if (minY > maxY) (minY, maxY) = (0, 10);
        // Room for the solid under the surface and the sky over it; SVG's y runs down, so world y is negated.
        float top = -(maxY + 5), bottom = -(minY - 4);
        float w = maxX - minX, h = bottom - top;
        html.Append(CultureInfo.InvariantCulture, $"<figure class=\"map\" data-scale=\"{Scale}\" data-x0=\"{N(minX)}\"><div class=\"scroll\" tabindex=\"0\" role=\"group\" aria-label=\"")
            .Append(System.Net.WebUtility.HtmlEncode(label)).Append("\">")
            .Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{N(minX)} {N(top)} {N(w)} {N(h)}\" width=\"{(int)MathF.Ceiling(w * Scale)}\" height=\"{(int)MathF.Ceiling(h * Scale)}\" aria-hidden=\"true\" focusable=\"false\">")
            .Append("<defs><linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#1d0b40\"/><stop offset=\"1\" stop-color=\"#07041a\"/></linearGradient></defs>")
            .Append(CultureInfo.InvariantCulture, $"<rect x=\"{N(minX)}\" y=\"{N(top)}\" width=\"{N(w)}\" height=\"{N(h)}\" fill=\"url(#sky)\"/>");
        html.Append("<g class=\"ground\" fill=\"#2a1460\" stroke=\"none\">");
        foreach (var line in ground.Lines)
        {
            if (line.Length < 4) continue;
            Points(html.Append("<polygon points=\""), line).Append(' ').Append(N(line[^2])).Append(',').Append(N(bottom)).Append(' ').Append(N(line[0])).Append(',').Append(N(bottom)).Append("\"/>");
        }
        html.Append("</g><g fill=\"none\" stroke=\"#00e5ff\" stroke-width=\"0.3\" stroke-linejoin=\"round\" stroke-linecap=\"round\">");
        foreach (var line in ground.Lines) Points(html.Append("<polyline points=\""), line).Append("\"/>");
        html.Append("</g>");
        if (frames.Count > 0)
        {
            html.Append("<polyline class=\"run\" fill=\"none\" stroke=\"#ff3d7f\" stroke-width=\"0.25\" stroke-dasharray=\"0.6 0.35\" points=\"");
            for (int i = 0; i < frames.Count; i++) html.Append(i == 0 ? "" : " ").Append(N(frames[i].X)).Append(',').Append(N(-frames[i].Y));
            html.Append("\" data-r=\"");
            for (int i = 0; i < frames.Count; i++) html.Append(i == 0 ? "" : " ").Append(N(frames[i].R));
            var (sx, sy, sr) = frames[0];
            html.Append("\"/>").Append(CultureInfo.InvariantCulture, $"<g class=\"car\" transform=\"translate({N(sx)},{N(-sy)}) rotate({N(-sr)})\">")
                .Append("<rect x=\"-0.9\" y=\"-0.75\" width=\"1.8\" height=\"0.55\" rx=\"0.15\" fill=\"#ffc400\"/>")
                .Append("<circle cx=\"-0.55\" cy=\"-0.15\" r=\"0.28\" fill=\"#fff\"/><circle cx=\"0.55\" cy=\"-0.15\" r=\"0.28\" fill=\"#fff\"/></g>");
        }
        html.Append("</svg></div><figcaption><span>").Append(caption).Append("</span>");
        if (frames.Count > 1) html.Append("<button type=\"button\" class=\"play\" hidden>").Append(playText).Append("</button>");
        html.Append("</figcaption></figure>\n");
    }

    private static StringBuilder Points(StringBuilder html, float[] xy)
    {
        for (int i = 0; i + 1 < xy.Length; i += 2) html.Append(i == 0 ? "" : " ").Append(N(xy[i])).Append(',').Append(N(-xy[i + 1]));
        return html;
    }

    private static string N(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
