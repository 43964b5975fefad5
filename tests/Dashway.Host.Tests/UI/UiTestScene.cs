using System.Numerics;
using Dashway.Host.Headless;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Host.Tests.UI;

/// <summary>A host with a root canvas on a 1080×1920 screen (one canvas unit per pixel) and helpers to add UI objects.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 1080, int height = 1920)
    {
        Host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "dashway-ui-tests") });
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        Driver = new HeadlessDriver(Host, 1f / 60f);
        Root = Host.Scene.CreateObject("Canvas");
        Root.AddComponent<RectTransform>();
        Scaler = Root.AddComponent<CanvasScaler>();
        Canvas = Root.AddComponent<Canvas>();
    }

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }

    public UiSystem Ui => Host.Ui;

    /// <summary>A centred-anchor rectangle at <paramref name="pos"/> (relative to the parent's centre) of <paramref name="size"/>.</summary>
    public RectTransform Add(string name, Vector2 pos, Vector2 size, SceneObject? parent = null)
    {
        var o = Host.Scene.CreateObject(name, (parent ?? Root).Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public Button AddButton(string name, Vector2 pos, Vector2 size, SceneObject? parent = null)
    {
        var rt = Add(name, pos, size, parent);
        rt.Object.AddComponent<Image>();
        return rt.Object.AddComponent<Button>();
    }

    /// <summary>Screen point of a canvas point given relative to the screen centre (scale 1).</summary>
    public static Vector2 Screen(float x, float y) => new(540f + x, 960f + y);

    public void Dispose() => Host.Dispose();
}
