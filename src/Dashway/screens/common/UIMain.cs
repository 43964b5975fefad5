using TernBasic.UI;

namespace Dashway;

/// <summary>
/// Base of the game's screens: the framework's screen base over the game controller, which it takes
/// from <see cref="GameMain.Ins"/> when the screen is created. Main thread only.
/// </summary>
public abstract class UIMain : UIMain<GameMain>
{
    protected sealed override GameMain Controller => GameMain.Ins;
}
