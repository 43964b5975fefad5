using System.Globalization;
using System.Numerics;
using Dashway.Host;
using InformationCollection;

namespace Dashway;

// What the hall and the playing screen ask of the controller: the hall's live preview, the level
// map, the car, the camera and the services a run's result goes to.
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
    public void ShowHallPreview(int units, byte level, int? carId = null)
    {
        Run = RunModes.Level;
        CurrUnits = units;
        CurrLevel = level;
        MapPath = string.Format(CultureInfo.InvariantCulture, ChallengeMapPath, units, level) + AMapPath;
        LevelMapCtrl.LoadMap();
        byte startY = LevelSetting.Units[units].Levels[level].StarPosY;
        LevelMapCtrl.PlayerStartPosY = startY;
        if (CurrPlayer is not null) RemovePlayer();
        CurrPlayer = PlayerCtrl.CreatePlayer(IsRangeCar, carId);
        CameraToHallView(startY);
        ResetBackdrop();
    }

    /// <summary>Switches the bloom effect of the main camera's post-processing.</summary>
    public void SwitchBloom(bool on) => Host.Rendering.PostProcessing.Bloom = on;

    /// <summary>Removes the level map's pieces.</summary>
    public void DestroyLevelMaps() => LevelMapCtrl.DestoryMaps();

    /// <summary>
    /// The current level again from its start, in place (no event): state Play, the car back at its
    /// start, time scale 1, the map reloaded, the camera on the car (a map overview in flight ends),
    /// gravity down.
    /// </summary>
    public void RestartLevelInPlace()
    {
        CurrState = GameState.Play;
        MainCamera?.StopOverview();
        CurrPlayer?.GetComponent<PlayerCtrl>()?.ResetPosition(null);
        Host.Time.TimeScale = 1f;
        LevelMapCtrl.DestoryMaps();
        LevelMapCtrl.LoadMap();
        RestartStarCount();
        CameraGoToCar();
        Host.Physics.Gravity = Gravity;
        Run = Run.Resolve(this);
        Run.Placed(this);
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
    public void SendAnalyticsEvent(string name, int targets, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (ICMgr is null) return;
        if (parameters is null) ICMgr.SendEvent(name, (IcSdkEnum)targets);
        else ICMgr.SendEvent(name, new Dictionary<string, string>(parameters), (IcSdkEnum)targets);
    }

    /// <summary>
    /// A new all-time best: the score goes to the score ranking, then the chosen car as the country id the
    /// rank rows show. The lists kept for the rank screen no longer hold it: the next hall fetches them again.
    /// </summary>
    public void ReportBestScore(int grade)
    {
        if (RankConnect is null) return;
        RankConnect.SendRequest(grade, (RankType)RankTypeScore);
        RankConnect.SendCountryID(SeveCtrl.PlayerInfo[GameInfo.LastCar]);
        rankListsStale = true;
    }

    // A best score was sent since the lists were last asked for.
    private bool rankListsStale;
}
