using TernBasic.Common;

namespace Dashway;

public partial class GameMain
{
    /// <summary>The audio manager, made when the controller is created.</summary>
    public AudioMgr AudioMgr = null!;

    partial void CreateAudioMgr() => AudioMgr = TernBasic.Common.AudioMgr.Create(Assets);

    partial void PlayEffect(string path) => AudioMgr?.Play(path, false, PlayType.OnlyOne, AudioType.effect, true);
}
