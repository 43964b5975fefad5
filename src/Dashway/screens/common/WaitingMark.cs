using Dashway.Host.UI;
using Dashway.Screens.Language;

namespace Dashway.Screens.Common;

/// <summary>
/// The small line a screen shows while results wait in the outbox ("3 results waiting to go online"):
/// hidden when none wait. The screen calls <see cref="Update"/> every frame; the text is made only when
/// the count or the language changed.
/// </summary>
public sealed class WaitingMark
{
    private readonly Text _label;
    private int _shown = -1, _language = -1;

    public WaitingMark(Text label)
    {
        this._label = label;
        label.Object.SetActive(false);
    }

    /// <summary>The count shown now (-1 before the first update).</summary>
    public int Shown => _shown;

    /// <summary>Shows <paramref name="waiting"/> results, or nothing when there are none.</summary>
    public void Update(int waiting)
    {
        if (waiting == _shown && _language == LanguageCtrl.CurrLanguage) return;
        _shown = waiting;
        _language = LanguageCtrl.CurrLanguage;
        _label.Object.SetActive(waiting > 0);
        if (waiting <= 0) return;
        _label.Content = waiting == 1 ? UiText.ResultWaiting.Now : UiText.ResultsWaiting.Format(waiting);
    }
}
