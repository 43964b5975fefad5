using Dashway.Core;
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

    /// <summary>
    /// The stored "map overview seen" flag before the start: false (a fresh save) lets levels past the
    /// first four of unit 0 play the overview first, true starts the run at once, as on a retry.
    /// </summary>
    public bool OverviewSeen { get; set; }

    /// <summary>
    /// Steers the run instead of the touch ranges: called before every run frame with its number and the
    /// car, returns whether the touch is down in that frame (the plan search plays this way).
    /// </summary>
    public Func<int, RunCar, bool>? Steer { get; set; }

    /// <summary>Called before every run frame like <see cref="Steer"/>; true ends the run there.</summary>
    public Func<int, RunCar, bool>? StopWhen { get; set; }

    /// <summary>Every this many run frames the car's pose is kept in <see cref="RunResult.Path"/> (0: none).</summary>
    public int PathEvery { get; set; }

    /// <summary>A player's level folder ("level.json" and its pieces) to run instead of the unit and level; null for the shipped levels.</summary>
    public string? LevelFolder { get; set; }

    /// <summary>
    /// The run to start in place of the mode's ordinary one (a daily challenge's run of its day, started as
    /// the daily screen's PLAY starts it); null: the mode's ordinary run.
    /// </summary>
    public RunMode? Run { get; set; }

    /// <summary>Called with the host after boot and its first frame, before the run starts (tests adjust settings here).</summary>
    public Action<GameHost, BootScene>? BeforeStart { get; set; }
}
