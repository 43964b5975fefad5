using Dashway.Host.Assets;
using Dashway.Host.Platform;

namespace Dashway.Host.Audio;

/// <summary>
/// The host's sound: loads each clip once into the output, starts and stops voices for the
/// <see cref="SoundPlayer"/>s, and applies the master volume. The output is silent until the desktop
/// driver installs its device (and stays silent when the machine has none). Main thread only.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<SoundClip, int> _handles = new();
    private readonly HashSet<SoundClip> _failed = new();
    private IAudioOutput _output = new SilentAudioOutput();
    private float _master = 1f;

    /// <summary>The current output; set by the driver before the first frame.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _handles.Clear();
            _failed.Clear();
            _output = value;
        }
    }

    /// <summary>Multiplies every voice's volume (0..1); applies to voices started afterwards.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Logs of failed loads go here when set.</summary>
    public PlatformLog? Log { get; set; }

    /// <summary>Starts a voice of <paramref name="clip"/>; −1 when it cannot be played (logged once per clip).</summary>
    public int StartVoice(SoundClip clip, float volume, bool loop)
    {
        int h = HandleOf(clip);
        return h < 0 ? -1 : _output.Start(h, volume * _master, loop);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (voice >= 0) _output.SetVolume(voice, volume * _master);
    }

    public void StopVoice(int voice)
    {
        if (voice >= 0) _output.Stop(voice);
    }

    public bool IsVoicePlaying(int voice) => voice >= 0 && _output.IsPlaying(voice);

    /// <summary>Frees a clip's data in the output (voices of it stop).</summary>
    public void Unload(SoundClip clip)
    {
        if (_handles.Remove(clip, out int h)) _output.Unload(h);
        _failed.Remove(clip);
    }

    private int HandleOf(SoundClip clip)
    {
        if (_handles.TryGetValue(clip, out int h)) return h;
        if (_failed.Contains(clip)) return -1;
        h = _output.Load(clip);
        if (h < 0)
        {
            _failed.Add(clip);
            Log?.Warning($"Sound '{clip.Name}' cannot be played ({clip.FilePath}).");
            return -1;
        }
        _handles[clip] = h;
        return h;
    }

    internal void Update(float realDelta) => _output.Update(realDelta);
}
