using TernBasic.Common;

namespace Dashway;

/// <summary>
/// The game's process-wide state in one place. A game lives in statics beside its host (the bus, the
/// save tables, the controller, the map rows, the singletons); <see cref="ResetAll"/> puts every one
/// back as a fresh process has it, so a second game in the same process (a simulation after another,
/// a test after another) starts clean. A static that is left alone on purpose carries
/// <see cref="KeptAcrossGamesAttribute"/>; a test fails on any other mutable static this misses.
/// Main thread, between games (no host of the old game may run afterwards).
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        // The bus and the controller.
        EventManager.ResetForTests();
        GameMain.ResetForTests();
        SeveCtrl.ResetForTests();
        CameraCtrl.ResetForTests();
        LanguageCtrl.ResetForTests();
        UI_ChangeName.ResetForTests();

        // The framework's singletons and tickers, through its own entry point.
        TernStatics.ResetAll();
        HouseAds.ResetForTests();

        // Analytics.
        InformationCollection.ICMgr.ResetForTests();
        IC.IcZuv.IcZuvMessage.ResetForTests();

        // The world's rows: a disposed host's pieces and paths must not reach the next game.
        LevelMapCtrl.ResetForTests();
        RacingMapCtrl.ResetForTests();
        MapCtrl.ResetForTests();
        StartHeights.ResetForTests();
        PlayerCtrl.CarRecord = new(1024);
        GhostPlayerCtrl.ResetForTests();
        RunTape.ResetForTests();
    }
}
