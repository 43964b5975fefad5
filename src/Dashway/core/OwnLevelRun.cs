using Dashway.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Maps;

namespace Dashway.Core;

/// <summary>A player's level ready to play: its registered pieces, how many, the start height and theme.</summary>
public sealed record CustomLevel(string Id, string MapPath, int MapNum, int StartHeight, int Theme);

/// <summary>
/// A run on a player's own level (the editor's playtest, "My levels"): Level play on the pieces the
/// level store registered, with no unit or level of the settings behind them, so no progress, gold or
/// streak of the shipped levels is touched and nothing is sent.
/// </summary>
public class OwnLevelRun(CustomLevel level) : RunMode
{
    public override GameMain.GameMode Mode => GameMain.GameMode.Level;

    /// <summary>The player's level on the track.</summary>
    public CustomLevel Level { get; } = level;

    /// <summary>The level's pieces and a car at its start (the run itself is started by its screen).</summary>
    protected internal override void Lay(GameMain gm)
    {
        gm.MapPath = Level.MapPath;
        LayAgain(gm);
        if (gm.CurrPlayer is not null) gm.Runs.RemovePlayer();
        gm.CurrPlayer = PlayerCtrl.CreatePlayer(false);
    }

    protected internal override void LayAgain(GameMain gm)
    {
        LevelMapCtrl.DestoryMaps();
        LevelMapCtrl.LoadMap();
        LevelMapCtrl.PlayerStartPosY = Level.StartHeight;
    }

    // The editor's own screen shows and ends these runs.
    protected internal override void ShowLines(UI_Playing screen) { }

    protected internal override void Passed(UI_Playing screen) { }

    protected internal override void Crashed(UI_Playing screen) { }

    protected internal override void Again(UI_Playing screen) => screen.Game.Runs.StartCustomLevel(Level);
}
