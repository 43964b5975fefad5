namespace Dashway.Host.Raylib;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Dashway";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Stops after this many frames (0 runs until the window is closed).</summary>
    public int Frames { get; set; }

    /// <summary>Saves the window as a PNG after <see cref="Frames"/> frames, then stops.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Ignores the target frame rate (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>When above 0, every frame advances the clock by this many seconds whatever the wall clock says (benchmarks, step-exact scripts and screenshots: the same steps as a headless run).</summary>
    public float FixedFrameTime { get; set; }

    /// <summary>Shows the frame-time readout in a corner (<see cref="FrameTimes"/>: frame ms, its 1 % worst, work, draws).</summary>
    public bool ShowFrameTimes { get; set; }

    /// <summary>Filters pictures anisotropically on top of their mipmaps (off: trilinear alone).</summary>
    public bool AnisotropicTextures { get; set; } = true;

    /// <summary>Opens no sound device.</summary>
    public bool NoAudio { get; set; }

    /// <summary>Draws the host's UI canvases (a <see cref="UiRenderer"/> in the overlay pass) and measures texts with the real fonts.</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>Opens at the size, position and fullscreen state the host's store kept from the last window (else at <see cref="Width"/> × <see cref="Height"/>).</summary>
    public bool RestoreWindow { get; set; }

    /// <summary>Keeps the window's size, position and fullscreen state in the host's store when it closes.</summary>
    public bool SaveWindow { get; set; }

    /// <summary>Called after every frame with the number of frames run (tools and benchmarks).</summary>
    public Action<long>? AfterFrame { get; set; }
}
