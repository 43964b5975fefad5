using System.Globalization;
using Dashway.Core.Settings;
using Dashway.Host.Rendering;
using Dashway.Persistence;
using Dashway.Screens.Language;
using Dashway.World.Camera;
using Dashway.World.Extras;
using TernBasic.Common;

namespace Dashway.Core;

// How the game looks and sounds: the camera, the glow and bloom, the map's colour theme, the language,
// the sound effects, the music loops and the vibration.
public partial class GameMain
{
    /// <summary>The game camera component on "Main Camera", set with the scene.</summary>
    public CameraCtrl? MainCamera;

    private Material? _mapMaterial;

    /// <summary>The material shared by every map piece (registered at <see cref="MapMat"/> at boot), or null when none is there.</summary>
    public Material? MapMaterial => _mapMaterial ??= SceneLook.FindMaterial(Host, MapMat);

    /// <summary>Switches the bloom effect of the main camera's post-processing.</summary>
    internal void SetBloom(bool on) => Host.Rendering.PostProcessing.Bloom = on;

    /// <summary>The frame watcher switched the glow off for this session (slow machine); the next launch measures afresh.</summary>
    private bool _postOffThisSession;

    /// <summary>The glow is off: by the player's choice (stored "IsClosePost" 1) or, for this session, by the frame watcher.</summary>
    public bool PostClosed => SeveCtrl.PlayerInfo[GameInfo.IsClosePost] == 1 || _postOffThisSession;

    /// <summary>The player's glow choice from the settings: stored, applied at once; turning it on also lifts this session's automatic switch-off.</summary>
    public void SetGlowChoice(bool on)
    {
        SeveCtrl.SeveInfo(GameInfo.IsClosePost, on ? 0 : 1);
        if (on) _postOffThisSession = false;
        if (MainCamera?.Camera is { } cam) cam.PostProcessing = on;
        SetBloom(on);
    }

    /// <summary>The frame watcher found the machine slow: the glow goes off for the rest of this session only.</summary>
    public void SwitchGlowOffForSession()
    {
        _postOffThisSession = true;
        MainCamera?.ClosePost();
    }

    /// <summary>Switches the bloom effect of the main camera's post-processing.</summary>
    public void SwitchBloom(bool on) => Host.Rendering.PostProcessing.Bloom = on;

    /// <summary>Sets the map material's "_GlowColor" and "_Color" to colour theme <paramref name="i"/>.</summary>
    public void ChangeColor(int i)
    {
        var colors = GameSetting.MapColor;
        if ((uint)i >= (uint)colors.Count)
        {
            Host.Log.Error($"GameSetting.json: MapColor has no theme {i}.");
            return;
        }
        MapMaterial?.SetColor("_GlowColor", colors[i]);
        MapMaterial?.SetColor("_Color", colors[i]);
    }

    /// <summary>The language switch: shown at once on every screen, and stored for the next start.</summary>
    public void SwitchLanguage(Language language)
    {
        SelectLanguage = language;
        PlayerChoices.SaveLanguage(Host, language);
        LanguageCtrl.Switch((int)language);
    }

    /// <summary>Plays a sound effect by name when the sound switch is on.</summary>
    public void PlaySoundByName(string name)
    {
        if (SeveCtrl.PlayerInfo[GameInfo.Music] == 0) return;
        AudioMgr?.Play(string.Format(CultureInfo.InvariantCulture, AudioPath, name), false, PlayType.OnlyOne, AudioType.effect, true);
    }

    /// <summary>The hall's music loop.</summary>
    public const string HallMusic = "DaTing";

    /// <summary>The music loop of a run.</summary>
    public const string RunMusic = "Run";

    /// <summary>The stored volume sliders go to the audio manager, the touch key and pad button to the host's input.</summary>
    public void ApplyPlayerSettings()
    {
        if (AudioMgr is not null)
        {
            AudioMgr.SetMix(AudioType.back, PlayerChoices.MusicLevel(Host) / (float)PlayerChoices.LevelSteps);
            AudioMgr.SetMix(AudioType.effect, PlayerChoices.SoundLevel(Host) / (float)PlayerChoices.LevelSteps);
        }
        PlayerChoices.ApplyInput(Host);
    }

    /// <summary>Plays a music loop by name in place of the one playing (music, like the hall's, does not follow the effects' switch).</summary>
    public void PlayBackMusic(string name, bool restart = false)
    {
        if (AudioMgr is null) return;
        var path = string.Format(CultureInfo.InvariantCulture, MusicPath, name);
        if (AudioMgr.CurrBackMusic is { Length: > 0 } playing && playing != path) AudioMgr.Stop(playing, 0f);
        // The same music stopped (a run left through the pause menu stops it) plays again: the audio
        // manager still names it as current, and a plain play of the current music does nothing.
        if (AudioMgr.CurrBackMusic == path && !AudioMgr.IsPlaying(path)) restart = true;
        AudioMgr.Play(path, true, PlayType.OnlyOne, AudioType.back, restart);
    }

    /// <summary>Stops the background music that is playing, at once.</summary>
    public void StopBackMusic()
    {
        if (AudioMgr is null) return;
        AudioMgr.Stop(AudioMgr.CurrBackMusic, 0f);
    }

    /// <summary>Plays a vibration pattern when the switch is on and a run is being played.</summary>
    public void Shake(string type)
    {
        if (SeveCtrl.PlayerInfo[GameInfo.Shake] == 0 || CurrState != GameState.Play) return;
        Host.Haptics.Play(type);
    }
}
