using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>
/// Base of a game's screens: takes the game's controller (<typeparamref name="TController"/>) when created
/// and sends every button of the screen (inactive ones included) to <see cref="OnButtonClick"/>. A game
/// closes it over its controller type once, in its own screen base that says where the controller is.
/// Main thread only.
/// </summary>
public abstract class UIMain<TController> : UIBase where TController : class
{
    /// <summary>The game controller, taken when the screen is created.</summary>
    protected TController gameMain = null!;

    /// <summary>Where the game's controller is when a screen is created.</summary>
    protected abstract TController Controller { get; }

    /// <summary>
    /// Creation: wires the buttons. Screens with creation work of their own override this and call it first.
    /// </summary>
    protected override void OnCreate()
    {
        gameMain = Controller;
        Action<Button> click = OnButtonClick;
        foreach (var button in Object.GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.AddListener(click);
        }
    }

    /// <summary>A button of the screen was clicked; screens dispatch on <c>btn.Object.Name</c> ("btn_Start").</summary>
    protected abstract void OnButtonClick(Button btn);
}
