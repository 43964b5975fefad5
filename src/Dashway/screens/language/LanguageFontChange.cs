using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Screens.Language;

/// <summary>Swaps only the font and size of its text for the current language when the object starts. Main thread only.</summary>
public sealed class LanguageFontChange : Component
{
    /// <summary>Per language; only <c>font</c> and <c>fontSize</c> are read.</summary>
    public LanguageCtrl.MyText[] MyText = new LanguageCtrl.MyText[(int)Dashway.Core.Settings.Language.Count];

    protected override void OnStart()
    {
        int k = LanguageCtrl.CurrLanguage;
        if (GetComponent<Text>() is not { } label || (uint)k >= (uint)MyText.Length) return;
        if (!string.IsNullOrEmpty(MyText[k].font)) label.Font = MyText[k].font!;
        if (MyText[k].fontSize != 0) label.FontSize = MyText[k].fontSize;
    }
}
