using Dashway.Core;
using Dashway.Tools;

namespace Dashway.App.Simulate;

/// <summary>The options of <c>Dashway.App simulate</c>, as read by <see cref="SimulateCommand"/>.</summary>
public sealed class SimulateArgs
{
    public GameMain.GameMode Mode { get; init; } = GameMain.GameMode.Level;
    public int Unit { get; init; }
    public int Level { get; init; }
    public TouchRange[] Touches { get; init; } = [];
    public int Frames { get; init; } = 3600;
    public int Tail { get; init; } = 30;
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>Plan files or folders holding "plan.json" files; when given, the run comes from the plans.</summary>
    public List<string> Plans { get; init; } = new();

    /// <summary>With plans: also move every press and release by up to ±N frames.</summary>
    public int Margin { get; init; }

    /// <summary>With plans: worker processes to spread them over (0: one per processor, up to the plans).</summary>
    public int Jobs { get; init; }

    /// <summary>With plans: past the first Level unit, the touch held throughout and no touch must not pass.</summary>
    public bool TouchMatters { get; init; }

    /// <summary>The data service a passed run is uploaded to (normalised); empty: none.</summary>
    public string Server { get; init; } = "";

    /// <summary>With <see cref="Server"/>: the machine ID to upload as; null: the run's own.</summary>
    public string? Machine { get; init; }

    /// <summary>A PNG drawn of the level with the run's car path.</summary>
    public string? Picture { get; init; }
}
