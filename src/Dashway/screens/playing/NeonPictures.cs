using System.Numerics;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Screens.Common;

namespace Dashway.Screens.Playing;

/// <summary>
/// Pictures the core screens draw from code: the flip counter's glowing segment digits and the on/off
/// switch of the hall's toggles. Each is made once per process and shared; its pixels are drawn when the
/// window first uploads it, so a game without a window never draws them. Built while screen templates
/// are built, on the main thread.
/// </summary>
public static class NeonPictures
{
    public const int DigitWidth = 120;
    public const int DigitHeight = 200;
    public const int SwitchWidth = 176;
    public const int SwitchHeight = 96;
    public const int CoinSize = 80;

    // Segments a..g of a seven-segment digit, lit per digit 0..9 (bit 0 = a, top, clockwise, g middle).
    private static readonly byte[] Lit = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    // Drawn once from code, shared by every game.
    [KeptAcrossGames]
    private static Picture[]? _digits;
    [KeptAcrossGames]
    private static Picture[]? _switches;
    [KeptAcrossGames]
    private static Picture? _coin;

    /// <summary>A glowing amber coin for gold.</summary>
    public static Picture Coin => _coin ??= MakeCoin();

    /// <summary>Ten digit pictures, index = digit 0..9, amber with a soft glow.</summary>
    public static Picture[] Digits => _digits ??= MakeDigits();

    /// <summary>The toggle pictures, index = stored switch value: 0 off (dim, knob left), 1 on (cyan, knob right).</summary>
    public static Picture[] Switches => _switches ??= [MakeSwitch(false), MakeSwitch(true)];

    private static Picture[] MakeDigits()
    {
        var all = new Picture[10];
        for (int d = 0; d < 10; d++) all[d] = MakeDigit(d);
        return all;
    }

    private static Picture MakeDigit(int d) => new("NeonDigit" + d, DigitWidth, DigitHeight, () => DrawDigit(d));

    private static byte[] DrawDigit(int d)
    {
        const float w = DigitWidth, h = DigitHeight, t = 20f, pad = 14f;
        float x0 = pad, x1 = w - pad, y0 = pad, y1 = h - pad, ym = h * 0.5f;
        // Segment rectangles (centre, half size), top-left origin, y down.
        Span<(Vector2 C, Vector2 H)> seg =
        [
            (new((x0 + x1) / 2, y0 + t / 2), new((x1 - x0) / 2 - t, t / 2)),          // a
            (new(x1 - t / 2, (y0 + ym) / 2), new(t / 2, (ym - y0) / 2 - t * 0.6f)),   // b
            (new(x1 - t / 2, (ym + y1) / 2), new(t / 2, (y1 - ym) / 2 - t * 0.6f)),   // c
            (new((x0 + x1) / 2, y1 - t / 2), new((x1 - x0) / 2 - t, t / 2)),          // d
            (new(x0 + t / 2, (ym + y1) / 2), new(t / 2, (y1 - ym) / 2 - t * 0.6f)),   // e
            (new(x0 + t / 2, (y0 + ym) / 2), new(t / 2, (ym - y0) / 2 - t * 0.6f)),   // f
            (new((x0 + x1) / 2, ym), new((x1 - x0) / 2 - t, t / 2)),                  // g
        ];
        var core = UiStyle.Number;
        var rgba = new byte[DigitWidth * DigitHeight * 4];
        for (int py = 0; py < DigitHeight; py++)
        {
            for (int px = 0; px < DigitWidth; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                float dist = float.MaxValue;
                for (int s = 0; s < 7; s++)
                {
                    if ((Lit[d] & (1 << s)) == 0) continue;
                    dist = MathF.Min(dist, RoundBox(p - seg[s].C, seg[s].H, t * 0.45f));
                }
                float solid = Coverage(dist);
                float glow = dist > 0f ? 0.35f * MathF.Exp(-dist / 6f) : 0f;
                float a = MathF.Min(1f, solid + glow);
                // The core is near white, the glow amber.
                float white = solid * 0.45f;
                Put(rgba, px, py, DigitWidth, Lerp(core, Color4.White, white), a);
            }
        }
        return rgba;
    }

    private static Picture MakeSwitch(bool on) => new(on ? "NeonSwitchOn" : "NeonSwitchOff", SwitchWidth, SwitchHeight, () => DrawSwitch(on));

    private static byte[] DrawSwitch(bool on)
    {
        const float w = SwitchWidth, h = SwitchHeight, r = h / 2f - 8f;
        var track = on ? UiStyle.PanelEdge : UiStyle.Secondary;
        var edge = on ? UiStyle.PanelEdge : UiStyle.TextDim;
        var knob = on ? Color4.White : UiStyle.TextDim;
        var knobCentre = new Vector2(on ? w - h / 2f : h / 2f, h / 2f);
        var rgba = new byte[SwitchWidth * SwitchHeight * 4];
        for (int py = 0; py < SwitchHeight; py++)
        {
            for (int px = 0; px < SwitchWidth; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                float body = RoundBox(p - new Vector2(w / 2f, h / 2f), new Vector2(w / 2f - 6f, h / 2f - 6f), h / 2f - 6f);
                float inner = Coverage(body + 5f);
                float ring = Coverage(body) - inner;
                float k = Coverage((p - knobCentre).Length() - (r - 8f));
                var c = Lerp(Lerp(track.WithAlpha(1f), edge, ring), knob, k);
                float a = MathF.Max(inner * (on ? 0.9f : 0.8f), MathF.Max(ring, k));
                Put(rgba, px, py, SwitchWidth, c, a);
            }
        }
        return rgba;
    }

    private static Picture MakeCoin() => new("NeonCoin", CoinSize, CoinSize, DrawCoin);

    private static byte[] DrawCoin()
    {
        const float c = CoinSize / 2f, r = CoinSize / 2f - 8f;
        var rgba = new byte[CoinSize * CoinSize * 4];
        for (int py = 0; py < CoinSize; py++)
        {
            for (int px = 0; px < CoinSize; px++)
            {
                float d = (new Vector2(px + 0.5f, py + 0.5f) - new Vector2(c)).Length() - r;
                float solid = Coverage(d);
                float rim = Coverage(MathF.Abs(d + 9f) - 3f);
                float glow = d > 0f ? 0.4f * MathF.Exp(-d / 3f) : 0f;
                var col = Lerp(UiStyle.Number, Color4.White, rim * 0.6f);
                Put(rgba, px, py, CoinSize, col, MathF.Min(1f, solid + glow));
            }
        }
        return rgba;
    }

    /// <summary>Signed distance from a box of half size <paramref name="half"/> with corner radius <paramref name="r"/>.</summary>
    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Coverage(float dist) => Math.Clamp(0.5f - dist, 0f, 1f);

    private static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static void Put(byte[] rgba, int x, int y, int width, Color4 c, float a)
    {
        // Rows go top to bottom, as in a PNG.
        int i = (y * width + x) * 4;
        rgba[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        rgba[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        rgba[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        rgba[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
    }
}
