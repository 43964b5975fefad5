using TernBasic.Common;

namespace Dashway;

public partial class GameMain
{
    /// <summary>The audio manager, made when the controller is created.</summary>
    public AudioMgr AudioMgr = null!;
}
