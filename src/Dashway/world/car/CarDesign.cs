using System.Numerics;
using Dashway.Core.Settings;

namespace Dashway.World.Car;

/// <summary>
/// The shape and feel of one car model: its side profile (hull, cabin, an optional wing), wheels,
/// collision boxes and the spin handling its template gives <see cref="PlayerCtrl"/>. Mass, drag,
/// drive force and spin rate come from <see cref="PlayerSetting"/>. Coordinates are the car's own,
/// in metres: x forward, y up, the origin on the axle line between the wheels.
/// </summary>
public sealed class CarDesign
{
    public required string Name { get; init; }

    /// <summary>Side profile of the body, counter-clockwise.</summary>
    public required Vector2[] Hull { get; init; }

    /// <summary>Side profile of the cabin, counter-clockwise.</summary>
    public required Vector2[] Cabin { get; init; }

    /// <summary>An optional spoiler or roof rack.</summary>
    public Vector2[]? Wing { get; init; }

    public required float WheelRadius { get; init; }

    /// <summary>Rear and front wheel centres.</summary>
    public required Vector2 RearWheel { get; init; }
    public required Vector2 FrontWheel { get; init; }

    /// <summary>Collision box of the body (centre, size); it is the collider that finishes a level.</summary>
    public required Vector2 HullBoxCenter { get; init; }
    public required Vector2 HullBoxSize { get; init; }

    /// <summary>Collision box of the cabin (centre, size).</summary>
    public required Vector2 CabinBoxCenter { get; init; }
    public required Vector2 CabinBoxSize { get; init; }

    /// <summary>Spin input stops adding below this angular speed (°/s): where the spin tops out.</summary>
    public required float RotateMeMax { get; init; }

    /// <summary>After a release the spin decays by <see cref="ReleaseDamping"/> per step until it is below this (°/s).</summary>
    public required float ReleaseFloor { get; init; }

    /// <summary>Factor applied to the angular velocity per step after a release.</summary>
    public required float ReleaseDamping { get; init; }

    /// <summary>Body width along z, for the meshes.</summary>
    public float Depth { get; init; } = 1.1f;

    /// <summary>Car length, front to back of the hull.</summary>
    public float Length
    {
        get
        {
            float min = float.MaxValue, max = float.MinValue;
            foreach (var p in Hull)
            {
                min = MathF.Min(min, p.X);
                max = MathF.Max(max, p.X);
            }
            return max - min;
        }
    }
}
