using System.Globalization;
using System.Numerics;
using Dashway.Host;

namespace Dashway;

// What the hall and the playing screen ask of the controller: the hall's live preview, the level
// map, the car, the camera and the services a run's result goes to. The calls into parts that land
// later are partial methods, compiled away until their part implements them.
public partial class GameMain
{
    /// <summary>Analytics targets (the hub's service flags).</summary>
    public const int IcZUV = 1, IcAppsFlyer = 2, IcFacebookAnalytics = 4;

    /// <summary>Rank type of the score ranking.</summary>
    public const int RankTypeScore = 1;

    /// <summary>
    /// The hall's live preview of Level <paramref name="units"/>, <paramref name="level"/>: the level's
    /// map, a fresh car at its start and the camera in the hall view raised by the start height. The
    /// unit and level become the current ones, since the map loader reads them. Main thread.
    /// </summary>
    public void ShowHallPreview(int units, byte level)
    {
        CurrMode = GameMode.Level;
        CurrUnits = units;
        CurrLevel = level;
        MapPath = string.Format(CultureInfo.InvariantCulture, ChallengeMapPath, units, level) + AMapPath;
        LoadLevelMaps();
        byte startY = LevelSetting.Units[units].Levels[level].StarPosY;
        SetLevelStartHeight(startY);
        if (CurrPlayer is not null) RemovePlayer();
        CreatePlayer(IsRangeCar);
        CameraToHallView(startY);
        ResetBackdrop();
    }

    /// <summary>Switches the bloom effect of the main camera's post-processing.</summary>
    public void SwitchBloom(bool on) => SetBloom(on);

    /// <summary>Removes the level map's pieces.</summary>
    public void DestroyLevelMaps() => RemoveLevelMaps();

    /// <summary>
    /// The current level again from its start, in place (no event): state Play, the car back at its
    /// start, time scale 1, the map reloaded, the camera on the car, gravity down.
    /// </summary>
    public void RestartLevelInPlace()
    {
        CurrState = GameState.Play;
        ResetPlayerPosition();
        Host.Time.TimeScale = 1f;
        RemoveLevelMaps();
        LoadLevelMaps();
        RestartStarCount();
        CameraGoToCar();
        Host.Physics.Gravity = Gravity;
        StartTeachGhost();
    }

    /// <summary>Stops the background music that is playing, at once.</summary>
    public void StopBackMusic()
    {
        if (AudioMgr is null) return;
        AudioMgr.Stop(AudioMgr.CurrBackMusic, 0f);
    }

    /// <summary>
    /// Sends an analytics event to the services in <paramref name="targets"/> (<see cref="IcZUV"/>,
    /// <see cref="IcAppsFlyer"/>, <see cref="IcFacebookAnalytics"/>), with its parameters as decimal strings.
    /// </summary>
    public void SendAnalyticsEvent(string name, int targets, IReadOnlyDictionary<string, string>? parameters = null) =>
        SendAnalyticsTo(name, targets, parameters);

    /// <summary>A new all-time best: the score goes to the score ranking, then the chosen car as the country id the rank rows show.</summary>
    public void ReportBestScore(int grade)
    {
        RankSendScore(grade, RankTypeScore);
        RankSendCountry(SeveCtrl.PlayerInfo[GameInfo.LastCar]);
    }

    /// <summary>Camera: the hall view with no target (<c>GoToHall</c>), up by (0, <paramref name="startHeight"/>, 0), then <c>PosReset</c>.</summary>
    partial void CameraToHallView(byte startHeight);

    /// <summary>Camera: <c>GoToHall</c> with the current car's transform.</summary>
    partial void CameraGoToCar();

    /// <summary>Player car: <c>ResetPosition()</c> on <see cref="CurrPlayer"/>.</summary>
    partial void ResetPlayerPosition();

    /// <summary>Analytics hub: send <paramref name="name"/> with <paramref name="parameters"/> to the services in <paramref name="targets"/>.</summary>
    partial void SendAnalyticsTo(string name, int targets, IReadOnlyDictionary<string, string>? parameters);

    /// <summary>Rank service: a score request with <paramref name="score"/> and <paramref name="rankType"/>.</summary>
    partial void RankSendScore(int score, int rankType);

    /// <summary>Rank service: send <paramref name="id"/> as the player's country id.</summary>
    partial void RankSendCountry(int id);
}
