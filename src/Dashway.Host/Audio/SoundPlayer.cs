using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Audio;

/// <summary>
/// A sound player on a scene object: one main voice (<see cref="Play"/>, optionally looping) plus any
/// number of overlapping one-shots. Volume and mute apply at once to what is playing. Disabling or
/// destroying the player stops its sounds. Main thread only.
/// </summary>
public sealed class SoundPlayer : Component
{
    private const int MaxOneShots = 8;
    private readonly int[] _oneShots = [-1, -1, -1, -1, -1, -1, -1, -1];
    private readonly float[] _oneShotScale = new float[MaxOneShots];
    private int _voice = -1;
    private float _volume = 1f;
    private bool _mute;
    private float _gain = 1f;

    public SoundClip? Clip { get; set; }

    /// <summary>Applies to the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>
    /// The player's level in the mix (0..1, clamped; the player's music or sound slider): multiplies
    /// <see cref="Volume"/> on the way out, at once for what is playing. <see cref="Volume"/> itself is unchanged.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set
        {
            float g = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (g == _gain) return;
            _gain = g;
            ApplyVolume();
        }
    }

    /// <summary>Silences the player without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>The main voice or a one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var audio = Host.Audio;
            if (_voice >= 0 && audio.IsVoicePlaying(_voice)) return true;
            foreach (var v in _oneShots)
                if (v >= 0 && audio.IsVoicePlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning on the main voice (restarting it if playing).</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled) return;
        _voice = Host.Audio.StartVoice(Clip, EffectiveVolume(1f), Loop);
    }

    /// <summary>Starts a clip over whatever plays, at <paramref name="volumeScale"/> × the player's volume.</summary>
    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        var audio = Host.Audio;
        int slot = -1;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i] < 0 || !audio.IsVoicePlaying(_oneShots[i])) { slot = i; break; }
        }
        if (slot < 0)
        {
            slot = 0; // all busy: the oldest slot is cut
            audio.StopVoice(_oneShots[0]);
        }
        _oneShotScale[slot] = Math.Clamp(volumeScale, 0f, 1f);
        _oneShots[slot] = audio.StartVoice(clip, EffectiveVolume(_oneShotScale[slot]), loop: false);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var audio = Host.Audio;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i] >= 0) audio.StopVoice(_oneShots[i]);
            _oneShots[i] = -1;
        }
    }

    protected internal override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_voice >= 0) Host.Audio.StopVoice(_voice);
        _voice = -1;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * _gain * scale;

    private void ApplyVolume()
    {
        if (Object is null) return;
        var audio = Host.Audio;
        if (_voice >= 0) audio.SetVoiceVolume(_voice, EffectiveVolume(1f));
        for (int i = 0; i < MaxOneShots; i++)
            if (_oneShots[i] >= 0) audio.SetVoiceVolume(_oneShots[i], EffectiveVolume(_oneShotScale[i]));
    }
}
