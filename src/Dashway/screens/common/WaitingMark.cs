using Dashway.Host.UI;

namespace Dashway;

/// <summary>
/// The small line a screen shows while results wait in the outbox ("3 results waiting to go online"):
/// hidden when none wait. The screen calls <see cref="Update"/> every frame; the text is made only when
/// the count or the language changed.
/// </summary>
public sealed class WaitingMark
{
    private readonly Text label;
    private int shown = -1, language = -1;

    public WaitingMark(Text label)
    {
        this.label = label;
        label.Object.SetActive(false);
    }

    /// <summary>The count shown now (-1 before the first update).</summary>
    public int Shown => shown;

    /// <summary>Shows <paramref name="waiting"/> results, or nothing when there are none.</summary>
    public void Update(int waiting)
    {
        if (waiting == shown && language == LanguageCtrl.CurrLanguage) return;
        shown = waiting;
        language = LanguageCtrl.CurrLanguage;
        label.Object.SetActive(waiting > 0);
        if (waiting <= 0) return;
        label.Content = waiting == 1 ? UiText.ResultWaiting.Now : UiText.ResultsWaiting.Format(waiting);
    }
}
