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
}
