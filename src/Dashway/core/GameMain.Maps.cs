namespace Dashway;

// The controller's calls into the Level and Racing maps.
public partial class GameMain
{
    partial void LoadLevelMaps()
    {
        LevelMapCtrl.LoadMap();
        SettleMemory();
    }

    partial void RemoveLevelMaps() => LevelMapCtrl.DestoryMaps();

    // The car reads its start height through StartHeights, which reads the map rows.
    partial void SetLevelStartHeight(byte height) => LevelMapCtrl.PlayerStartPosY = height;

    partial void LoadRacingMaps()
    {
        RacingMapCtrl.LoadMap();
        SettleMemory();
    }

    partial void RemoveRacingMaps() => RacingMapCtrl.DestoryMaps();

    partial void SetRacingStartHeight(byte height) => RacingMapCtrl.PlayerStartPosY = height;

    /// <summary>
    /// A run's pieces were just built, before its first frame: what the last run left behind is
    /// collected now (a millisecond or two on the game's small heap) instead of piling up over replays
    /// until the collector's first budget, tens of megabytes on a machine with a large cache, runs out.
    /// </summary>
    private static void SettleMemory() => GC.Collect();
}
