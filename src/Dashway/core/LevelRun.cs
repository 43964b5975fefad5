using System.Globalization;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Maps;

namespace Dashway.Core;

/// <summary>
/// A run on a level of the level setting: flips score, a pass pays gold, moves the winning streak and
/// the furthest level and may set the level's and the all-time best; a crash ends the streak.
/// </summary>
public class LevelRun : RunMode
{
    public override GameMain.GameMode Mode => GameMain.GameMode.Level;

    public override string Name => "level";

    public override string? LevelFile => "LevelSetting.json";

    public override int UnitCount(GameMain gm) => gm.LevelSetting.Units.Count;

    public override int LevelCount(GameMain gm, int unit) => (uint)unit < (uint)gm.LevelSetting.Units.Count ? gm.LevelSetting.Units[unit].Levels.Count : 0;

    public override bool Replayable => true;

    public override bool ScoresStreak => true;

    public override bool StartsOnPreview => true;

    protected internal override RunMode Resolve(GameMain gm) => gm.Runs.EarnedTeaching is { } t && t.Fits(gm.CurrUnits, gm.CurrLevel) ? t : this;

    protected internal override void Lay(GameMain gm)
    {
        gm.MapPath = string.Format(CultureInfo.InvariantCulture, GameMain.ChallengeMapPath, gm.CurrUnits, gm.CurrLevel) + GameMain.AMapPath;
        LevelMapCtrl.LoadMap();
        byte startY = gm.LevelSetting.Units[gm.CurrUnits].Levels[gm.CurrLevel].StarPosY;
        LevelMapCtrl.PlayerStartPosY = startY;
        gm.Runs.RemovePlayer();
        gm.CurrPlayer = PlayerCtrl.CreatePlayer(gm.IsRangeCar);
        gm.Runs.CameraToStartPose(startY);
    }

    protected internal override void LayAgain(GameMain gm)
    {
        LevelMapCtrl.DestoryMaps();
        LevelMapCtrl.LoadMap();
        LevelMapCtrl.PlayerStartPosY = gm.LevelSetting.Units[gm.CurrUnits].Levels[gm.CurrLevel].StarPosY;
    }

    /// <summary>Unit 0 teaches.</summary>
    public override bool Teaches(int units) => units == 0;

    // ---- the playing screen ----

    protected internal override void ShowLines(UI_Playing p)
    {
        UiText.Score.Show(p.Score, p.LevelUnit is { } unit ? unit.BasicScore * p.Roll : 0);
        p.LevelLine.Content = p.WhereText();
        p.RunInfo.Content = "";
    }

    protected internal override void RotationsAdded(UI_Playing p)
    {
        if (p.LevelUnit is { } unit) UiText.Score.Show(p.Score, unit.BasicScore * p.Roll);
    }

    protected internal override void Passed(UI_Playing p)
    {
        var gm = p.Game;
        var unit = p.Unit;
        int units = gm.CurrUnits, level = gm.CurrLevel, roll = p.Roll;
        // Sums in 64 bits, kept under the save ceiling: a long streak or a huge roll never wraps negative.
        p.Gold = SeveCtrl.Count(unit.BasicGold + (long)unit.RotateGold * roll);
        int streak = SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel];
        long priorBest = SeveCtrl.LevelStarInfo[units][level];
        // The streak before this pass pays WinScore a step.
        long grade = (long)roll * unit.BasicScore + (long)unit.WinScore * streak;
        if (grade + unit.NewScore > priorBest) grade += unit.NewScore;
        p.Grade = SeveCtrl.Count(grade);
        p.EndRun(passed: true);
        p.WinRoll.Content = UiText.RollCount.Format(roll);
        // Everything a pass changes is committed together: a crash keeps the whole pass or none of it.
        using var batch = SeveCtrl.Batch();
        // The run's inputs wait in the outbox beside the best score they back.
        gm.Online.ReportRun(RunReport.LevelPass(gm, p.Grade, streak, priorBest, gm.Runs.GetStarNum(), roll));
        p.SetStreak(SeveCtrl.Count(p.Streak + 1L));
        p.WinStreak.Content = UiText.WinStreak.Format(p.Streak);
        p.WinTitle.Content = UiText.LevelClear.Now;
        p.WinLevel.Content = p.WhereText();
        p.Host.Time.TimeScale = gm.PlayerSetting.PassNum;

        gm.SendAnalyticsEvent(Chapter(gm, "complete_{0}_{1}"), GameMain.IcAppsFlyer | GameMain.IcFacebookAnalytics);
        gm.SendAnalyticsEvent("challengegameover", GameMain.IcZUV, new Dictionary<string, string>
        {
            ["challengeduration"] = Decimal((int)p.RunTime),
            ["challengestar"] = Decimal(gm.Runs.GetStarNum()),
            ["challengestarchapter"] = Decimal(units + 1),
            ["challengelevel"] = Decimal(level + 1),
        });
        RecordLevel(p);
        // Passed: the level's teaching run is not needed any more.
        gm.Runs.ForgetTeachGhost(units, level);
        p.ShowPanelAfter(p.Victory, UI_Playing.PassPanelDelay);
    }

    /// <summary>
    /// Progress and records after a pass: furthest level, next level, gold, the level's best and the
    /// all-time best. After a unit's last level the next level is the next unit's first when that unit
    /// is open (the pass panel says so), else the unit's first again.
    /// </summary>
    private static void RecordLevel(UI_Playing p)
    {
        var gm = p.Game;
        int units = gm.CurrUnits, level = gm.CurrLevel;
        int levelCount = p.Unit.Levels.Count;
        if (SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int u, out int l) && u == units && l == level)
        {
            SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, l + 1 < levelCount ? Pointer(u, l + 1) : Pointer(u + 1, 0));
            SeveCtrl.SeveInfo(GameInfo.IsShowMap, 0);
        }
        p.WinNote.Content = "";
        string next;
        if (level + 1 < levelCount)
        {
            next = Pointer(units, level + 1);
        }
        else
        {
            bool nextOpen = units + 1 < gm.LevelSetting.Units.Count
                && SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int furthest, out _) && furthest >= units + 1;
            next = nextOpen ? Pointer(units + 1, 0) : Pointer(units, 0);
            if (nextOpen) p.WinNote.Content = UiText.UnitDone.Format(units + 1, units + 2);
            else if (units + 1 >= gm.LevelSetting.Units.Count) p.WinNote.Content = UiText.AllDone.Now;
        }
        SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, next);
        SeveCtrl.AddGold(p.Gold);
        if (SeveCtrl.LevelStarInfo[units][level] < p.Grade)
        {
            SeveCtrl.SeveLevel(units, level, p.Grade);
            p.MaxObj.SetActive(true);
        }
        if (SeveCtrl.PlayerInfo[GameInfo.MaxGrade] < p.Grade)
        {
            SeveCtrl.SeveInfo(GameInfo.MaxGrade, p.Grade);
            gm.Rank.ReportBestScore(p.Grade);
        }
    }

    protected internal override void Crashed(UI_Playing p)
    {
        var gm = p.Game;
        p.Grade = SeveCtrl.Count((long)p.Unit.BasicScore * p.Roll);
        p.EndRun(passed: false);
        p.Level.Content = (gm.CurrUnits + 1).ToString(CultureInfo.InvariantCulture);
        p.FailRoll.Content = p.Roll.ToString(CultureInfo.InvariantCulture);
        p.FailTitle.Content = UiText.Crashed.Now;
        p.FailLevel.Content = p.WhereText();
        p.FailNote.Content = "";
        p.FailStats.SetActive(true);
        p.PlaceFailNote(inStatsPlace: false);
        p.ShowRaceTimeReached(false);
        p.VideoButton.SetActive(RecordCtrl.HasTeachVideo(p.Host, gm.CurrUnits, gm.CurrLevel));
        p.SetStreak(1);
        gm.SendAnalyticsEvent("challengeFailgameover", GameMain.IcZUV, new Dictionary<string, string>
        {
            ["challengeduration"] = Decimal((int)p.RunTime),
            ["challengestarchapter"] = Decimal(gm.CurrUnits + 1),
            ["challengelevel"] = Decimal(gm.CurrLevel + 1),
        });
        p.ShowPanelAfter(p.Failde, UI_Playing.FailPanelDelay);
    }

    /// <summary>The level again from its start: after a result through "REVIVE", during a run in place.</summary>
    protected internal override void Again(UI_Playing p)
    {
        var gm = p.Game;
        if (gm.CurrState != GameMain.GameState.Stop)
        {
            Restart(p);
            return;
        }
        EventManager.PostEvent(EventKey.REVIVE, RunFlow.RunArgs(Mode, gm.CurrUnits, gm.CurrLevel));
        p.InitPlay();
    }

    /// <summary>During a run the level restarts in place (no event); after a result it goes through <see cref="Again"/>.</summary>
    protected internal override void Restart(UI_Playing p)
    {
        if (p.Game.CurrState == GameMain.GameState.Stop)
        {
            Again(p);
            return;
        }
        p.Game.Runs.RestartLevelInPlace();
        p.InitPlay();
    }

    // ---- the hall ----

    public override string HallLine(UI_Hall hall)
    {
        var units = hall.Game.LevelSetting.Units;
        int u = hall.Units;
        int count = (uint)u < (uint)units.Count ? units[u].Levels.Count : 0;
        return UiText.UnitLevel.Format(u + 1, hall.LevelIndex + 1, count);
    }

    // A save that has not played yet shows the streak its first play starts with.
    public override (string Best, string Other) HallStats(GameMain gm) =>
        (UiText.BestScore.Format(SeveCtrl.PlayerInfo[GameInfo.MaxGrade]), UiText.Streak.Format(Math.Max(1, SeveCtrl.PlayerInfo[GameInfo.ContinuousLevel])));

    /// <summary>The level the hall previews, on the maps and car already placed.</summary>
    public override void StartFromHall(UI_Hall hall)
    {
        var gm = hall.Game;
        gm.UIMgr.CreateUIByPath(UI_Playing.Path, true);
        hall.Host.Time.TimeScale = 1f;
        gm.Runs.StartGame(hall.Units, hall.LevelIndex);
        hall.Close();
    }

    private static string Pointer(int u, int l) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", u, l);

    protected static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
