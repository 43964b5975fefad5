using System.Globalization;
using TernBasic.Common;

namespace Dashway;

// The two music loops: the hall's and the runs'.
public partial class GameMain
{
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
}
