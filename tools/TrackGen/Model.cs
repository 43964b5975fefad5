using System.Numerics;

namespace Dashway.TrackGen;

/// <summary>One level as written in a .track file: its mode, unit, level, start height, theme and pieces.</summary>
public sealed class LevelDesc
{
    public required string Mode { get; init; }     // "Level" or "Racing"
    public required int Unit { get; init; }
    public required int Level { get; init; }
    public int StartY { get; set; } = 2;
    public int Theme { get; set; }
    public string Title { get; set; } = "";
    public List<PieceDesc> Pieces { get; } = new();
    public string SourceLine { get; init; } = "";

    public string AssetFolder => $"AllMaps/{Mode}/Units{Unit}/Level{Level}";

    /// <summary>An endless piece ("endless D I in=A out=B"): difficulty <see cref="Unit"/>, piece <see cref="Level"/>, its entry and exit levels.</summary>
    public bool IsEndless => Mode == "Endless";
    public int In { get; init; }
    public int Out { get; init; }

    /// <summary>Where an endless piece's template lives: "AllMaps/Endless/Map{D}/Map{I}".</summary>
    public string EndlessPath => $"AllMaps/Endless/Map{Unit}/Map{Level}";

    /// <summary>The ground height of an endless level: the top of the ground at the entry or exit.</summary>
    public static float LevelHeight(int level) => level * 10 + 5;
}

/// <summary>
/// A unit as written in a .track file ("unit ..."): its idea, its accent theme (and the theme's colour when it
/// is not one of the game's colour themes) and, for a Level unit, its price and pay table.
/// </summary>
public sealed class UnitDesc
{
    public required string Mode { get; init; }
    public required int Unit { get; init; }
    public string Idea { get; set; } = "";
    public int Theme { get; set; }
    public string? Accent { get; set; }
    public int? Price { get; set; }
    public int? Score { get; set; }
    public int? Win { get; set; }
    public int? Gold { get; set; }
    public int? Rotate { get; set; }
}

/// <summary>An endless difficulty as written ("difficulty D grade=N length=N"): the score past which the chain moves on, and its batch length.</summary>
public sealed record DifficultyDesc(int Difficulty, int Grade, int Length);

/// <summary>One piece: a list of operations run left to right from the join point.</summary>
public sealed class PieceDesc
{
    public List<Op> Ops { get; } = new();
    public int Line { get; init; }
}

/// <summary>One operation: a name and its arguments (numbers, or one quoted text).</summary>
public sealed record Op(string Name, float[] Args, string? Text, int Line)
{
    public float Arg(int i, float fallback) => i < Args.Length ? Args[i] : fallback;
    public float Need(int i) => i < Args.Length ? Args[i] : throw new TrackException(Line, $"'{Name}' needs argument {i + 1}.");
}

public sealed class TrackException(int line, string message) : Exception($"line {line}: {message}");

/// <summary>The built geometry of one piece in its own space (x from 0 to Long, absolute y).</summary>
public sealed class PieceModel
{
    public float Long;
    public bool First;
    public bool Last;
    public float EntryY;
    public float ExitY;
    public List<List<Vector2>> Chains { get; } = new();
    public List<PropModel> Props { get; } = new();
    public List<MoverModel> Movers { get; } = new();
}

/// <summary>A trigger prop: a box (centre and size) and what it does.</summary>
public sealed record PropModel(string Name, string Type, Vector2 Center, Vector2 Size, float Num0 = 0, Vector3 Num1 = default, string? Tip = null);

/// <summary>A moving part: a kinematic box (its object at <see cref="Origin"/>, the box at <see cref="BoxOffset"/>) driven by DynamicMapCtrl.</summary>
public sealed class MoverModel
{
    public required string Name;
    public required string Type;          // EMove, ERotate, PingPong, Rotate, EDrop, EMoveAndRotate
    public Vector2 Origin;
    public float StartAngle;
    public Vector2 BoxOffset;
    public Vector2 BoxSize;
    public float BoxAngle;
    public string Dir = "Positive";
    public float MoveSpeed;
    public float RotateSpeed;
    public float Angle;
    public float WaitTime;
    public Vector2 Target;
    public Vector2 Target1;
    public bool IsSpeedUp;
}
