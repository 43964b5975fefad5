namespace Dashway.Host.Platform;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>Size of the output in pixels and the render resolution the game asked for.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Width and height the 3D scene is drawn at; zero means the window size.</summary>
    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    /// <summary>Asks for the scene to be drawn at this size and scaled to the window.</summary>
    public void SetRenderResolution(int width, int height)
    {
        RenderWidth = Math.Max(0, width);
        RenderHeight = Math.Max(0, height);
    }
}
