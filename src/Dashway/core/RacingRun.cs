using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Ghost;
using Dashway.World.Maps;

namespace Dashway.Core;

/// <summary>
/// A race on a racing level against a ghost (the rival's record, the player's own or none): the time
/// counts, a finish keeps the best time and its path and is ranked by the racing service.
/// </summary>
public sealed class RacingRun : RunMode
{
    public override GameMain.GameMode Mode => GameMain.GameMode.Racing;

    public override bool IsRace => true;

    public override string Name => "racing";

    public override string? LevelFile => "RacingSetting.json";

    public override int UnitCount(GameMain gm) => gm.RacingSetting.Racing.Count;

    public override int LevelCount(GameMain gm, int unit) => (uint)unit < (uint)gm.RacingSetting.Racing.Count ? gm.RacingSetting.Racing[unit].Levels.Count : 0;

    public override string MapFolder => "Racing";

    public override bool Replayable => true;

    public override float StartHeight => RacingMapCtrl.PlayerStartPosY;

    protected internal override void Lay(GameMain gm)
    {
        gm.MapPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameMain.RacingMapPath, gm.CurrUnits, gm.CurrLevel) + GameMain.AMapPath;
        RacingMapCtrl.LoadMap();
        RacingMapCtrl.PlayerStartPosY = gm.RacingSetting.Racing[gm.CurrUnits].Levels[gm.CurrLevel].StarPosY;
        gm.Runs.RemovePlayer();
        gm.CurrPlayer = PlayerCtrl.CreatePlayer(gm.IsRangeCar);
        gm.Ghosts.CreateGhostPlayer();
    }

    protected internal override void LayAgain(GameMain gm)
    {
        RacingMapCtrl.DestoryMaps();
        RacingMapCtrl.LoadMap();
        gm.Ghosts.CreateGhostPlayer();
        RacingMapCtrl.PlayerStartPosY = gm.RacingSetting.Racing[gm.CurrUnits].Levels[gm.CurrLevel].StarPosY;
    }

    protected internal override void RemoveMaps(GameMain gm) => RacingMapCtrl.DestoryMaps();

    // ---- the playing screen ----

    protected internal override void Began(UI_Playing p) => p.RaceBestBefore = StoredRaceTime(p.Game);

    protected internal override void ShowLines(UI_Playing p)
    {
        p.Score.Content = "";
        p.ShowRaceLine();
        p.UpdateRaceTime();
    }

    protected internal override void UpdateLines(UI_Playing p) => p.UpdateRaceTime();

    /// <summary>The finish: its time against the best time, the world rank when the racing service answers.</summary>
    protected internal override void Passed(UI_Playing p)
    {
        var gm = p.Game;
        p.Prompt.SetActive(false);
        p.EndRun(passed: true);
        long time = p.RaceTimeNow();
        long before = p.RaceBestBefore;
        long best = Math.Min(time, before);
        p.RaceLevel.Content = p.RaceName();
        p.RaceTime.Content = GameMain.ChangeTime(time);
        p.RaceBest.Content = UiText.BestTime.Format(best >= BestRun.NoTime ? UiText.NoTime.Now : GameMain.ChangeTime(best));
        p.RaceNewBest.SetActive(time < before);
        int rank = SeveCtrl.RacingRecord[gm.CurrUnits][gm.CurrLevel].Rank;
        // Online the run is uploaded and its new rank comes back as "GRADEBACK"; until then the last one known.
        // An upload already lost (the service refused at once) says so at once.
        bool lost = gm.Rank.RacingUploadFailed == (gm.CurrUnits + 1, gm.CurrLevel + 1);
        p.RaceRank.Content = gm.Online.IsOnline ? (lost ? UiText.RankKept.Now : rank > 0 ? UiText.WorldRank.Format(rank) : UiText.RankWaiting.Now)
            : rank > 0 ? UiText.WorldRank.Format(rank) : UiText.RankOffline.Now;
        p.Host.Time.TimeScale = gm.PlayerSetting.PassNum;
        p.ShowPanelAfter(p.RaceResult, UI_Playing.PassPanelDelay);
    }

    /// <summary>A crash: the fail panel with the race, the time reached and the best time; nothing is saved.</summary>
    protected internal override void Crashed(UI_Playing p)
    {
        p.EndRunOver();
        p.Grade = 0;
        p.FailTitle.Content = UiText.Crashed.Now;
        p.FailLevel.Content = p.RaceName();
        p.FailRaceTime.Content = GameMain.ChangeTime(p.RaceTimeNow());
        long before = p.RaceBestBefore;
        p.FailNote.Content = UiText.BestTime.Format(before >= BestRun.NoTime ? UiText.NoTime.Now : GameMain.ChangeTime(before));
        p.ShowRaceTimeReached(true);
        p.ShowPanelAfter(p.Failde, UI_Playing.FailPanelDelay);
    }

    /// <summary>The race again from its start: the maps, the car and the ghost are made anew.</summary>
    protected internal override void Again(UI_Playing p)
    {
        var gm = p.Game;
        p.Host.Time.TimeScale = 1f;
        EventManager.PostEvent(EventKey.REVIVE, RunFlow.RunArgs(Mode, gm.CurrUnits, gm.CurrLevel));
        p.InitPlay();
    }

    /// <summary>The racing service ranked the run just uploaded, or the upload got no rank back ("offline").</summary>
    protected internal override void RankBack(UI_Playing p, EventMessageArgs? args)
    {
        if (args is null) return;
        if (args.GetOr(EventPayload.Offline, false))
        {
            p.RaceRank.Content = UiText.RankKept.Now;
            return;
        }
        if (!args.TryGet(EventPayload.Rank, out int rank)) return;
        p.RaceRank.Content = UiText.WorldRank.Format(rank);
        // The better of this device's best and the service's.
        if (args.TryGet(EventPayload.BestTime, out long best) && best < BestRun.NoTime) p.RaceBest.Content = UiText.BestTime.Format(GameMain.ChangeTime(best));
    }

    private static long StoredRaceTime(GameMain gm)
    {
        var records = SeveCtrl.RacingRecord;
        int u = gm.CurrUnits, l = gm.CurrLevel;
        return (uint)u < (uint)records.Count && (uint)l < (uint)records[u].Count ? records[u][l].Time : BestRun.NoTime;
    }

    // ---- the hall ----

    public override string HallLine(UI_Hall hall) => UiText.RacingLine.Now;

    public override (string Best, string Other) HallStats(GameMain gm)
    {
        var (done, all) = UI_Hall.RacingProgress();
        return (UiText.RacesDone.Format(done, all), UI_Hall.FurthestRaceBest());
    }

    /// <summary>The racing level choice, in place of the hall.</summary>
    public override void StartFromHall(UI_Hall hall) => hall.OpenScreen("RacingLevel");
}
