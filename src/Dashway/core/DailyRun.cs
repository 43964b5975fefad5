namespace Dashway;

/// <summary>
/// The day's challenge: an Endless run laid from the day's shared seed, with the chosen car (never a
/// random one); its score counts for the day it was started on, even past midnight.
/// </summary>
public sealed class DailyRun : EndlessRun
{
    /// <summary>The day the run was laid for (set when it starts).</summary>
    public DateOnly Day { get; private set; }

    protected override bool RandomCar(GameMain gm) => false;

    protected internal override void Lay(GameMain gm)
    {
        Day = DailyChallenge.Today(gm.Host);
        gm.Host.Random.Reseed(DailyChallenge.Seed(Day));
        base.Lay(gm);
    }

    protected override void Kept(UI_Playing p)
    {
        DailyChallenge.Keep(p.Host, Day, p.Grade);
        p.FailTitle.Content = UiText.DailyOver.Now;
        p.FailNote.Content = UiText.DailyBest.Format(DailyChallenge.Best(p.Host, Day));
    }

    /// <summary>The day's challenge again (today's, should the day have turned meanwhile).</summary>
    protected override RunMode Next() => new DailyRun();
}
