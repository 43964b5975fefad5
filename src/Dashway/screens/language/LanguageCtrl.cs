using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

/// <summary>
/// Swaps its object's text (content, font, size) or picture for the current language when the object
/// is created. The tables are indexed by <see cref="Language"/>. Main thread only.
/// </summary>
public sealed class LanguageCtrl : Component
{
    /// <summary>One language's text: content, font (a font path; null or empty means the language's default) and size.</summary>
    public struct MyText
    {
        public string text;
        public string? font;
        public int fontSize;

        public MyText(string text, int fontSize, string? font = null)
        {
            this.text = text;
            this.fontSize = fontSize;
            this.font = font;
        }
    }

    /// <summary>The language shown, set by the game controller when the game starts.</summary>
    public static int CurrLanguage;

    public LanguageChange Change;
    public MyText[] Texts = new MyText[(int)Language.Count];
    public Picture?[] Sprites = new Picture?[(int)Language.Count];

    /// <summary>A text table in language order (Chinese, English), both at <paramref name="fontSize"/>.</summary>
    public static MyText[] Table(string chinese, string english, int fontSize) =>
        [new MyText(chinese, fontSize), new MyText(english, fontSize)];

    protected override void OnCreate()
    {
        int k = CurrLanguage;
        if (Change == LanguageChange.Image)
        {
            if (GetComponent<Image>() is { } image && (uint)k < (uint)Sprites.Length) image.Picture = Sprites[k];
            return;
        }
        if (GetComponent<Text>() is not { } label || (uint)k >= (uint)Texts.Length) return;
        var entry = Texts[k];
        label.Content = entry.text ?? "";
        label.Font = string.IsNullOrEmpty(entry.font) ? DefaultFont(k) : entry.font;
        label.FontSize = entry.fontSize;
    }

    /// <summary>The language's default font from the language setting; empty when there is none.</summary>
    internal static string DefaultFont(int language)
    {
        var setting = GameMain.Ins?.LanguageSetting.Setting;
        return setting is not null && (uint)language < (uint)setting.Count ? setting[language].DefaultFont : "";
    }

    internal static void ResetForTests() => CurrLanguage = 0;
}
