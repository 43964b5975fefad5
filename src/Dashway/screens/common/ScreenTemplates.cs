using Dashway.Host;

namespace Dashway;

/// <summary>
/// Registers every screen template built in code with the asset loader, so screens open by their
/// asset path like any other template. Each screen module marks its builder with
/// <see cref="ScreenTemplateAttribute"/> and is listed here once, so that the start finds them without
/// scanning the library's types (a test checks that the list and the marks agree). Main thread, once at start.
/// </summary>
public static class ScreenTemplates
{
    private static readonly (string Path, Func<Template> Build)[] All =
    [
        (TernBasic.AD.DeskADUnit.OverlayPath, TernBasic.AD.UI_DeskAD.Build),
        ("UI/UI_Tip", UI_Tip.Build),
        (LoadWindow.Path, LoadWindow.Build),
        (UI_MyLevels.Path, UI_MyLevels.Build),
        (UI_LevelEditor.Path, UI_LevelEditor.Build),
        (UI_Hall.Path, UI_Hall.Build),
        (UI_Playing.Path, UI_Playing.Build),
        (UI_Rank.Path, UI_Rank.Build),
        (UI_ADVideo.Path, UI_ADVideo.Build),
        (UI_SkinShop.Path, UI_SkinShop.Build),
        (UIChooseLevel.Path, UIChooseLevel.Build),
        (UI_MyInfo.Path, UI_MyInfo.Build),
        (UI_ChangeName.Path, UI_ChangeName.Build),
        (UI_RacingLevel.Path, UI_RacingLevel.Build),
    ];

    /// <summary>Every screen builder of the game library with the path its template is registered under.</summary>
    public static IReadOnlyList<(string Path, Func<Template> Build)> Builders => All;

    /// <summary>Builds and registers each screen template under its path.</summary>
    public static void RegisterAll(AssetLoader assets)
    {
        foreach (var (path, build) in All) assets.Register(path, build());
    }
}
