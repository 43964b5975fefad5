using Dashway.Host;
using Dashway.Host.Tweens;

namespace TernBasic.Common;

/// <summary>One pooled sound player of the audio manager and the sound it was last given. Main thread only.</summary>
public sealed class MAudioSource : IHasVolume
{
    public MAudioSource(SoundPlayer player) => mAS = player;

    /// <summary>The asset path the player was last given.</summary>
    public string clipName = "";

    public AudioType aType;

    /// <summary>The host's sound player.</summary>
    public readonly SoundPlayer mAS;

    public bool IsPlay => mAS.IsPlaying;

    /// <summary>The player's volume; fades drive it.</summary>
    public float Volume
    {
        get => mAS.Volume;
        set => mAS.Volume = value;
    }
}
