namespace Dashway;

// The controller's calls into the Level and Racing maps.
public partial class GameMain
{
    partial void LoadLevelMaps() => LevelMapCtrl.LoadMap();

    partial void RemoveLevelMaps() => LevelMapCtrl.DestoryMaps();

    // The car reads its start height from StartHeights; the map row keeps its own copy.
    partial void SetLevelStartHeight(byte height) => LevelMapCtrl.PlayerStartPosY = StartHeights.Level = height;

    partial void LoadRacingMaps() => RacingMapCtrl.LoadMap();

    partial void RemoveRacingMaps() => RacingMapCtrl.DestoryMaps();

    partial void SetRacingStartHeight(byte height) => RacingMapCtrl.PlayerStartPosY = StartHeights.Racing = height;
}
