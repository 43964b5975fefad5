using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using TernBasic.UI;

namespace Dashway.Tests.Screens.ChooseLevel;

/// <summary>Opening a menu screen in a booted game and tapping its parts by their rectangles on screen.</summary>
internal static class MenuScreenKit
{
    /// <summary>Opens <paramref name="path"/> as the hall does and runs the frame its start runs in.</summary>
    public static T Open<T>(TestGame game, string path) where T : UIBase
    {
        var screen = game.Main.UIMgr.CreateUIByPath<T>(path, true);
        Assert.NotNull(screen);
        game.Driver.RunFrame();
        return screen!;
    }

    /// <summary>A press and release on the middle of <paramref name="c"/>'s rectangle on screen.</summary>
    public static void Tap(TestGame game, Component c)
    {
        var rt = c.Object.GetComponent<RectTransform>()!;
        rt.ForceLayout();
        game.Driver.Tap(rt.ScreenRect.Center);
    }

    /// <summary>A stand-in hall when the game has none yet, so going back can be seen.</summary>
    public static void EnsureHall(TestGame game)
    {
        if (game.Host.Assets.Exists<Template>("UI/UI_Hall")) return;
        game.Host.Assets.Register("UI/UI_Hall", new Template("UI_Hall", root =>
        {
            UiBuild.ScreenRoot(root);
            root.AddComponent<UIBase>();
        }));
    }

    /// <summary>Errors logged, leaving out the hall preview's level pieces (the content may not hold them yet).</summary>
    public static string[] ScreenErrors(TestGame game) => game.Errors.Where(e => !e.Contains("AllMaps/", StringComparison.Ordinal)).ToArray();

    /// <summary>A store holding the given integer and string values, as a save from an earlier run.</summary>
    public static MemoryKeyValueStore Store(params (string Key, object Value)[] values)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in values)
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, (string)v);
        }
        return store;
    }
}
