using Dashway.Host.Assets;

namespace Dashway.Host.Audio;

/// <summary>
/// Plays nothing but keeps time like a device: a voice plays for its clip's length (or
/// <see cref="UnknownLength"/> when the clip's length is not known) and a looping voice until stopped.
/// Headless runs and machines without a sound device use it.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>Seconds a voice of a clip of unknown length counts as playing.</summary>
    public const float UnknownLength = 1f;

    private readonly List<SoundClip?> _clips = new();
    private readonly List<Voice> _voices = new();
    private double _now;

    private struct Voice
    {
        public int Generation;
        public bool Live;
        public bool Loop;
        public double Ends;
    }

    public int Load(SoundClip clip)
    {
        _clips.Add(clip);
        return _clips.Count - 1;
    }

    public void Unload(int clipHandle)
    {
        if ((uint)clipHandle < (uint)_clips.Count) _clips[clipHandle] = null;
    }

    public int Start(int clipHandle, float volume, bool loop)
    {
        if ((uint)clipHandle >= (uint)_clips.Count || _clips[clipHandle] is not { } clip) return -1;
        float length = clip.Length > 0f ? clip.Length : UnknownLength;
        int slot = _voices.FindIndex(v => !v.Live);
        if (slot < 0)
        {
            slot = _voices.Count;
            _voices.Add(default);
        }
        // A generation in the upper bits keeps an old id from reaching the slot's next voice.
        int generation = (_voices[slot].Generation + 1) & 0x7FFF;
        _voices[slot] = new Voice { Generation = generation, Live = true, Loop = loop, Ends = _now + length };
        return slot | (generation << 16);
    }

    private bool TryLive(int voice, out int slot)
    {
        slot = voice & 0xFFFF;
        return voice >= 0 && slot < _voices.Count && _voices[slot].Live && _voices[slot].Generation == voice >> 16;
    }

    public void SetVolume(int voice, float volume) { }

    public void Stop(int voice)
    {
        if (TryLive(voice, out int slot)) _voices[slot] = _voices[slot] with { Live = false };
    }

    public bool IsPlaying(int voice) =>
        TryLive(voice, out int slot) && (_voices[slot].Loop || _now < _voices[slot].Ends);

    public void Update(float realDelta)
    {
        _now += realDelta;
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Live && !_voices[i].Loop && _now >= _voices[i].Ends) _voices[i] = _voices[i] with { Live = false };
        }
    }
}
