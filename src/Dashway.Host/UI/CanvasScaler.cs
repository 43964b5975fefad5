using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// Scales a root canvas so a layout made for <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>
/// fits the screen. The factor blends the width ratio and the height ratio in log space:
/// factor = 2^lerp(log2(w / refW), log2(h / refH), <see cref="MatchWidthOrHeight"/>),
/// so 0 matches width, 1 matches height and 0.5 sits evenly between.
/// </summary>
public sealed class CanvasScaler : Component
{
    public float ReferenceWidth { get; set; } = 1080f;

    public float ReferenceHeight { get; set; } = 1920f;

    /// <summary>0 = match width, 1 = match height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight) =>
        Compute(screenWidth, screenHeight, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight);

    public static float Compute(float screenWidth, float screenHeight, float refWidth, float refHeight, float match)
    {
        if (screenWidth <= 0f || screenHeight <= 0f || refWidth <= 0f || refHeight <= 0f) return 1f;
        float lw = MathF.Log2(screenWidth / refWidth);
        float lh = MathF.Log2(screenHeight / refHeight);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
