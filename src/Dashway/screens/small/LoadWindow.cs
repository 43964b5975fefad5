using System.Numerics;
using Dashway.Core;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;

namespace Dashway.Screens.Small;

/// <summary>
/// The start-up splash: shows its images one after another, wakes the game root after the first and
/// posts "LOADOVER" and removes itself after the last. Shows the version line. The game opens it over
/// the hall when it starts; a tap skips to its end. Main thread only.
/// </summary>
public sealed class LoadWindow : Component
{
    /// <summary>Game kind and platform as sent to the data service.</summary>
    private const int GameKind = 4, Platform = 1;

    public List<SceneObject> Img_loads = new();
    /// <summary>The game root, inactive at first.</summary>
    public SceneObject? Game;
    public Text? VText;
    /// <summary>Seconds each image stays.</summary>
    public float stayTime = 2f;
    public float timer;
    public byte currImg;

    protected override void OnStart()
    {
        if (VText is not null) VText.Content = "V:" + Host.Device.AppVersion + "_K:" + GameKind + "_P:" + Platform;
    }

    protected override void OnFrame()
    {
        timer += Host.Time.DeltaTime;
        if (timer < stayTime) return;
        Advance();
        Game?.SetActive(true);
        timer = 0f;
    }

    /// <summary>A tap on the splash: straight to its end.</summary>
    public void Skip()
    {
        if (Object.IsDestroyed) return;
        currImg = (byte)Math.Max(currImg, Img_loads.Count - 1);
        Game?.SetActive(true);
        Advance();
    }

    private void Advance()
    {
        currImg++;
        for (int i = 0; i < Img_loads.Count; i++) Img_loads[i].SetActive(i == currImg);
        if (currImg >= Img_loads.Count)
        {
            EventManager.PostEvent(EventKey.LOADOVER, null);
            Object.Scene.Destroy(Object);
        }
    }

    public const string Path = "UI/LoadWindow";

    /// <summary>Seconds each splash image stays.</summary>
    public const float ImageSeconds = 1.2f;

    /// <summary>The version line's type size and colour (the dim text colour, half seen).</summary>
    public const float VersionSize = 26f;
    public static readonly Color4 VersionColor = UiStyle.TextDim with { A = 0.45f };

    /// <summary>The splash: two neon title cards and the version line at the bottom, on the top layer; a tap anywhere skips it.</summary>
    [ScreenTemplate(Path)]
    public static Template Build() => new("LoadWindow", root =>
    {
        UiBuild.ScreenRoot(root);
        root.AddComponent<SplashLayer>();
        var splash = new LoadWindow { stayTime = ImageSeconds };
        root.AddComponent(splash);
        var bg = root.AddComponent<Image>();
        bg.Color = UiStyle.Backdrop;
        bg.RaycastTarget = true;
        root.AddComponent<Button>().AddListener(_ => splash.Skip());
        var first = UiBuild.Stretch(root, "Img0").Object;
        UiBuild.Logo(first, "Title", UiText.Title.En, new Vector2(0f, 120f), new Vector2(900f, 200f), 150f, UiStyle.PanelEdge);
        UiBuild.Say(UiBuild.Label(first, "Line", UiText.SplashLine.En, new Vector2(0f, -40f), new Vector2(800f, 80f), UiStyle.LabelSize, color: UiStyle.TextDim), UiText.SplashLine);
        var second = UiBuild.Stretch(root, "Img1").Object;
        UiBuild.Logo(second, "Title", UiText.Title.En, new Vector2(0f, 120f), new Vector2(900f, 200f), 150f, UiStyle.Primary);
        UiBuild.Say(UiBuild.Label(second, "Line", UiText.SplashReady.En, new Vector2(0f, -40f), new Vector2(800f, 80f), UiStyle.LabelSize, color: UiStyle.TextDim), UiText.SplashReady);
        second.SetActive(false);
        splash.Img_loads.Add(first);
        splash.Img_loads.Add(second);
        // The version line is for a support question, not for the player: small and faint at the very bottom.
        splash.VText = UiBuild.Label(root, "Version", "", UiBuild.Bottom, new Vector2(0f, UiStyle.SafeInset * 0.5f), new Vector2(900f, 40f),
            VersionSize, color: VersionColor);
    });
}

/// <summary>Puts the splash on the top layer of the UI manager, over the hall that opens with it.</summary>
public sealed class SplashLayer : TernBasic.UI.UIBase
{
    public override TernBasic.UI.UIType UIType => TernBasic.UI.UIType.TopUI;
}
