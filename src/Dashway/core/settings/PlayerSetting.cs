using System.Numerics;
using Dashway.Host.Numerics;

namespace Dashway.Core.Settings;

/// <summary>The cars.</summary>
public sealed class PlayerSetting
{
    /// <summary>Game time scale set when a level is passed (slow motion at the finish).</summary>
    public float PassNum;

    /// <summary>The colour swatches offered in the shop; swatch i goes with each car's <see cref="APlyerCar.CarColor"/>[i].</summary>
    public Color4[] PlayerColors = [];

    /// <summary>One entry per car; the index is the car id.</summary>
    public List<APlyerCar> Players = new();
}

/// <summary>One car.</summary>
public sealed class APlyerCar
{
    /// <summary>Start position of the car, to which (0, start height, 0) is added.</summary>
    public Vector3 Position;

    /// <summary>Mass of the car body.</summary>
    public float mass;

    /// <summary>Drive force while touching the ground.</summary>
    public float MoveForce;

    /// <summary>Linear drag of the car body.</summary>
    public float Drag;

    /// <summary>Angular velocity (degrees per second) added per physics step while the player presses in the air.</summary>
    public float RotateForce;

    /// <summary>Not read.</summary>
    public float RotateAddForce;

    /// <summary>Not read.</summary>
    public int ScoreBase;

    /// <summary>Material paths of the car's colours, indexed by the stored colour choice (GameInfo.LastColor).</summary>
    public string[] CarColor = [];

    /// <summary>Price of the car in gold.</summary>
    public int Shop_Price;

    /// <summary>Picture paths of the car in the shop and the rank lists, one per colour.</summary>
    public string[] Shop_Sprites = [];
}
