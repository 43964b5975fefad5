using System.Globalization;
using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Endless;

namespace Dashway.Core;

/// <summary>
/// A run on the endless chain: the score is the distance and the flips, the difficulty rises with it, a
/// revive goes on from the piece the car was last on and keeps the score; a crash keeps the best score.
/// </summary>
public class EndlessRun : RunMode
{
    public override GameMain.GameMode Mode => GameMain.GameMode.Endless;

    public override string Name => "endless";

    public override string MapFolder => "Endless";

    public override bool ScoresDistance => true;

    public override bool LaysChain => true;

    /// <summary>The endless chain's start entry: the car starts at StartIn × 10 + 5.</summary>
    public override float StartHeight => StartHeights.EndlessStartIn * 10 + 5;

    /// <summary>Each run's car may be a random owned car (the controller's <see cref="GameMain.IsRangeCar"/>).</summary>
    protected virtual bool RandomCar(GameMain gm) => gm.IsRangeCar;

    protected internal override void Lay(GameMain gm)
    {
        MapCtrl.CurrDiff = 0;
        gm.MapPath = string.Format(CultureInfo.InvariantCulture, GameMain.EndLessMapPath, 0) + GameMain.AMapPath;
        // A second start must not lay a new chain over the pieces of the last one.
        if (MapCtrl.CurrMaps.Count > 0) MapCtrl.Recycle();
        MapCtrl.LoadStartMap(0);
        if (gm.CurrPlayer is not null) gm.Runs.RemovePlayer();
        gm.CurrPlayer = PlayerCtrl.CreatePlayer(RandomCar(gm));
    }

    /// <summary>
    /// The whole chain is recycled and laid again from the piece the car was last on (by its key,
    /// difficulty and index), with the car's start standing on that piece's entry ground.
    /// </summary>
    protected internal override void LayAgain(GameMain gm)
    {
        int key = 0;
        if (MapCtrl.CurrMap is { } last && !int.TryParse(last.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out key)) key = -1;
        MapCtrl.Recycle();
        var cars = gm.PlayerSetting.Players;
        int id = SeveCtrl.PlayerInfo[GameInfo.LastCar];
        float carX = cars.Count == 0 ? 0f : cars[(uint)id < (uint)cars.Count ? id : 0].Position.X;
        MapCtrl.LoadRevivePiece(key, carX);
    }

    protected internal override void RemoveMaps(GameMain gm) => MapCtrl.Recycle();

    // ---- the playing screen ----

    protected internal override void ShowLines(UI_Playing p) => p.UpdateEndless();

    protected internal override void UpdateLines(UI_Playing p) => p.UpdateEndless();

    protected internal override void Passed(UI_Playing p) { }

    /// <summary>The fail panel with the run's score, distance and difficulty; the best score is kept, no streak or level progress changes.</summary>
    protected internal override void Crashed(UI_Playing p)
    {
        var gm = p.Game;
        p.EndRunOver();
        p.Grade = gm.CurrGrade;
        PlayerChoices.KeepEndlessScore(p.Host, p.Grade);
        int all = gm.EndlessSetting.Endless.Count;
        p.FailLevel.Content = UiText.EndlessStats.Format((int)gm.RunDistance, Math.Min(MapCtrl.CurrDiff + 1, all), all);
        Kept(p);
        p.ShowRaceTimeReached(false);
        p.ShowPanelAfter(p.Failde, UI_Playing.FailPanelDelay);
    }

    /// <summary>The score was kept: the fail panel's title and the best it notes.</summary>
    protected virtual void Kept(UI_Playing p)
    {
        p.FailTitle.Content = UiText.EndlessOver.Now;
        p.FailNote.Content = UiText.EndlessBest.Format(PlayerChoices.EndlessBest(p.Host));
    }

    /// <summary>
    /// A new run from the first piece; "KEEP GOING" is the revive that keeps the score. No "GAMEOVER"
    /// first: a restart is no crash (its sound and flash would say so).
    /// </summary>
    protected internal override void Again(UI_Playing p)
    {
        p.Host.Time.TimeScale = 1f;
        p.Game.Runs.DestroyRunMaps();
        p.Game.Runs.PostRunStart(Next(), 0, 0);
    }

    /// <summary>The run a replay starts.</summary>
    protected virtual RunMode Next() => this;

    // ---- the hall ----

    public override string HallLine(UI_Hall hall) => UiText.EndlessLine.Now;

    public override (string Best, string Other) HallStats(GameMain gm) => (UiText.EndlessBest.Format(PlayerChoices.EndlessBest(gm.Host)), "");

    /// <summary>A chain at once, in place of the hall's preview.</summary>
    public override void StartFromHall(UI_Hall hall)
    {
        var gm = hall.Game;
        gm.Runs.DestroyLevelMaps();
        gm.UIMgr.CreateUIByPath(UI_Playing.Path, true);
        hall.Host.Time.TimeScale = 1f;
        gm.Runs.PostRunStart(this, 0, 0);
        hall.Close();
    }
}
