/*
 * Plays sound clips through raylib and hands out integer ids for clips and for playing voices.
 * TryOpen yields an instance only once the device is ready; Load then decodes a file into a clip
 * handle, and Start turns a handle into a voice id that SetVolume, Stop and IsPlaying accept. Both
 * kinds of id are list indexes, so entries are blanked or reused but not removed until Dispose.
 * Update must run every frame, or looping voices run out of buffered sound.
 */
using Dashway.Host.Assets;
using Dashway.Host.Audio;
using Dashway.Host.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Host.Raylib;

/// <summary>
/// Sound through raylib's device. Clips are decoded once; each short voice is an alias of its clip
/// (so one clip overlaps itself), and a looping voice streams its file as music, refilled every frame.
/// Voice ids carry a generation so a stale id never reaches a reused slot. Main thread only.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// The index is the clip handle. Unload leaves a null behind, so the handles after it keep
    /// their meaning.
    /// </summary>
    private readonly List<(SoundClip Clip, Sound Sound)?> _clips = new();
    private readonly List<Voice> _voices = new();
    private readonly PlatformLog _log;

    /// <summary>
    /// A struct, so code works on a copy from the list and must write it back for a change to last.
    /// </summary>
    private struct Voice
    {
        /// <summary>
        /// Survives StopSlot, so the next Start in this slot counts on from it and old ids stop
        /// matching.
        /// </summary>
        public int Generation;
        public bool Live;
        public bool IsMusic;
        public int Clip;
        public Sound Sound;
        public Music Music;
    }

    private RaylibAudioOutput(PlatformLog log) => _log = log;

    /// <summary>Opens the sound device; null (and one log line) when the machine has none.</summary>
    public static RaylibAudioOutput? TryOpen(PlatformLog log)
    {
        // ALSA's own lines about missing cards would flood the console; the one line below says it.
        AlsaQuiet.Install();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput(log);
        log.Warning("No sound device: the game plays silently.");
        return null;
    }

    public int Load(SoundClip clip)
    {
        if (!File.Exists(clip.FilePath))
        {
            _log.Warning($"Sound file missing: {clip.FilePath}");
            return -1;
        }
        var sound = RL.LoadSound(clip.FilePath);
        if (!RL.IsSoundValid(sound))
        {
            _log.Warning($"Sound file unreadable: {clip.FilePath}");
            return -1;
        }
        _clips.Add((clip, sound));
        return _clips.Count - 1;
    }

    public void Unload(int clipHandle)
    {
        // The cast turns a negative handle into a huge number, so one comparison rejects both -1
        // and handles past the end.
        if ((uint)clipHandle >= (uint)_clips.Count || _clips[clipHandle] is not { } c) return;
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Live && _voices[i].Clip == clipHandle) StopSlot(i); // aliases share the clip's samples
        RL.UnloadSound(c.Sound);
        _clips[clipHandle] = null;
    }

    public int Start(int clipHandle, float volume, bool loop)
    {
        if ((uint)clipHandle >= (uint)_clips.Count || _clips[clipHandle] is not { } c) return -1;
        int slot = FreeSlot();
        var v = _voices[slot];
        // Kept to 15 bits so that the id, with this shifted up by 16, stays non-negative; after
        // 32767 it wraps to 0.
        v.Generation = (v.Generation + 1) & 0x7FFF;
        v.Clip = clipHandle;
        if (loop)
        {
            var music = RL.LoadMusicStream(c.Clip.FilePath);
            // The changed copy is not stored yet, so on failure the slot stays free with its old
            // generation.
            if (!RL.IsMusicValid(music)) return -1;
            music.Looping = true;
            RL.SetMusicVolume(music, volume);
            RL.PlayMusicStream(music);
            v.Music = music;
            v.IsMusic = true;
        }
        else
        {
            var alias = RL.LoadSoundAlias(c.Sound);
            RL.SetSoundVolume(alias, volume);
            RL.PlaySound(alias);
            v.Sound = alias;
            v.IsMusic = false;
        }
        v.Live = true;
        _voices[slot] = v;
        // Slot 3 in generation 2 gives 3 + 2 * 65536 = 131075; TryLive takes it apart again.
        return slot | (v.Generation << 16);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryLive(voice, out int slot)) return;
        var v = _voices[slot];
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
        else RL.SetSoundVolume(v.Sound, volume);
    }

    public void Stop(int voice)
    {
        if (TryLive(voice, out int slot)) StopSlot(slot);
    }

    public bool IsPlaying(int voice)
    {
        if (!TryLive(voice, out int slot)) return false;
        var v = _voices[slot];
        // A short sound that has ended stays Live until FreeSlot reclaims it, so raylib is asked.
        return v.IsMusic ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Sound);
    }

    public void Update(float realDelta)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Live && v.IsMusic) RL.UpdateMusicStream(v.Music);
        }
    }

    private bool TryLive(int voice, out int slot)
    {
        slot = voice & 0xFFFF;
        return voice >= 0 && slot < _voices.Count && _voices[slot].Live && _voices[slot].Generation == (voice >> 16);
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Live) return i;
            // Ended short sounds are collected only here, when a new voice needs a slot; music
            // keeps its slot until stopped.
            if (!v.IsMusic && !RL.IsSoundPlaying(v.Sound))
            {
                StopSlot(i);
                return i;
            }
        }
        _voices.Add(default);
        return _voices.Count - 1;
    }

    private void StopSlot(int i)
    {
        var v = _voices[i];
        if (!v.Live) return;
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
        v.Live = false;
        _voices[i] = v;
    }

    public void Dispose()
    {
        // Voices go first because aliases use the clips' samples, and the device closes last
        // because unloading needs it.
        for (int i = 0; i < _voices.Count; i++) StopSlot(i);
        foreach (var c in _clips)
            if (c is { } x) RL.UnloadSound(x.Sound);
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
