using System.Numerics;

namespace Dashway;

/// <summary>The payload keys of the bus's events, each with the type its value has; the names are the events' own.</summary>
public static class EventPayload
{
    /// <summary>"ROTATE" (the flips of the flight so far) and "ROTATE_ADD" (the flips a landing pays; 0 on the roof).</summary>
    public static readonly PayloadKey<short> Flips = new("num");

    /// <summary>"SHOW_TIP": what the tip is ("prop", "r", "f", "r&amp;f").</summary>
    public static readonly PayloadKey<string> TipType = new("type");

    /// <summary>"SHOW_TIP" of a sign ("prop"): the sign's text.</summary>
    public static readonly PayloadKey<string> TipText = new("num");

    /// <summary>"SHOW_TIP" of a flight's turns ("r"): the whole turns.</summary>
    public static readonly PayloadKey<int> TipTurns = new("num");

    /// <summary>"SPEED_UP": the impulse along the car's right axis.</summary>
    public static readonly PayloadKey<float> SpeedUp = new("Speed");

    /// <summary>"SPEED": the velocity the car is given.</summary>
    public static readonly PayloadKey<Vector2> Speed = new("Speed");

    /// <summary>"ADDTIME": the time a time prop adds (its first number).</summary>
    public static readonly PayloadKey<float> AddedTime = new("time");

    /// <summary>"ADDTIME": the prop's kind (0).</summary>
    public static readonly PayloadKey<int> AddTimeType = new("type");

    /// <summary>"GAMESTAR" and "REVIVE": the run's mode.</summary>
    public static readonly PayloadKey<GameMain.GameMode> Mode = new("mode");

    /// <summary>"GAMESTAR" and "REVIVE": the run's unit (zero-based).</summary>
    public static readonly PayloadKey<int> Units = new("units");

    /// <summary>"GAMESTAR" and "REVIVE": the run's level (zero-based).</summary>
    public static readonly PayloadKey<byte> Level = new("level");

    /// <summary>"GRADEBACK": the world rank of the race.</summary>
    public static readonly PayloadKey<int> Rank = new("rank");

    /// <summary>"GRADEBACK": the best time kept, in the records' units.</summary>
    public static readonly PayloadKey<long> BestTime = new("time");

    /// <summary>"GRADEBACK": true when the upload got no rank back (no rank, no time then).</summary>
    public static readonly PayloadKey<bool> Offline = new("offline");
}
