using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway;

/// <summary>The floating tip box on the top layer: shows its text, rises for a second and closes itself. Main thread only.</summary>
public sealed class UI_Tip : UIMain
{
    public string TipContent = "";

    /// <summary>The child text the content goes into (wired by the builder).</summary>
    public Text? tipText;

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
        tip.TipContent = str == "" ? gm!.GameSetting.ADLoadFileTip : str;
    }

    protected override void OnStart()
    {
        if (tipText is null) return;
        tipText.Content = TipContent;
        var rect = tipText.RectTransform!;
        Host.Tweens.AnchorPosY(rect, 100f, 1f).OnComplete(Close);
    }

    protected override void OnButtonClick(Button btn) { }

    [ScreenTemplate("UI/UI_Tip")]
    public static Template Build() => new("UI_Tip", root =>
    {
        UiBuild.ScreenRoot(root);
        var tip = new UI_Tip();
        root.AddComponent(tip);
        var box = UiBuild.Panel(root, "Box", new Vector2(0f, 0f), new Vector2(900f, 150f)).Object;
        tip.tipText = UiBuild.Label(box, "Text", "", Vector2.Zero, new Vector2(860f, 130f));
    });
}
