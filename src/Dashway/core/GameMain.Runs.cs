using System.Globalization;
using System.Numerics;
using Dashway.Host;

namespace Dashway;

public partial class GameMain
{
    private static readonly Vector2 Gravity = new(0f, -9.8f);

    /// <summary>A Level run on the maps and car the hall already placed (the hall's start button).</summary>
    public void StartGame(int units, byte level)
    {
        ChangeColor(SeveCtrl.PlayerInfo[GameInfo.LastTheme]);
        RunReset(clearPath: false);
        CurrUnits = units;
        CurrLevel = level;
        CurrMode = GameMode.Level;
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
        ClearCarRecord();
        SendAnalytics("play");
        Host.Time.TimeScale = 1f;
        OverviewDecision(units, level, consultTest: true);
    }

    /// <summary>"GAMESTAR": starts the run of the mode, unit and level in the payload.</summary>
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
        CurrMode = mode;

        switch (mode)
        {
            case GameMode.Racing: StartRacing(); break;
            case GameMode.Level: StartLevel(); break;
            case GameMode.Endless: StartEndless(); break;
        }

        ClearCarRecord();
        SendAnalytics("play");
        Host.Time.TimeScale = 1f;
        OverviewDecision(units, level, consultTest: false);
        Host.Physics.Gravity = Gravity;
    }

    private void StartEndless()
    {
        SetEndlessDifficulty(0);
        MapPath = string.Format(CultureInfo.InvariantCulture, EndLessMapPath, 0) + AMapPath;
        LoadEndlessStart(0);
        if (CurrPlayer is not null) RemovePlayer();
        CreatePlayer(IsRangeCar);
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
    }

    private void StartLevel()
    {
        MapPath = string.Format(CultureInfo.InvariantCulture, ChallengeMapPath, CurrUnits, CurrLevel) + AMapPath;
        LoadLevelMaps();
        byte startY = LevelSetting.Units[CurrUnits].Levels[CurrLevel].StarPosY;
        SetLevelStartHeight(startY);
        RemovePlayer();
        CreatePlayer(IsRangeCar);
        CameraToStartPose(startY);
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
    }

    private void StartRacing()
    {
        MapPath = string.Format(CultureInfo.InvariantCulture, RacingMapPath, CurrUnits, CurrLevel) + AMapPath;
        LoadRacingMaps();
        SetRacingStartHeight(RacingSetting.Racing[CurrUnits].Levels[CurrLevel].StarPosY);
        RemovePlayer();
        CreatePlayer(IsRangeCar);
        CreateGhostPlayer();
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);
    }

    /// <summary>"REVIVE": the run goes on from its start; an Endless score reached so far becomes the new base.</summary>
    public void Revive(EventMessageArgs? args)
    {
        lastGrade = CurrGrade;
        RotateGrade = 0;
        MaxDis = 0f;
        CurrState = GameState.Play;
        if (!PostClosed) SetBloom(true);

        switch (CurrMode)
        {
            case GameMode.Racing:
                RemoveRacingMaps();
                LoadRacingMaps();
                CreateGhostPlayer();
                SetRacingStartHeight(RacingSetting.Racing[CurrUnits].Levels[CurrLevel].StarPosY);
                break;
            case GameMode.Level:
                RemoveLevelMaps();
                LoadLevelMaps();
                SetLevelStartHeight(LevelSetting.Units[CurrUnits].Levels[CurrLevel].StarPosY);
                break;
            case GameMode.Endless:
                ReloadEndlessFromLastPiece();
                break;
        }

        RemovePlayer();
        CreatePlayer(false);
        ClearCarRecord();
        EventManager.PostEvent(EventKey.PLAYERISLOAD, null);

        CameraShowMap(false);
        Host.Physics.Gravity = Gravity;
    }

    /// <summary>"RESETGAME": the current level run again from its start.</summary>
    public void ResetGame(EventMessageArgs? args)
    {
        if (!PostClosed) SetBloom(true);
        RemoveLevelMaps();
        LoadLevelMaps();
        RemovePlayer();
        CreatePlayer(IsRangeCar);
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
        SetMapMaterialColor("_GlowColor", colors[i]);
        SetMapMaterialColor("_Color", colors[i]);
    }

    /// <summary>Opens the hall screen and its music (the argument is not read).</summary>
    public void OpenHall(EventMessageArgs? a)
    {
        CreateHallScreen();
        PlayBackMusic(HallMusic);
    }

    /// <summary>Destroys the hall screen if it is open.</summary>
    public void CloseHall()
    {
        if (hall is null) return;
        Host.Scene.Destroy(hall);
        hall = null;
    }

    /// <summary>Creates the Racing ghost car for the current unit and level from the stored records.</summary>
    public void CreateGhostPlayer() => CreateGhostFromRecords();

    /// <summary>Plays a sound effect by name when the sound switch is on.</summary>
    public void PlaySoundByName(string name)
    {
        if (SeveCtrl.PlayerInfo[GameInfo.Music] == 0) return;
        PlayEffect(string.Format(CultureInfo.InvariantCulture, AudioPath, name));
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
        if (clearPath) ClearCarRecord();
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
            CameraShowMap(true);
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, 1);
        }
        else
        {
            CurrState = GameState.Play;
            CameraShowMap(false);
        }
    }
}
