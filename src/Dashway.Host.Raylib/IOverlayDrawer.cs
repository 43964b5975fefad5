namespace Dashway.Host.Raylib;

/// <summary>
/// Draws on top of the finished 3D picture (after post-processing), at window resolution, through the
/// <see cref="Painter"/>: the UI renderer plugs in here. Called once per frame on the main thread, in
/// ascending <see cref="Order"/>.
/// </summary>
public interface IOverlayDrawer
{
    int Order { get; }

    void DrawOverlay(GameHost host, Painter painter);
}
