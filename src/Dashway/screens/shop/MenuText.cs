using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;

namespace Dashway.Screens.Shop;

/// <summary>Builder helpers the level choice, shop and rank screens share: two-language captions and placing a box by an anchor. Main thread, while a template is built.</summary>
public static class MenuText
{
    /// <summary>Gives <paramref name="text"/> its Chinese and English content; the current language is applied when the screen is created.</summary>
    public static Text Lang(Text text, string chinese, string english)
    {
        text.Content = english;
        var ctrl = text.Object.AddComponent<LanguageCtrl>();
        ctrl.Change = LanguageChange.Text;
        ctrl.Texts = LanguageCtrl.Table(chinese, english, (int)text.FontSize, text.Font);
        return text;
    }

    /// <summary>Gives <paramref name="text"/> both texts of its entry in the language table.</summary>
    public static Text Lang(Text text, Words words) => LanguageCtrl.Say(text, words);

    /// <summary>Anchors (and pivots) <paramref name="rect"/> at <paramref name="anchor"/>, <paramref name="pos"/> from it.</summary>
    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 pos)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = pos;
        return rect;
    }

    /// <summary>A full-screen backdrop that keeps touches from the game behind the screen.</summary>
    public static Image Backdrop(SceneObject root)
    {
        var img = UiBuild.Stretch(root, "Backdrop").Object.AddComponent<Image>();
        img.Color = UiStyle.Dim; // the hall's level preview shows faintly behind
        img.RaycastTarget = true;
        return img;
    }
}
