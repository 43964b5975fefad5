namespace Dashway;

/// <summary>
/// Where a new or reset car starts, by mode. The level and racing map loaders set their heights when
/// the game controller hands them the level's start height; the endless chain sets the entry height
/// of its start piece. Main thread only.
/// </summary>
public static class StartHeights
{
    /// <summary>The level map's start height (from the level's <c>StarPosY</c>).</summary>
    public static float Level;

    /// <summary>The racing map's start height (from the racing level's <c>StarPosY</c>).</summary>
    public static float Racing;

    /// <summary>The endless chain's start entry (<c>MapCtrl.StartIn</c>); the car starts at StartIn × 10 + 5.</summary>
    public static int EndlessStartIn;

    /// <summary>The start height of a car in <paramref name="mode"/>.</summary>
    public static float For(GameMain.GameMode mode) => mode switch
    {
        GameMain.GameMode.Racing => Racing,
        GameMain.GameMode.Level => Level,
        GameMain.GameMode.Endless => EndlessStartIn * 10 + 5,
        _ => 0f,
    };

    internal static void ResetForTests()
    {
        Level = 0f;
        Racing = 0f;
        EndlessStartIn = 0;
    }
}
