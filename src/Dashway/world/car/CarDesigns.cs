/*
 * Holds a fixed table of car shapes and spin values, and a lookup that turns an id into one of its
 * entries. For wraps ids in both directions: with five entries, 7 gives index 2 (Tank) and -1
 * gives index 4 (Drifter), the second modulo being needed because C# keeps the minus sign of a
 * remainder. CarMeshes builds its slabs and wheels from a design, while CarTemplates takes the
 * colliders, wheel positions and spin limits from it.
 */
namespace Dashway.World.Car;

/// <summary>
/// The car models, by car id. Each has a character: Comet all-round, Flea light and twitchy, Tank heavy
/// and stable, Bolt fast but hard to spin, Drifter a slow spinner that flips in big arcs.
/// </summary>
public static class CarDesigns
{
    /// <summary>
    /// The position in this array is the id that For takes, so reordering or inserting gives
    /// existing ids another car, and a longer array also moves the point where ids wrap. Each hull
    /// must reach both sides of x = 0: CarMeshes.Clip cuts it there, and an empty half would give
    /// its broken piece a NaN centre from a division by zero points.
    /// </summary>
    public static readonly CarDesign[] All =
    [
        new CarDesign
        {
            // The hull box spans y from -0.04 to 0.56 while the wheels reach down to -0.38, so on
            // level ground the car rests on its frictionless wheel circles. PlayerCtrl tests 420
            // before it adds spin, so the last addition can pass it. Released at 420 with nothing
            // else acting, the spin takes 26 steps of 0.9 to drop below 30: about 30.2 after 25,
            // 27.1 after 26.
            Name = "Comet",
            Hull = [new(-1.5f, -0.05f), new(1.5f, -0.05f), new(1.58f, 0.3f), new(1.0f, 0.5f), new(-1.3f, 0.58f), new(-1.55f, 0.35f)],
            Cabin = [new(-0.85f, 0.52f), new(0.75f, 0.48f), new(0.2f, 0.95f), new(-0.55f, 0.98f)],
            WheelRadius = 0.38f, RearWheel = new(-0.95f, 0f), FrontWheel = new(0.95f, 0f),
            HullBoxCenter = new(0f, 0.26f), HullBoxSize = new(3.0f, 0.6f),
            CabinBoxCenter = new(-0.1f, 0.74f), CabinBoxSize = new(1.3f, 0.42f),
            RotateMeMax = 420f, ReleaseFloor = 30f, ReleaseDamping = 0.9f,
        },
        new CarDesign
        {
            Name = "Flea",
            Hull = [new(-1.15f, 0.05f), new(1.2f, 0.05f), new(1.25f, 0.35f), new(0.6f, 0.55f), new(-1.1f, 0.55f)],
            Cabin = [new(-0.7f, 0.53f), new(0.35f, 0.53f), new(0.1f, 1.0f), new(-0.6f, 1.0f)],
            WheelRadius = 0.5f, RearWheel = new(-0.8f, 0f), FrontWheel = new(0.8f, 0f),
            HullBoxCenter = new(0.02f, 0.3f), HullBoxSize = new(2.35f, 0.5f),
            CabinBoxCenter = new(-0.2f, 0.77f), CabinBoxSize = new(0.9f, 0.46f),
            RotateMeMax = 480f, ReleaseFloor = 40f, ReleaseDamping = 0.85f,
            Depth = 1.0f,
        },
        new CarDesign
        {
            Name = "Tank",
            Hull = [new(-1.65f, -0.05f), new(1.65f, -0.05f), new(1.7f, 0.6f), new(-1.7f, 0.62f)],
            Cabin = [new(0.1f, 0.6f), new(1.45f, 0.6f), new(1.3f, 1.25f), new(0.15f, 1.25f)],
            Wing = [new(-1.55f, 0.6f), new(-0.1f, 0.6f), new(-0.1f, 0.8f), new(-1.55f, 0.8f)],
            WheelRadius = 0.45f, RearWheel = new(-1.15f, 0f), FrontWheel = new(1.15f, 0f),
            HullBoxCenter = new(0f, 0.28f), HullBoxSize = new(3.35f, 0.66f),
            CabinBoxCenter = new(0.78f, 0.92f), CabinBoxSize = new(1.3f, 0.64f),
            RotateMeMax = 360f, ReleaseFloor = 25f, ReleaseDamping = 0.88f,
            Depth = 1.3f,
        },
        new CarDesign
        {
            Name = "Bolt",
            Hull = [new(-1.7f, -0.05f), new(1.75f, -0.05f), new(1.8f, 0.12f), new(0.9f, 0.35f), new(-1.5f, 0.42f), new(-1.7f, 0.3f)],
            Cabin = [new(-0.6f, 0.38f), new(0.55f, 0.35f), new(0.1f, 0.68f), new(-0.4f, 0.7f)],
            Wing = [new(-1.75f, 0.4f), new(-1.4f, 0.4f), new(-1.45f, 0.72f), new(-1.85f, 0.72f)],
            WheelRadius = 0.33f, RearWheel = new(-1.2f, 0f), FrontWheel = new(1.2f, 0f),
            HullBoxCenter = new(0.02f, 0.18f), HullBoxSize = new(3.45f, 0.42f),
            CabinBoxCenter = new(-0.05f, 0.52f), CabinBoxSize = new(1.0f, 0.3f),
            RotateMeMax = 330f, ReleaseFloor = 20f, ReleaseDamping = 0.92f,
        },
        new CarDesign
        {
            Name = "Drifter",
            Hull = [new(-1.6f, -0.05f), new(1.6f, -0.05f), new(1.65f, 0.35f), new(1.0f, 0.55f), new(-1.6f, 0.6f)],
            Cabin = [new(-1.5f, 0.57f), new(0.75f, 0.53f), new(0.35f, 1.05f), new(-1.45f, 1.05f)],
            WheelRadius = 0.4f, RearWheel = new(-1.05f, 0f), FrontWheel = new(1.05f, 0f),
            HullBoxCenter = new(0f, 0.27f), HullBoxSize = new(3.2f, 0.62f),
            CabinBoxCenter = new(-0.4f, 0.8f), CabinBoxSize = new(2.0f, 0.48f),
            RotateMeMax = 300f, ReleaseFloor = 15f, ReleaseDamping = 0.95f,
            Depth = 1.2f,
        },
    ];

    /// <summary>The model of car <paramref name="id"/>; ids past the list reuse the models in turn.</summary>
    public static CarDesign For(int id) => All[((id % All.Length) + All.Length) % All.Length];
}
