namespace Dashway.Host.Tweens;

/// <summary>Anything with a loudness 0..1 that a fade can drive (sound players).</summary>
public interface IHasVolume
{
    float Volume { get; set; }
}
