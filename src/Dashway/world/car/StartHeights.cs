namespace Dashway;

/// <summary>
/// Where a new or reset car starts (each run mode reads its own): the level and racing maps keep the
/// heights the game controller hands them; the endless chain sets the entry height of its start piece. Main thread only.
/// </summary>
public static class StartHeights
{
    /// <summary>The level map's start height (from the level's <c>StarPosY</c>).</summary>
    public static float Level => LevelMapCtrl.PlayerStartPosY;

    /// <summary>The racing map's start height (from the racing level's <c>StarPosY</c>).</summary>
    public static float Racing => RacingMapCtrl.PlayerStartPosY;

    /// <summary>The endless chain's start entry (<c>MapCtrl.StartIn</c>); the car starts at StartIn × 10 + 5.</summary>
    public static int EndlessStartIn;

    internal static void ResetForTests()
    {
        EndlessStartIn = 0;
    }
}
