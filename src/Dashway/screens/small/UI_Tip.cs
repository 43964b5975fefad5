using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using TernBasic.UI;

namespace Dashway.Screens.Small;

/// <summary>The floating tip box on the top layer: shows its text, rises for a second and closes itself. Main thread only.</summary>
public sealed class UI_Tip : UIMain
{
    public string TipContent = "";

    /// <summary>The child text the content goes into, and the box around it that rises (wired by the builder).</summary>
    public Text? TipText;
    public RectTransform? TipBox;

    public override UIType UIType => UIType.TopUI;

    /// <summary>
    /// Opens the tip (single instance) with <paramref name="str"/>, or the game setting's ad-loading text
    /// when it is empty. An open tip only takes the new content; its shown text and rise go on.
    /// </summary>
    public static void Create(string str)
    {
        var gm = GameMain.Ins;
        var tip = gm?.UIMgr?.CreateUIByPath<UI_Tip>(string.Format(CultureInfo.InvariantCulture, GameMain.UIPath, "Tip"), true);
        if (tip is null) return;
        tip.TipContent = str == "" ? AdLoadingText(gm!) : str;
    }

    /// <summary>The ad-loading text in the language shown (the language setting's), else the game setting's.</summary>
    private static string AdLoadingText(GameMain gm)
    {
        var all = gm.LanguageSetting.Setting;
        int k = LanguageCtrl.CurrLanguage;
        return (uint)k < (uint)all.Count && all[k].ADLoadFileTip.Length > 0 ? all[k].ADLoadFileTip : gm.GameSetting.ADLoadFileTip;
    }

    protected override void OnStart()
    {
        if (TipText is null) return;
        TipText.Content = TipContent;
        // The box rises with its text, on real time: a screen that froze game time (the rank screen)
        // must not leave the tip standing for good.
        var rect = TipBox ?? TipText.RectTransform!;
        Host.Tweens.AnchorPosY(rect, rect.AnchoredPosition.Y + RiseHeight, 1f).SetIgnoreTimeScale().OnComplete(Close);
    }

    /// <summary>How far the tip rises before it closes.</summary>
    public const float RiseHeight = 100f;

    protected override void OnButtonClick(Button btn) { }

    [ScreenTemplate("UI/UI_Tip")]
    public static Template Build() => new("UI_Tip", root =>
    {
        UiBuild.ScreenRoot(root);
        var tip = new UI_Tip();
        root.AddComponent(tip);
        var box = UiBuild.Panel(root, "Box", new Vector2(0f, 0f), new Vector2(900f, 150f)).Object;
        tip.TipBox = box.GetComponent<RectTransform>();
        tip.TipText = UiBuild.Label(box, "Text", "", Vector2.Zero, new Vector2(860f, 130f));
    });
}
