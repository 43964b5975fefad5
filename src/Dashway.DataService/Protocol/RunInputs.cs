namespace Dashway.DataService.Protocol;

/// <summary>
/// 20021: a finished run as it was played, beside the message that claims its result: the inputs (mode,
/// zero-based unit and level, car, whether the overview played, the touch tape as press and release steps,
/// the steps until the result, the simulation version) and the result it claims. Stored as it came and
/// listed only once a verifier has played it again to the same claim. No reply body.
/// </summary>
public sealed class RunInputs
{
    public int KindID;
    public string? Machine;
    public string? SimVersion;
    public int Mode;
    public int Unit;
    public int Level;
    public int Seed;
    public string? Day;
    public int Car;
    public bool Overview;
    public int[]? Touches;
    public int Driven = -1;
    public int Frames;
    public bool Passed;
    public long Score;
    public int Streak;
    public long PriorBest;
    public int Stars;
    public int Flips;
    public int Distance;
    public long Time;
    public string? Ghost;
    public long LevelId;
    public int LevelVersion;
}
