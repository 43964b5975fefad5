namespace Dashway;

// The controller's calls into the Level and Racing maps.
public partial class GameMain
{
    partial void LoadLevelMaps() => LevelMapCtrl.LoadMap();

    partial void RemoveLevelMaps() => LevelMapCtrl.DestoryMaps();

    // The car reads its start height through StartHeights, which reads the map rows.
    partial void SetLevelStartHeight(byte height) => LevelMapCtrl.PlayerStartPosY = height;

    partial void LoadRacingMaps() => RacingMapCtrl.LoadMap();

    partial void RemoveRacingMaps() => RacingMapCtrl.DestoryMaps();

    partial void SetRacingStartHeight(byte height) => RacingMapCtrl.PlayerStartPosY = height;
}
