using System.Globalization;
using System.Numerics;
using Dashway.Host;
using TernBasic.Common;

namespace Dashway;

public partial class GameMain
{
    private static readonly Vector2 Gravity = new(0f, -9.8f);

    /// <summary>A Level run on the maps and car the hall already placed (the hall's start button).</summary>
    public void StartGame(int units, byte level)
    {
        // The level and car the hall shows are placed again: obstacles that moved and a car that settled
        // in the hall start where the level starts them, so the run is the same however long the hall was open.
        if (CurrPlayer is { IsDestroyed: false } shown && shown.GetComponent<PlayerCtrl>() is { } car)
        {
            DestroyLevelMaps();
            ShowHallPreview(units, level, car.ID);
        }
        ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: false);
        CurrUnits = units;
        CurrLevel = level;
        Run = RunModes.Level.Resolve(this);
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
        PlayerCtrl.CarRecord.Clear();
        SendAnalytics("play");
        Host.Time.TimeScale = 1f;
        OverviewDecision(units, level, consultTest: true);
        BeginRun();
        Run.Placed(this);
    }

    /// <summary>
    /// The run's first state is set: its tape begins, and the physics world starts afresh with the bodies
    /// now placed, so the run depends on nothing played before it (a run is played again from its start).
    /// </summary>
    private void BeginRun()
    {
        Host.Physics.Restart();
        RunTape.Begin(CurrState == GameState.Show);
    }

    /// <summary>The run <see cref="PostRunStart(RunMode, int, byte)"/> asked for, taken by the "GAMESTAR" it posted.</summary>
    private RunMode? nextRun;

    /// <summary>"GAMESTAR": starts the run of the mode, unit and level in the payload (the run asked for, when its value is that mode).</summary>
    public void GameStart(EventMessageArgs? args)
    {
        if (!PostClosed) SetBloom(true);
        ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: true);

        int units = (int)args!.GetMessage("units")!;
        byte level = (byte)args.GetMessage("level")!;
        var mode = (GameMode)args.GetMessage("mode")!;
        CurrUnits = units;
        CurrLevel = level;
        var asked = nextRun is { } next && next.Mode == mode ? next : RunModes.For(mode);
        nextRun = null;
        Run = asked.Resolve(this);
        Run.Lay(this);
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);

        PlayerCtrl.CarRecord.Clear();
        SendAnalytics("play");
        Host.Time.TimeScale = 1f;
        OverviewDecision(units, level, consultTest: false);
        Host.Physics.Gravity = Gravity;
        BeginRun();
        Run.Placed(this);
    }

    /// <summary>"REVIVE": the run goes on from its start at time scale 1; an Endless score reached so far becomes the new base.</summary>
    public void Revive(EventMessageArgs? args)
    {
        lastGrade = CurrGrade;
        RotateGrade = 0;
        MaxDis = 0f;
        CurrState = GameState.Play;
        Host.Time.TimeScale = 1f; // a pass's slow motion must not carry into the replay
        if (!PostClosed) SetBloom(true);

        // A teaching run earned since the last start rides along from here.
        Run = Run.Resolve(this);
        Run.LayAgain(this);

        RemovePlayer();
        CurrPlayer = PlayerCtrl.CreatePlayer(false);
        PlayerCtrl.CarRecord.Clear();
        RunTape.MarkRevived();
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);

        MainCamera?.ShowMap(false);
        Host.Physics.Gravity = Gravity;
        Run.Placed(this);
    }

    /// <summary>"RESETGAME": the current level run again from its start, at time scale 1.</summary>
    public void ResetGame(EventMessageArgs? args)
    {
        Host.Time.TimeScale = 1f;
        if (!PostClosed) SetBloom(true);
        LevelMapCtrl.DestoryMaps();
        LevelMapCtrl.LoadMap();
        RemovePlayer();
        CurrPlayer = PlayerCtrl.CreatePlayer(IsRangeCar);
        RunTape.MarkRevived(); // the level again in place: no longer one run from one start
        Host.Physics.Gravity = Gravity;
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
    }

    /// <summary>"GAMEOVER" and "SUCCESS": the run stops; the screens decide what follows.</summary>
    public void GameOver(EventMessageArgs? args)
    {
        CurrState = GameState.Stop;
        if (!PostClosed) SetBloom(false);
    }

    /// <summary>Sets the map material's "_GlowColor" and "_Color" to colour theme <paramref name="i"/>.</summary>
    public void ChangeColor(int i)
    {
        var colors = GameSetting.MapColor;
        if ((uint)i >= (uint)colors.Count)
        {
            Host.Log.Error($"GameSetting.json: MapColor has no theme {i}.");
            return;
        }
        MapMaterial?.SetColor("_GlowColor", colors[i]);
        MapMaterial?.SetColor("_Color", colors[i]);
    }

    /// <summary>Opens the hall screen and its music (the argument is not read).</summary>
    public void OpenHall(EventMessageArgs? a)
    {
        CreateHallScreen();
        PlayBackMusic(HallMusic);
        // Back in the hall is a break in play: the timed interstitial may come now.
        ADLoad();
        // A best sent from the run's result is on the service by now (the result panel was read first):
        // the rank screen opened from this hall shows it.
        if (rankListsStale)
        {
            rankListsStale = false;
            GetRank();
        }
    }

    /// <summary>Destroys the hall screen if it is open.</summary>
    public void CloseHall()
    {
        if (hall is null) return;
        Host.Scene.Destroy(hall);
        hall = null;
    }

    /// <summary>Plays a sound effect by name when the sound switch is on.</summary>
    public void PlaySoundByName(string name)
    {
        if (SeveCtrl.PlayerInfo[GameInfo.Music] == 0) return;
        AudioMgr?.Play(string.Format(CultureInfo.InvariantCulture, AudioPath, name), false, PlayType.OnlyOne, AudioType.effect, true);
    }

    /// <summary>Plays a vibration pattern when the switch is on and a run is being played.</summary>
    public void Shake(string type)
    {
        if (SeveCtrl.PlayerInfo[GameInfo.Shake] == 0 || CurrState != GameState.Play) return;
        Host.Haptics.Play(type);
    }

    /// <summary>The common reset of a run.</summary>
    private void RunReset(bool clearPath)
    {
        MaxDis = 0f;
        CurrGrade = 0;
        lastGrade = 0;
        RotateGrade = 0;
        if (clearPath) PlayerCtrl.CarRecord.Clear();
    }

    /// <summary>
    /// The overview plays when forced by <see cref="Test"/> (if consulted), or once for any level
    /// past the first four of unit 0 until a level is chosen again; otherwise the run starts at once.
    /// </summary>
    private void OverviewDecision(int units, byte level, bool consultTest)
    {
        bool teachingLevel = units == 0 && level < 4;
        if ((consultTest && Test) || (!teachingLevel && SeveCtrl.PlayerInfo[GameInfo.IsShowMap] == 0))
        {
            CurrState = GameState.Show;
            MainCamera?.ShowMap(true);
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, 1);
        }
        else
        {
            CurrState = GameState.Play;
            MainCamera?.ShowMap(false);
        }
    }
}
