namespace TernBasic.UI;

/// <summary>
/// The nine screen layers under the root canvas. The value is the layer's key and, from
/// <see cref="SceneUI"/> upwards, the sorting order of the layer's own canvas (0 for <see cref="SceneUI"/>).
/// </summary>
public enum UIType
{
    /// <summary>Draws with the root canvas.</summary>
    HUDUI = 0,
    /// <summary>Draws with the root canvas.</summary>
    SceneBack = 1,
    SceneUI = 2,
    WindowUI = 100,
    WarningUI = 200,
    BannerUI = 300,
    LoadingUI = 400,
    DisplayUI = 500,
    TopUI = 600,
}
