using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

/// <summary>
/// The start-up splash: shows its images one after another, wakes the game root after the first and
/// posts "LOADOVER" and removes itself after the last. Shows the version line. Main thread only.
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

    /// <summary>The splash: two neon title cards and the version line at the bottom.</summary>
    [ScreenTemplate("UI/LoadWindow")]
    public static Template Build() => new("LoadWindow", root =>
    {
        UiBuild.ScreenRoot(root);
        var splash = new LoadWindow();
        root.AddComponent(splash);
        root.AddComponent<Image>().Color = UiStyle.Backdrop;
        var first = UiBuild.Stretch(root, "Img0").Object;
        UiBuild.Logo(first, "Title", "DASHWAY", new Vector2(0f, 120f), new Vector2(900f, 200f), 150f, UiStyle.PanelEdge);
        UiBuild.Label(first, "Line", "one touch · flip · land", new Vector2(0f, -40f), new Vector2(800f, 80f), UiStyle.LabelSize, color: UiStyle.TextDim);
        var second = UiBuild.Stretch(root, "Img1").Object;
        UiBuild.Label(second, "Title", "NEON NIGHT", new Vector2(0f, 80f), new Vector2(900f, 160f), 110f, color: UiStyle.Primary);
        second.SetActive(false);
        splash.Img_loads.Add(first);
        splash.Img_loads.Add(second);
        splash.VText = UiBuild.Label(root, "Version", "", UiBuild.Bottom, new Vector2(0f, UiStyle.SafeInset), new Vector2(900f, 60f),
            UiStyle.SmallSize, color: UiStyle.TextDim);
    });
}
