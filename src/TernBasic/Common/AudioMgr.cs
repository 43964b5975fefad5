using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// Plays background music and sound effects by asset path. Each sound is loaded once; players are
/// pooled on the manager's own object and reused when idle; a sound no player holds is unloaded.
/// One volume per <see cref="AudioType"/>; stopping fades out. Main thread only.
/// </summary>
public sealed class AudioMgr : Component
{
    /// <summary>Log channel of audio errors.</summary>
    public const uint LogChannel = 2147483648;

    /// <summary>Background music always starts this loud, whatever the stored volume of <see cref="AudioType.back"/>.</summary>
    public const float BackMusicVolume = 0.2f;

    private readonly Dictionary<AudioType, float> voiceDic = new();
    private float _musicMix = 1f, _effectMix = 1f;
    private readonly Dictionary<string, List<MAudioSource>> asDic = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioType, List<MAudioSource>> audioTypeDic = new();
    private readonly List<MAudioSource> asList = new();
    private readonly Dictionary<string, SoundClip> audioDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetHandle> AssetDic = new(StringComparer.Ordinal);
    private AssetLoader assets = null!;

    /// <summary>The path of the last background music started; empty at first.</summary>
    public string CurrBackMusic { get; private set; } = "";

    /// <summary>Pooled players, in order of creation (for tests and tools).</summary>
    public IReadOnlyList<MAudioSource> Players => asList;

    /// <summary>Sounds loaded now, by path.</summary>
    public IReadOnlyCollection<string> LoadedSounds => audioDic.Keys;

    /// <summary>Makes the scene object "AudioMgr" with the manager on it. It does not survive scene changes.</summary>
    public static AudioMgr Create(AssetLoader assets)
    {
        var obj = assets.Host.Scene.CreateObject("AudioMgr");
        var mgr = new AudioMgr { assets = assets };
        obj.AddComponent(mgr);
        return mgr;
    }

    /// <summary>
    /// Plays <paramref name="name"/>. The current background music is not restarted unless
    /// <paramref name="isReset"/>. A sound that cannot be loaded is logged and not played.
    /// </summary>
    public void Play(string name, bool loop, PlayType type, AudioType aType, bool isReset)
    {
        if (name == CurrBackMusic && !isReset) return;
        if (!audioDic.TryGetValue(name, out var clip))
        {
            var handle = assets.Exists<SoundClip>(name) ? assets.Acquire<SoundClip>(name) : null;
            if (handle?.Asset is not SoundClip loaded)
            {
                XDebug.LogError("no audio:" + name, LogChannel);
                return;
            }
            clip = loaded;
            audioDic[name] = clip;
            AssetDic[name] = handle;
        }
        var source = GetAS(name, type, aType);
        source.mAS.Clip = clip;
        source.mAS.Loop = loop;
        if (type == PlayType.OnShot)
        {
            source.mAS.PlayOneShot(clip);
            return;
        }
        if (aType == AudioType.back)
        {
            CurrBackMusic = name;
            source.Volume = BackMusicVolume;
        }
        source.mAS.Play();
    }

    /// <summary>A player of <paramref name="name"/> is playing.</summary>
    public bool IsPlaying(string name)
    {
        if (string.IsNullOrEmpty(name) || !asDic.TryGetValue(name, out var players)) return false;
        foreach (var source in players)
        {
            if (source.IsPlay) return true;
        }
        return false;
    }

    /// <summary>Holds (mutes) or releases every player of <paramref name="type"/>; a held sound goes on silently, so it is where it was when released.</summary>
    public void Hold(AudioType type, bool hold)
    {
        if (!audioTypeDic.TryGetValue(type, out var players)) return;
        foreach (var source in players) source.mAS.Mute = hold;
    }

    /// <summary>Fades out and stops every playing player of <paramref name="name"/> over <paramref name="Fadeout"/> seconds.</summary>
    public void Stop(string name, float Fadeout)
    {
        if (string.IsNullOrEmpty(name) || !asDic.TryGetValue(name, out var players)) return;
        foreach (var source in players)
        {
            if (!source.IsPlay) continue;
            Host.Tweens.Kill(source);
            if (Fadeout <= 0f)
            {
                source.Volume = 0f;
                source.mAS.Stop();
                continue;
            }
            Host.Tweens.Fade(source, 0f, Fadeout).OnComplete(StopPlayer, source);
        }
    }

    /// <summary>The volume of <paramref name="type"/>; 1 until set.</summary>
    public float GetVoice(AudioType type)
    {
        if (!voiceDic.TryGetValue(type, out var v))
        {
            v = 1f;
            voiceDic[type] = v;
        }
        return v;
    }

    /// <summary>Stores the volume of <paramref name="type"/> and applies it at once to its playing players.</summary>
    public void SetVoice(AudioType type, float v)
    {
        voiceDic[type] = v;
        if (!audioTypeDic.TryGetValue(type, out var players)) return;
        foreach (var source in players)
        {
            if (source.IsPlay) source.Volume = v;
        }
    }

    /// <summary>Discards every idle player and unloads the sounds no player holds any more.</summary>
    public void ClearNoUse()
    {
        for (int i = 0; i < asList.Count; i++)
        {
            var source = asList[i];
            if (source.IsPlay) continue;
            asList.RemoveAt(i--);
            Detach(source);
            if (asDic.TryGetValue(source.clipName, out var left) && left.Count == 0) Unload(source.clipName);
            Host.Tweens.Kill(source);
            Host.Scene.Destroy(source.mAS);
        }
    }

    /// <summary>Releases every loaded sound, empties the tables and destroys the manager's object.</summary>
    public void DestroyAll()
    {
        foreach (var handle in AssetDic.Values) handle.Release();
        foreach (var source in asList) Host.Tweens.Kill(source);
        AssetDic.Clear();
        audioDic.Clear();
        asDic.Clear();
        audioTypeDic.Clear();
        asList.Clear();
        Host.Scene.Destroy(Object);
    }

    /// <summary>The player's slider for a type (0..1; 1 when never set): it scales what every player of the type sends out, on top of its volume.</summary>
    public float GetMix(AudioType type) => type == AudioType.back ? _musicMix : _effectMix;

    /// <summary>Sets the slider of a type; the players of that type, playing or not, take it at once. The volumes (<see cref="GetVoice"/>, the music's 0.2) stay as they are.</summary>
    public void SetMix(AudioType type, float level)
    {
        level = Math.Clamp(float.IsNaN(level) ? 0f : level, 0f, 1f);
        if (type == AudioType.back) _musicMix = level;
        else _effectMix = level;
        if (!audioTypeDic.TryGetValue(type, out var players)) return;
        foreach (var source in players) source.mAS.Gain = level;
    }

    private MAudioSource GetAS(string name, PlayType type, AudioType aType)
    {
        if (type == PlayType.OnlyOne && asDic.TryGetValue(name, out var own) && own.Count > 0)
        {
            var first = own[0];
            Host.Tweens.Kill(first); // a fade still running must not stop the restarted sound
            first.Volume = GetVoice(first.aType);
            return first;
        }
        MAudioSource? source = null;
        foreach (var s in asList)
        {
            if (!s.IsPlay) { source = s; break; }
        }
        if (source is not null)
        {
            var oldName = source.clipName;
            Detach(source);
            Host.Tweens.Kill(source);
            if (asDic.TryGetValue(oldName, out var left) && left.Count == 0 && oldName != name) Unload(oldName);
        }
        else
        {
            var player = Object.AddComponent<SoundPlayer>();
            source = new MAudioSource(player);
            asList.Add(source);
        }
        source.clipName = name;
        source.aType = aType;
        ListOf(asDic, name).Add(source);
        ListOf(audioTypeDic, aType).Add(source);
        source.mAS.Gain = GetMix(aType);
        source.Volume = GetVoice(aType);
        return source;
    }

    private void Detach(MAudioSource source)
    {
        if (asDic.TryGetValue(source.clipName, out var byName)) byName.Remove(source);
        if (audioTypeDic.TryGetValue(source.aType, out var byType)) byType.Remove(source);
    }

    private void Unload(string name)
    {
        audioDic.Remove(name);
        if (AssetDic.Remove(name, out var handle)) handle.Release();
    }

    private static List<MAudioSource> ListOf<TKey>(Dictionary<TKey, List<MAudioSource>> map, TKey key) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<MAudioSource>();
            map[key] = list;
        }
        return list;
    }

    private static readonly Action<object> StopPlayer = o => ((MAudioSource)o).mAS.Stop();
}
