namespace Dashway.World.Editor;

/// <summary>The ground shapes a player's level is built from, left to right.</summary>
public enum GroundKind
{
    /// <summary>Level ground, <c>Length</c> long.</summary>
    Flat,
    /// <summary>An eased rise (or fall) of <c>Rise</c> over <c>Length</c>.</summary>
    Slope,
    /// <summary>A ramp steepening to its lip: the take-off of a jump.</summary>
    Ramp,
    /// <summary>Steep first, flat at the end: a landing going down by −<c>Rise</c>.</summary>
    Landing,
    /// <summary>A cliff: the ground goes on <c>Rise</c> lower (or higher) at once.</summary>
    Step,
    /// <summary>No ground for <c>Length</c>, walls down both sides and a deadly zone below; the far side is <c>Rise</c> higher.</summary>
    Gap,
}

/// <summary>The props and moving parts a player places freely on a level.</summary>
public enum ItemKind
{
    SpeedPad,
    Star,
    Tip,
    Finish,
    /// <summary>A platform that rises when touched (EMove).</summary>
    Lift,
    /// <summary>A platform that slides when touched, eased (EMove).</summary>
    Slide,
    /// <summary>A bridge that drops once touched (EDrop).</summary>
    Drop,
    /// <summary>A plank hinged at its left end that tilts up when touched (ERotate).</summary>
    Tilt,
    /// <summary>A plank that slides and tilts together when touched (EMoveAndRotate).</summary>
    Swoop,
    /// <summary>A block swinging between two points (PingPong).</summary>
    Swing,
    /// <summary>A bar turning for ever about its centre (Rotate).</summary>
    Spinner,
}

/// <summary>One ground shape: it starts where the one before it ended.</summary>
public sealed class GroundSegment
{
    public GroundKind Kind;
    public float Length;
    public float Rise;

    public GroundSegment Clone() => (GroundSegment)MemberwiseClone();
}

/// <summary>
/// One prop or moving part at (<c>X</c>, <c>Y</c>) in world metres. <c>Size</c> is its main length (a pad's
/// length, a platform's width, a bar's length); <c>Amount</c> its second number (a pad's push, a lift's rise, a
/// tilt's angle, a swing's travel up, a spinner's degrees per second).
/// </summary>
public sealed class LevelItem
{
    public ItemKind Kind;
    public float X;
    public float Y;
    public float Size;
    public float Amount;
    public string Text = "";

    public LevelItem Clone() => (LevelItem)MemberwiseClone();
}

/// <summary>
/// A level the player builds in the editor: a name, the car's start height (the ground's height at the
/// start), the accent colour theme, the ground shapes and the items on it. Saved as "level.json" in its
/// folder beside the map pieces written from it.
/// </summary>
public sealed class MyLevel
{
    /// <summary>No part of a level may lie past this x.</summary>
    public const float MaxX = 320f;

    public const int MaxNameLength = 40;
    public const int MaxStartHeight = 30;
    public const int MaxSegments = 200;
    public const int MaxItems = 200;
    public const int MaxTipLength = 60;

    public string Name = "My level";
    public int StartHeight = 4;
    public int Theme;
    public List<GroundSegment> Ground = new();
    public List<LevelItem> Items = new();

    public MyLevel Clone() => new()
    {
        Name = Name,
        StartHeight = StartHeight,
        Theme = Theme,
        Ground = Ground.Select(g => g.Clone()).ToList(),
        Items = Items.Select(i => i.Clone()).ToList(),
    };

    /// <summary>A level to start from: flat ground, a finish and the run-out after it.</summary>
    public static MyLevel Starter(string name) => new()
    {
        Name = name,
        Ground = { new GroundSegment { Kind = GroundKind.Flat, Length = 60f } },
        Items = { new LevelItem { Kind = ItemKind.Finish, X = 36f, Y = 4f } },
    };

    /// <summary>The size and amount a freshly placed item of this kind gets.</summary>
    public static (float Size, float Amount) Defaults(ItemKind kind) => kind switch
    {
        ItemKind.SpeedPad => (8f, 0.5f),
        ItemKind.Lift => (8f, 3f),
        ItemKind.Slide => (8f, 4f),
        ItemKind.Drop => (8f, 0f),
        ItemKind.Tilt => (8f, 30f),
        ItemKind.Swoop => (8f, 25f),
        ItemKind.Swing => (1f, 3f),
        ItemKind.Spinner => (6f, 90f),
        _ => (0f, 0f),
    };

    /// <summary>The length and rise a freshly placed ground shape of this kind gets.</summary>
    public static (float Length, float Rise) Defaults(GroundKind kind) => kind switch
    {
        GroundKind.Flat => (20f, 0f),
        GroundKind.Slope => (16f, 3f),
        GroundKind.Ramp => (8f, 1.4f),
        GroundKind.Landing => (18f, -3f),
        GroundKind.Step => (0f, -3f),
        GroundKind.Gap => (9f, -3f),
        _ => (10f, 0f),
    };
}
