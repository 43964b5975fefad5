using System.Numerics;
using Dashway.Host;

namespace Dashway;

/// <summary>A player's level ready to play: its registered pieces, how many, the start height and theme.</summary>
public sealed record CustomLevel(string Id, string MapPath, int MapNum, int StartHeight, int Theme);
// Runs on a player's own level (the editor's playtest and "My levels"): Level mode on pieces the
// level store registered, with no unit or level of the settings behind them, so no progress, gold or
// streak of the shipped levels is touched.
public partial class GameMain
{
    private MyLevelStore? _myLevels;

    /// <summary>The player's own levels in the data folder.</summary>
    public MyLevelStore MyLevels => _myLevels ??= new MyLevelStore(Host, GameSetting.MapColor.Count);

    /// <summary>The player's level on the track, or null for the shipped levels.</summary>
    public CustomLevel? Custom => Run is OwnLevelRun own ? own.Level : null;

    /// <summary>Lays out <paramref name="level"/> and a car at its start, without starting a run (state Stop).</summary>
    public void ShowCustomLevel(CustomLevel level) => ShowCustomLevel(level, null);

    /// <summary>As <see cref="ShowCustomLevel(CustomLevel)"/>, as the run <paramref name="run"/> (a world level's) when given.</summary>
    private void ShowCustomLevel(CustomLevel level, OwnLevelRun? run)
    {
        Run = run ?? new OwnLevelRun(level);
        CurrState = GameState.Stop;
        Run.Lay(this);
    }

    /// <summary>
    /// Starts a run on <paramref name="level"/>: a fresh map and car, the car at the start or, when
    /// <paramref name="from"/> is given, standing at that point; the camera follows it as in any run. A world
    /// level plays as its own run mode (<paramref name="run"/>).
    /// </summary>
    public void StartCustomLevel(CustomLevel level, Vector2? from = null, OwnLevelRun? run = null)
    {
        ShowCustomLevel(level, run);
        ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: true);
        if (!PostClosed) SetBloom(true);
        var car = CurrPlayer;
        var start = car?.Transform.Position ?? Vector3.Zero;
        var shift = Vector3.Zero;
        if (from is { } p && car?.GetComponent<Body2D>() is { } body)
        {
            body.Position = p;
            body.Rotation = 0f;
            car.Transform.Position = new Vector3(p.X, p.Y, 0f);
            shift = new Vector3(p.X - start.X, p.Y - start.Y, 0f);
        }
        if (MainCamera is { } cam)
        {
            cam.Tiaozheng = false;
            cam.GoToHall(car?.Transform);
            // The hall pose is authored for a start at height 0.
            cam.Transform.Position += new Vector3(0f, level.StartHeight, 0f) + shift;
            cam.PosReset();
        }
        Host.Time.TimeScale = 1f;
        Host.Physics.Gravity = Gravity;
        CurrState = GameState.Play;
        // As any run: the tape and the physics start here, so a world level's run replays from its inputs.
        BeginRun();
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
        MainCamera?.ShowMap(false);
    }

    /// <summary>Stops a run on the player's level where it is (state Stop, the car left standing).</summary>
    public void StopCustomLevel()
    {
        CurrState = GameState.Stop;
        Host.Time.TimeScale = 1f;
    }

    /// <summary>Takes the player's level off the track: its pieces and the car go.</summary>
    public void LeaveCustomLevel()
    {
        Run = RunModes.Level;
        CurrState = GameState.Stop;
        LevelMapCtrl.DestoryMaps();
        if (CurrPlayer is not null) RemovePlayer();
        Host.Time.TimeScale = 1f;
    }
}
