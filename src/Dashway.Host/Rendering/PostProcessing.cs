namespace Dashway.Host.Rendering;

/// <summary>
/// Screen effects applied to what the cameras drew to the screen: bloom only. The game switches it off
/// for good on slow machines; a camera can opt out with <see cref="Camera.PostProcessing"/>.
/// </summary>
public sealed class PostProcessing
{
    /// <summary>Master switch of every screen effect.</summary>
    public bool Enabled { get; set; } = true;

    public bool Bloom { get; set; } = true;

    /// <summary>How strongly the blurred bright parts are added back (0 none).</summary>
    public float BloomIntensity { get; set; } = 1.2f;

    /// <summary>Brightness (0..1, of the brightest channel) above which a pixel blooms.</summary>
    public float BloomThreshold { get; set; } = 0.55f;

    /// <summary>Blur passes (each a horizontal and a vertical pass); more is wider and slower.</summary>
    public int BloomPasses { get; set; } = 2;

    /// <summary>True when bloom is to be drawn.</summary>
    public bool BloomActive => Enabled && Bloom && BloomIntensity > 0f;
}
