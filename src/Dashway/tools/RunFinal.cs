namespace Dashway.Tools;

/// <summary>
/// The state a run ended in: the controller's state and run, frames run after the start, the car's
/// pose (x, y, accumulated angle in degrees; zero when there is no car), the physics pose hash, and
/// whether "SUCCESS" or "GAMEOVER" was posted.
/// </summary>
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
    bool Failed);
