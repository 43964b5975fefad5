using Dashway;
using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>
/// Base of the game's screens: takes the game controller when created and sends every button of the
/// screen (inactive ones included) to <see cref="OnButtonClick"/>. Main thread only.
/// </summary>
public abstract class UIMain : UIBase
{
    /// <summary>The game controller, taken when the screen is created.</summary>
    protected GameMain gameMain = null!;

    /// <summary>
    /// Creation: wires the buttons. Screens with creation work of their own override this and call it first.
    /// </summary>
    protected override void OnCreate()
    {
        gameMain = GameMain.Ins;
        Action<Button> click = OnButtonClick;
        foreach (var button in Object.GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.AddListener(click);
        }
    }

    /// <summary>A button of the screen was clicked; screens dispatch on <c>btn.Object.Name</c> ("btn_Start").</summary>
    protected abstract void OnButtonClick(Button btn);
}
