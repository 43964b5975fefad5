using Dashway.Host.Assets;

namespace Dashway.Host.Audio;

/// <summary>
/// Where sound goes: the desktop driver's device, or silence. Clips are loaded into handles and played
/// as voices. All calls come from the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Loads a clip; returns a handle ≥ 0, or −1 when it cannot be played (the output logs why).</summary>
    int Load(SoundClip clip);

    void Unload(int clipHandle);

    /// <summary>Starts a voice of a loaded clip; returns a voice id ≥ 0, or −1.</summary>
    int Start(int clipHandle, float volume, bool loop);

    void SetVolume(int voice, float volume);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Once per frame after the game's hooks (streams are refilled here).</summary>
    void Update(float realDelta);
}
