using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

// Esc on a keyboard: the way back, as the screen's own button is.
public partial class GameMain
{
    /// <summary>
    /// The buttons Esc presses, in the order it looks for them: a run's pause (and the pause panel's
    /// resume), then the way back of a box or a screen. The first one shown that a touch at its centre
    /// would reach is pressed.
    /// </summary>
    public static readonly string[] EscapeButtons =
    [
        "btn_Pause", "btn_Cancel", "btn_RenameCancel", "btn_Bg", "btn_SettingsDone", "btn_Close", "btn_Back", "btn_Home", "btn_Return", "btn_GoBack",
    ];

    /// <summary>Every frame: Esc pauses a run (or lets it play on), dismisses a teaching hint, and goes back in menus.</summary>
    private void EscapeBack()
    {
        if (!Host.Keyboard.WasPressed(Key.Escape) || UIMgr is null) return;
        // The editor and its playtest take Esc themselves, and so does the settings panel waiting for a key to bind.
        if (UIMgr.GetUIByPath(UI_LevelEditor.Path) is not null) return;
        if (UIMgr.GetUIByPath(UI_Hall.Path) is UI_Hall hall && (hall.Capturing != UI_Hall.Capture.None || hall.EscapeTakenAt == Host.Time.FrameCount)) return;
        if (UIMgr.GetUIByPath(UI_Playing.Path) is UI_Playing { HintButton: { } hint })
        {
            hint.Click();
            return;
        }
        if (Host.Scene.Find("Canvas") is not { } canvas) return;
        Host.Ui.Layout();
        var shown = canvas.GetComponentsInChildren<Button>();
        foreach (var name in EscapeButtons)
        {
            for (int i = shown.Count - 1; i >= 0; i--)
            {
                var b = shown[i];
                if (b.Object.Name != name || !b.IsActiveAndEnabled || !b.Interactable) continue;
                if (b.Object.GetComponent<RectTransform>() is not { } rect || !ReferenceEquals(Host.Ui.Raycast(rect.ScreenRect.Center), b.Object)) continue;
                b.Click();
                return;
            }
        }
    }
}
