using Dashway.Online;
using Dashway.Persistence;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.World.Endless;
using Tumbleweave;

namespace Dashway.Core;

/// <summary>
/// The day's challenge: an Endless run laid from the day's shared seed, with the chosen car (never a
/// random one); its score counts for the day it was started on, even past midnight. Its end (the crash)
/// sends the run's inputs with the day and its seed, and the data service lists the run on that day's
/// board once it played it again: a daily run is replayable, and its result is its crash, not a pass.
/// </summary>
public sealed class DailyRun : EndlessRun
{
    private readonly DateOnly? _laidFor;

    /// <summary>Today's challenge on the host's clock (<paramref name="day"/> null), or the one of <paramref name="day"/> (a day's run played again).</summary>
    public DailyRun(DateOnly? day = null) => _laidFor = day;

    /// <summary>The day the run was laid for (set when it starts).</summary>
    public DateOnly Day { get; private set; }

    public override bool Replayable => true;

    public override bool EndsWithCrash => true;

    protected override bool RandomCar(GameMain gm) => false;

    protected internal override void Lay(GameMain gm)
    {
        Day = _laidFor ?? DailyChallenge.Today(gm.Host);
        gm.Host.Random.Reseed(DailyChallenge.Seed(Day));
        base.Lay(gm);
    }

    protected override void Kept(UI_Playing p)
    {
        // The day's best and the run's inputs (the day's board lists the run once the service played it again) go together.
        using (SeveCtrl.Batch())
        {
            DailyChallenge.Keep(p.Host, Day, p.Grade);
            p.Game.Online.ReportRun(RunReport.DailyRun(p.Game, Day));
        }
        p.FailTitle.Content = UiText.DailyOver.Now;
        p.FailNote.Content = UiText.DailyBest.Format(DailyChallenge.Best(p.Host, Day));
    }

    /// <summary>The day's challenge again (today's, should the day have turned meanwhile).</summary>
    protected override RunMode Next() => new DailyRun();

    /// <summary>
    /// The run a daily run's inputs claim: its day written "yyyy-MM-dd" and that day's seed, ended by a crash
    /// on the chain's start (unit and level 0); null with the reason when the claim is not one.
    /// </summary>
    public static DailyRun? Claimed(RunInputs claim, out string why)
    {
        why = "";
        if (!DailySeed.TryParse(claim.Day, out var day)) why = "an Endless run that is not a daily challenge's";
        else if (claim.Seed != DailySeed.Of(day)) why = $"seed {claim.Seed} is not the one of {claim.Day}";
        else if (claim.Unit != 0 || claim.Level != 0) why = "a daily run has no unit or level";
        return why.Length == 0 ? new DailyRun(day) : null;
    }
}
