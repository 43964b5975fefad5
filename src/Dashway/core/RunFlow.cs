using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Dashway.Host.Physics;
using Dashway.Persistence;
using Dashway.World.Car;
using Dashway.World.Extras;
using Dashway.World.Maps;

namespace Dashway.Core;

/// <summary>
/// The run flow, held by the controller (<see cref="GameMain.Runs"/>): a run's start (on the hall's
/// preview, by "GAMESTAR", on a player's own level), its revive, reset in place and stop, the overview
/// decision, the car and the camera at the start, the run's stars and the teaching run a video earned.
/// The run's state stays the controller's (<see cref="GameMain.Run"/>, <see cref="GameMain.CurrUnits"/>,
/// <see cref="GameMain.CurrState"/>, …); what differs by kind of run is the run mode's. Main thread.
/// </summary>
public sealed class RunFlow
{
    private readonly GameMain _gm;

    internal RunFlow(GameMain gm) => this._gm = gm;

    private GameHost Host => _gm.Host;

    private static readonly Vector2 Gravity = new(0f, -9.8f);

    /// <summary>A Level run on the maps and car the hall already placed (the hall's start button).</summary>
    public void StartGame(int units, byte level)
    {
        // The level and car the hall shows are placed again: obstacles that moved and a car that settled
        // in the hall start where the level starts them, so the run is the same however long the hall was open.
        if (_gm.CurrPlayer is { IsDestroyed: false } shown && shown.GetComponent<PlayerCtrl>() is { } car)
        {
            DestroyLevelMaps();
            ShowHallPreview(units, level, car.ID);
        }
        _gm.ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: false);
        _gm.CurrUnits = units;
        _gm.CurrLevel = level;
        _gm.Run = RunModes.Level.Resolve(_gm);
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
        PlayerCtrl.CarRecord.Clear();
        _gm.SendAnalytics("play");
        Host.Time.TimeScale = 1f;
        OverviewDecision(units, level, consultTest: true);
        BeginRun();
        _gm.Run.Placed(_gm);
    }

    /// <summary>
    /// The run's first state is set: its tape begins, and the physics world starts afresh with the bodies
    /// now placed, so the run depends on nothing played before it (a run is played again from its start).
    /// </summary>
    private void BeginRun()
    {
        Host.Physics.Restart();
        RunTape.Begin(_gm.CurrState == GameMain.GameState.Show);
    }

    /// <summary>The run <see cref="PostRunStart(RunMode, int, byte)"/> asked for, taken by the "GAMESTAR" it posted.</summary>
    private RunMode? _nextRun;

    /// <summary>"GAMESTAR": starts the run of the mode, unit and level in the payload (the run asked for, when its value is that mode).</summary>
    public void GameStart(EventMessageArgs? args)
    {
        if (!_gm.PostClosed) _gm.SetBloom(true);
        _gm.ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: true);

        int units = args!.Get(EventPayload.Units);
        byte level = args.Get(EventPayload.Level);
        var mode = args.Get(EventPayload.Mode);
        _gm.CurrUnits = units;
        _gm.CurrLevel = level;
        var asked = _nextRun is { } next && next.Mode == mode ? next : RunModes.For(mode);
        _nextRun = null;
        _gm.Run = asked.Resolve(_gm);
        _gm.Run.Lay(_gm);
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);

        PlayerCtrl.CarRecord.Clear();
        _gm.SendAnalytics("play");
        Host.Time.TimeScale = 1f;
        OverviewDecision(units, level, consultTest: false);
        Host.Physics.Gravity = Gravity;
        BeginRun();
        _gm.Run.Placed(_gm);
    }

    /// <summary>"REVIVE": the run goes on from its start at time scale 1; an Endless score reached so far becomes the new base.</summary>
    public void Revive(EventMessageArgs? args)
    {
        _gm.KeepScoreAsBase();
        _gm.CurrState = GameMain.GameState.Play;
        Host.Time.TimeScale = 1f; // a pass's slow motion must not carry into the replay
        if (!_gm.PostClosed) _gm.SetBloom(true);

        // A teaching run earned since the last start rides along from here.
        _gm.Run = _gm.Run.Resolve(_gm);
        _gm.Run.LayAgain(_gm);

        RemovePlayer();
        _gm.CurrPlayer = PlayerCtrl.CreatePlayer(false);
        PlayerCtrl.CarRecord.Clear();
        RunTape.MarkRevived();
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);

        _gm.MainCamera?.ShowMap(false);
        Host.Physics.Gravity = Gravity;
        _gm.Run.Placed(_gm);
    }

    /// <summary>"RESETGAME": the current level run again from its start, at time scale 1.</summary>
    public void ResetGame(EventMessageArgs? args)
    {
        Host.Time.TimeScale = 1f;
        if (!_gm.PostClosed) _gm.SetBloom(true);
        LevelMapCtrl.DestoryMaps();
        LevelMapCtrl.LoadMap();
        RemovePlayer();
        _gm.CurrPlayer = PlayerCtrl.CreatePlayer(_gm.IsRangeCar);
        RunTape.MarkRevived(); // the level again in place: no longer one run from one start
        Host.Physics.Gravity = Gravity;
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
    }

    /// <summary>"GAMEOVER" and "SUCCESS": the run stops; the screens decide what follows.</summary>
    public void GameOver(EventMessageArgs? args)
    {
        _gm.CurrState = GameMain.GameState.Stop;
        if (!_gm.PostClosed) _gm.SetBloom(false);
    }

    /// <summary>The common reset of a run.</summary>
    private void RunReset(bool clearPath)
    {
        _gm.ClearScore();
        if (clearPath) PlayerCtrl.CarRecord.Clear();
    }

    /// <summary>
    /// The overview plays when forced by <see cref="GameMain.Test"/> (if consulted), or once for any level
    /// past the first four of unit 0 until a level is chosen again; otherwise the run starts at once.
    /// </summary>
    private void OverviewDecision(int units, byte level, bool consultTest)
    {
        bool teachingLevel = units == 0 && level < 4;
        if ((consultTest && _gm.Test) || (!teachingLevel && SeveCtrl.PlayerInfo[GameInfo.IsShowMap] == 0))
        {
            _gm.CurrState = GameMain.GameState.Show;
            _gm.MainCamera?.ShowMap(true);
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, 1);
        }
        else
        {
            _gm.CurrState = GameMain.GameState.Play;
            _gm.MainCamera?.ShowMap(false);
        }
    }

    /// <summary>Posts "GAMESTAR" for the ordinary run of <paramref name="mode"/> on <paramref name="units"/> and <paramref name="level"/>; the caller removed the previous maps.</summary>
    public void PostRunStart(GameMain.GameMode mode, int units, byte level) => PostRunStart(RunModes.For(mode), units, level);

    /// <summary>Posts "GAMESTAR" with <paramref name="run"/>'s value, <paramref name="units"/> and <paramref name="level"/>; the run started is <paramref name="run"/>. The caller removed the previous maps.</summary>
    public void PostRunStart(RunMode run, int units, byte level)
    {
        _nextRun = run;
        EventManager.PostEvent(EventKey.GAMESTAR, RunArgs(run.Mode, units, level));
    }

    /// <summary>The payload of a run's "GAMESTAR" or "REVIVE": its mode, unit and level.</summary>
    public static EventMessageArgs RunArgs(GameMain.GameMode mode, int units, byte level)
    {
        var args = EventMessageArgs.Rent();
        args.Set(EventPayload.Mode, mode).Set(EventPayload.Units, units).Set(EventPayload.Level, level);
        return args;
    }

    /// <summary>Removes the maps of the current mode's run: the level or racing pieces, or the whole endless chain.</summary>
    public void DestroyRunMaps() => _gm.Run.RemoveMaps(_gm);


    /// <summary>The hall's DAILY: an Endless run laid from today's shared seed, with the chosen car (never a random one).</summary>
    public void PostDailyStart() => PostRunStart(new DailyRun(), 0, 0);

    /// <summary>
    /// The hall's live preview of Level <paramref name="units"/>, <paramref name="level"/>: the level's
    /// map, a fresh car at its start and the camera in the hall view raised by the start height. The
    /// unit and level become the current ones, since the map loader reads them. Main thread.
    /// </summary>
    public void ShowHallPreview(int units, byte level, int? carId = null)
    {
        _gm.Run = RunModes.Level;
        _gm.CurrUnits = units;
        _gm.CurrLevel = level;
        _gm.MapPath = string.Format(CultureInfo.InvariantCulture, GameMain.ChallengeMapPath, units, level) + GameMain.AMapPath;
        LevelMapCtrl.LoadMap();
        byte startY = _gm.LevelSetting.Units[units].Levels[level].StarPosY;
        LevelMapCtrl.PlayerStartPosY = startY;
        if (_gm.CurrPlayer is not null) RemovePlayer();
        _gm.CurrPlayer = PlayerCtrl.CreatePlayer(_gm.IsRangeCar, carId);
        CameraToHallView(startY);
        ResetBackdrop();
    }

    /// <summary>Removes the level map's pieces.</summary>
    public void DestroyLevelMaps() => LevelMapCtrl.DestoryMaps();

    /// <summary>
    /// The current level again from its start, in place (no event): state Play, the car back at its
    /// start, time scale 1, the map reloaded, the camera on the car (a map overview in flight ends),
    /// gravity down.
    /// </summary>
    public void RestartLevelInPlace()
    {
        _gm.CurrState = GameMain.GameState.Play;
        _gm.MainCamera?.StopOverview();
        _gm.CurrPlayer?.GetComponent<PlayerCtrl>()?.ResetPosition(null);
        Host.Time.TimeScale = 1f;
        LevelMapCtrl.DestoryMaps();
        LevelMapCtrl.LoadMap();
        RestartStarCount();
        CameraGoToCar();
        Host.Physics.Gravity = Gravity;
        _gm.Run = _gm.Run.Resolve(_gm);
        _gm.Run.Placed(_gm);
    }

    /// <summary>The teaching run a rewarded video earned: a Level run of its level becomes this run, its path driven by a ghost beside the player until that level is passed.</summary>
    public TeachVideoRun? EarnedTeaching { get; private set; }

    /// <summary>The rewarded video was watched: the teaching run of (<paramref name="units"/>, <paramref name="level"/>) rides beside the player in that level's runs.</summary>
    public void KeepTeachGhost(int units, int level, IReadOnlyList<System.Numerics.Vector3> path)
    {
        if (path.Count == 0) return;
        EarnedTeaching = new TeachVideoRun(units, level, new List<System.Numerics.Vector3>(path));
    }

    /// <summary>The level with a teaching ghost was passed: the ghost is not needed any more.</summary>
    public void ForgetTeachGhost(int units, int level)
    {
        if (EarnedTeaching is { } t && t.Fits(units, level)) EarnedTeaching = null;
    }

    /// <summary>The level of the current teaching ghost, if one was earned.</summary>
    public (int Units, int Level)? TeachGhostLevel => EarnedTeaching is { } t ? (t.Units, t.Level) : null;

    /// <summary>The backdrop follows the hall's new preview car from its own start, whatever the last run left.</summary>
    private void ResetBackdrop()
    {
        if (Host.Scene.Find("Backdrop")?.GetComponent<SpaceCtrl>() is { } space) space.GameStart(null);
    }

    /// <summary>The current car removes itself (<c>Die</c>); there is none afterwards.</summary>
    internal void RemovePlayer()
    {
        _gm.CurrPlayer?.GetComponent<PlayerCtrl>()?.Die();
        _gm.CurrPlayer = null;
    }

    /// <summary>The camera to its hall pose looking at the new car, up by <paramref name="startHeight"/>; that becomes its start position.</summary>
    internal void CameraToStartPose(byte startHeight)
    {
        if (_gm.MainCamera is not { } cam) return;
        cam.GoToHall(_gm.CurrPlayer is { IsDestroyed: false } car ? car.Transform : null);
        cam.Transform.Position += new Vector3(0f, startHeight, 0f);
        cam.PosReset();
    }

    /// <summary>The camera in the hall view with no target, up by <paramref name="startHeight"/>; that becomes its start position.</summary>
    private void CameraToHallView(byte startHeight)
    {
        if (_gm.MainCamera is not { } cam) return;
        cam.GoToHall(null);
        cam.Transform.Position += new Vector3(0f, startHeight, 0f);
        cam.PosReset();
    }

    /// <summary>The camera follows the current car from its hall pose.</summary>
    private void CameraGoToCar()
    {
        if (_gm.MainCamera is { } cam && _gm.CurrPlayer is { IsDestroyed: false } car) cam.GoToHall(car.Transform);
    }

    /// <summary>Star props collected since the car was last placed at the start.</summary>
    private int _starNum;

    /// <summary>The number of Star props collected in the current run (main thread).</summary>
    public int GetStarNum() => _starNum;

    /// <summary>"LIGHTSTAR": a Star prop was touched.</summary>
    internal void LightStar(EventMessageArgs? a) => _starNum++;

    /// <summary>"PLAYERISLOAD": a new car stands at the start of a freshly loaded map (a start, a revive, a reset); the count begins again.</summary>
    internal void ResetStarNum(EventMessageArgs? a) => _starNum = 0;

    /// <summary>The level restarts in place without a new car (the playing screen's reset): its stars count again from 0.</summary>
    private void RestartStarCount() => _starNum = 0;

    /// <summary>Lays out <paramref name="level"/> and a car at its start, without starting a run (state Stop).</summary>
    public void ShowCustomLevel(CustomLevel level) => ShowCustomLevel(level, null);

    /// <summary>As <see cref="ShowCustomLevel(CustomLevel)"/>, as the run <paramref name="run"/> (a world level's) when given.</summary>
    private void ShowCustomLevel(CustomLevel level, OwnLevelRun? run)
    {
        _gm.Run = run ?? new OwnLevelRun(level);
        _gm.CurrState = GameMain.GameState.Stop;
        _gm.Run.Lay(_gm);
    }

    /// <summary>
    /// Starts a run on <paramref name="level"/>: a fresh map and car, the car at the start or, when
    /// <paramref name="from"/> is given, standing at that point; the camera follows it as in any run. A world
    /// level plays as its own run mode (<paramref name="run"/>).
    /// </summary>
    public void StartCustomLevel(CustomLevel level, Vector2? from = null, OwnLevelRun? run = null)
    {
        ShowCustomLevel(level, run);
        _gm.ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: true);
        if (!_gm.PostClosed) _gm.SetBloom(true);
        var car = _gm.CurrPlayer;
        var start = car?.Transform.Position ?? Vector3.Zero;
        var shift = Vector3.Zero;
        if (from is { } p && car?.GetComponent<Body2D>() is { } body)
        {
            body.Position = p;
            body.Rotation = 0f;
            car.Transform.Position = new Vector3(p.X, p.Y, 0f);
            shift = new Vector3(p.X - start.X, p.Y - start.Y, 0f);
        }
        if (_gm.MainCamera is { } cam)
        {
            cam.Tiaozheng = false;
            cam.GoToHall(car?.Transform);
            // The hall pose is authored for a start at height 0.
            cam.Transform.Position += new Vector3(0f, level.StartHeight, 0f) + shift;
            cam.PosReset();
        }
        Host.Time.TimeScale = 1f;
        Host.Physics.Gravity = Gravity;
        _gm.CurrState = GameMain.GameState.Play;
        // As any run: the tape and the physics start here, so a world level's run replays from its inputs.
        BeginRun();
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
        _gm.MainCamera?.ShowMap(false);
    }

    /// <summary>Stops a run on the player's level where it is (state Stop, the car left standing).</summary>
    public void StopCustomLevel()
    {
        _gm.CurrState = GameMain.GameState.Stop;
        Host.Time.TimeScale = 1f;
    }

    /// <summary>Takes the player's level off the track: its pieces and the car go.</summary>
    public void LeaveCustomLevel()
    {
        _gm.Run = RunModes.Level;
        _gm.CurrState = GameMain.GameState.Stop;
        LevelMapCtrl.DestoryMaps();
        if (_gm.CurrPlayer is not null) RemovePlayer();
        Host.Time.TimeScale = 1f;
    }
}
