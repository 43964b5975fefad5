namespace Dashway.Core.Settings;

/// <summary>The Level mode's units; the list index is the unit index (<see cref="GameMain.CurrUnits"/>).</summary>
public sealed class LevelSetting
{
    public List<AUnits> Units = new();
}

/// <summary>One unit of the Level mode.</summary>
public sealed class AUnits
{
    /// <summary>Points per rotation in this unit.</summary>
    public int BasicScore;

    /// <summary>Points per level of the current winning streak, added when a level is passed.</summary>
    public int WinScore;

    /// <summary>Bonus points of the pass score.</summary>
    public int NewScore;

    /// <summary>Gold for passing a level.</summary>
    public int BasicGold;

    /// <summary>Gold per rotation, added when a level is passed.</summary>
    public int RotateGold;

    /// <summary>Path of the unit's picture in the level choice.</summary>
    public string jieMian = "";

    /// <summary>Gold needed to unlock the unit; −1 keeps the list item's own price.</summary>
    public int shouldScore;

    /// <summary>The unit's levels; the index is the level index (<see cref="GameMain.CurrLevel"/>).</summary>
    public List<ALevelMap> Levels = new();
}

/// <summary>One level of the Level or Racing mode.</summary>
public sealed class ALevelMap
{
    /// <summary>Number of map pieces; pieces 0 to MapNum − 1 are loaded.</summary>
    public byte MapNum;

    /// <summary>Start height of the car in world units; the camera is raised by the same amount.</summary>
    public byte StarPosY;
}
