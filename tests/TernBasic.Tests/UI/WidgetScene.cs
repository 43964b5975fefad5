using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.Common;
using TernBasic.UI;

namespace TernBasic.Tests.UI;

/// <summary>A quiet host on a 1080×1920 screen with one root canvas (one canvas unit per pixel) and helpers for pointer gestures.</summary>
internal sealed class WidgetScene : IDisposable
{
    private readonly TestHost _test = new();

    public WidgetScene()
    {
        MonoSingletion<HUDMgr>.ResetForTests();
        Host.Screen.Width = 1080;
        Host.Screen.Height = 1920;
        Root = Host.Scene.CreateObject("Canvas");
        Root.AddComponent<RectTransform>();
        Root.AddComponent<CanvasScaler>();
        Root.AddComponent<Canvas>();
        Driver.RunFrame();
    }

    public GameHost Host => _test.Host;
    public HeadlessDriver Driver => _test.Driver;
    public List<(LogLevel Level, string Line)> Lines => _test.Lines;
    public SceneObject Root { get; }

    /// <summary>A centre-anchored rectangle at <paramref name="pos"/> (relative to the parent's centre).</summary>
    public RectTransform Add(string name, Vector2 pos, Vector2 size, SceneObject? parent = null)
    {
        var o = Host.Scene.CreateObject(name, (parent ?? Root).Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>Screen point of a canvas point given relative to the screen centre.</summary>
    public static Vector2 Screen(float x, float y) => new(540f + x, 960f + y);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and holds there (not released).</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps = 5)
    {
        Host.Pointer.SetPointer(0, true, from);
        Driver.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            Host.Pointer.SetPointer(0, true, Vector2.Lerp(from, to, i / (float)steps));
            Driver.RunFrame();
        }
    }

    public void Release(Vector2 at)
    {
        Host.Pointer.SetPointer(0, false, at);
        Driver.RunFrame();
    }

    public void Dispose()
    {
        MonoSingletion<HUDMgr>.ResetForTests();
        _test.Dispose();
    }
}
