namespace Dashway.Tools;

/// <summary>
/// The state a run ended in: the controller's state and run, frames run after the start, the car's
/// pose (x, y, accumulated angle in degrees; zero when there is no car), the physics pose hash, and
/// whether "SUCCESS" or "GAMEOVER" was posted.
/// </summary>
/// <remarks>
/// <see cref="StepHash"/> folds the pose hash of every run frame, one after the other: where
/// <see cref="PoseHash"/> sees only where the run ended, it sees the whole way there.
/// </remarks>
public sealed record RunFinal(
    GameMain.GameState State,
    GameMain.GameMode Mode,
    int Unit,
    int Level,
    int Frames,
    bool HasCar,
    float CarX,
    float CarY,
    float CarRotation,
    ulong PoseHash,
    bool Passed,
    bool Failed)
{
    /// <summary>The pose hash after each run frame, folded in frame order (FNV-1a over its 8 bytes).</summary>
    public ulong StepHash { get; init; }
}
