using Dashway.Host;

namespace Dashway.Tools;

/// <summary>How a <see cref="LevelRunner"/> run is set up.</summary>
public sealed class LevelRunOptions
{
    /// <summary>Most frames run after the start.</summary>
    public int Frames { get; set; } = 3600;

    /// <summary>Frames still run after the first "SUCCESS" or "GAMEOVER", so what follows is seen too.</summary>
    public int TailFrames { get; set; } = 30;

    /// <summary>The data folder; null makes a fresh temporary one, deleted after the run.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The content folder; null finds the installed one.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Opens the SQLite store and the log file in the data folder (as the app does); otherwise a memory store.</summary>
    public bool PersistentStore { get; set; }

    /// <summary>Seed of the host's shared random generator.</summary>
    public int RandomSeed { get; set; } = 1;

    /// <summary>Screen size in pixels (the window's default).</summary>
    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>Log lines also go to standard error.</summary>
    public bool LogToStandardError { get; set; }

    /// <summary>Called with the host after boot and its first frame, before the run starts (tests adjust settings here).</summary>
    public Action<GameHost, BootScene>? BeforeStart { get; set; }
}
