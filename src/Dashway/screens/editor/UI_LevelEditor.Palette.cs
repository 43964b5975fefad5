/*
 * Turns button clicks into edits, playtests and saves. OnButtonClick picks the action from the
 * button's object name. Each edit asks _editing for a change that it may refuse: on true Changed
 * runs, on false ShowRefusal shows the reason held in _editing.Refusal. Nothing here alters the
 * level directly.
 */
using System.Globalization;
using Dashway.Host.UI;

namespace Dashway;

// The palette and the edit buttons: arming a piece, undo and redo, sizes, start height, theme.
public sealed partial class UI_LevelEditor
{
    // ---------------------------------------------------------------- actions

    protected override void OnButtonClick(Button btn)
    {
        string name = btn.Object.Name;
        // The number after the seven characters of btn_Pal is the palette index, so btn_Pal12
        // gives 12. NumberStyles.None takes digits only; any other ending falls through to the
        // switch.
        if (name.StartsWith("btn_Pal", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int pal))
        {
            // A second click on the armed entry disarms it.
            Arm(_armed == pal ? -1 : pal);
            return;
        }
        switch (name)
        {
            case "btn_Back": Back(); break;
            case "btn_Save": Save(); break;
            case "btn_Play": StartPlaytest(null); break;
            case "btn_PlayHere": PlayFromCursor(); break;
            case "btn_Undo": Undo(); break;
            case "btn_Redo": Redo(); break;
            case "btn_StartDown": StartHeight(-1); break;
            case "btn_StartUp": StartHeight(1); break;
            case "btn_Theme": Theme(); break;
            case "btn_SizeDown": Adjust(-1f, 0f); break;
            case "btn_SizeUp": Adjust(1f, 0f); break;
            case "btn_AmountDown": Adjust(0f, -0.5f); break;
            case "btn_AmountUp": Adjust(0f, 0.5f); break;
            case "btn_Delete": Delete(); break;
            case "btn_CancelProof": CancelProof(); break;
            case "btn_StopPlay": EndPlaytest(UiText.RunStopped); break;
            case "btn_Again":
                // Hidden before the start, because StartPlaytest may show the box again with the
                // reason the level cannot be played.
                resultBox.SetActive(false);
                StartPlaytest(null);
                break;
            case "btn_Done": Back(); break;
            default: Host.Log.Error("没有这个按钮:  " + name); break;
        }
    }

    /// <summary>Arms palette entry <paramref name="index"/> (−1: none): the next click on the level places it.</summary>
    public void Arm(int index)
    {
        // The index must be −1 or valid in PaletteEntry.All: with nothing selected, Refresh looks
        // up the armed entry's name there.
        _armed = index;
        for (int i = 0; i < paletteButtons.Length; i++) paletteButtons[i].Color = i == index ? UiStyle.Primary : UiStyle.Secondary;
        Refresh();
    }

    public void Undo()
    {
        if (_editing.Undo()) Changed();
        else ShowRefusal();
    }

    public void Redo()
    {
        if (_editing.Redo()) Changed();
        else ShowRefusal();
    }

    private void Delete()
    {
        if (_editing.DeleteSelected()) Changed();
        else ShowRefusal();
    }

    /// <summary>
    /// The buttons move one value at a time, size by 1 or amount by 0.5, and pass 0 for the other.
    /// </summary>
    private void Adjust(float size, float amount)
    {
        if (_editing.AdjustSelected(size, amount)) Changed();
        else ShowRefusal();
    }

    private void StartHeight(int by)
    {
        if (_editing.SetStartHeight(_editing.Level.StartHeight + by)) Changed();
        else ShowRefusal();
    }

    private void Theme()
    {
        // Asks for the next number without wrapping here; SetTheme decides what happens after the
        // last theme.
        if (_editing.SetTheme(_editing.Level.Theme + 1)) Changed();
        else ShowRefusal();
    }

    /// <summary>
    /// Every accepted edit has to end here. The new _version no longer equals _shownVersion, which
    /// makes StartPlaytest call ShowDraft before the run; without it an old draft would be played.
    /// </summary>
    private void Changed()
    {
        _version++;
        SayRefusal(null);
        Refresh();
    }
}
