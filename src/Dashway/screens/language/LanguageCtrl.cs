using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Screens.Language;

/// <summary>
/// Swaps its object's text (content, font, size) or picture for the current language when the object
/// is created, and again whenever the language is switched (<see cref="Switch"/>). The tables are
/// indexed by <see cref="Language"/>. Main thread only.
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

    /// <summary>The language shown, set by the game controller when the game starts and by the language switch.</summary>
    public static int CurrLanguage;

    /// <summary>Raised after <see cref="Switch"/> re-applied every live text, so screens refill the labels they format themselves.</summary>
    public static event Action? Switched;

    private static readonly List<LanguageCtrl> Live = new();

    public LanguageChange Change;
    public MyText[] Texts = new MyText[(int)Dashway.Core.Settings.Language.Count];
    public Picture?[] Sprites = new Picture?[(int)Dashway.Core.Settings.Language.Count];

    /// <summary>
    /// A text table in language order (Chinese, English) in <paramref name="font"/> (empty: the language's
    /// default): the English at <paramref name="fontSize"/>, the Chinese at that size but never below
    /// <see cref="MinChineseFontSize"/>.
    /// </summary>
    public static MyText[] Table(string chinese, string english, int fontSize, string? font = null) =>
        [new MyText(chinese, Math.Max(fontSize, MinChineseFontSize), font), new MyText(english, fontSize, font)];

    /// <summary>
    /// The smallest size a Chinese label is drawn at, in reference pixels (1080 wide): a Han character
    /// packs many strokes into one square, so a size that reads for Latin captions does not read for it.
    /// </summary>
    public const int MinChineseFontSize = 36;

    /// <summary>
    /// Gives <paramref name="label"/> the two texts of <paramref name="words"/>; the current language is
    /// applied when its object is created and on every switch. The Chinese text is drawn at least at
    /// <see cref="MinChineseFontSize"/>.
    /// </summary>
    public static Text Say(Text label, Words words)
    {
        label.Content = words.En;
        var ctrl = label.Object.GetComponent<LanguageCtrl>() ?? label.Object.AddComponent<LanguageCtrl>();
        ctrl.Change = LanguageChange.Text;
        // A label built in the display face keeps it in both languages (Chinese characters fall back by themselves).
        ctrl.Texts = Table(words.Zh, words.En, (int)label.FontSize, label.Font);
        return label;
    }

    /// <summary>Shows <paramref name="language"/> at once: every live text and picture takes its entry, then <see cref="Switched"/> is raised.</summary>
    public static void Switch(int language)
    {
        CurrLanguage = language;
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            if (i >= Live.Count) continue;
            var c = Live[i];
            if (c.IsDestroyed) Live.RemoveAt(i);
            else c.Apply();
        }
        Switched?.Invoke();
    }

    protected override void OnCreate()
    {
        Live.Add(this);
        Apply();
    }

    protected override void OnDestroy() => Live.Remove(this);

    private void Apply()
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
        // A label that fits itself to its box grows to its language's size, no further.
        if (label.BestFit) label.BestFitMaxSize = entry.fontSize;
    }

    /// <summary>The language's default font from the language setting; empty when there is none.</summary>
    internal static string DefaultFont(int language)
    {
        var setting = GameMain.Ins?.LanguageSetting.Setting;
        return setting is not null && (uint)language < (uint)setting.Count ? setting[language].DefaultFont : "";
    }

    /// <summary>Forgets the live texts of a finished game and the chosen language.</summary>
    internal static void ResetForTests()
    {
        Live.Clear();
        Switched = null;
        CurrLanguage = 0;
    }
}
