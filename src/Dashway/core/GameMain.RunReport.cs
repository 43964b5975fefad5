namespace Dashway;

public partial class GameMain
{
    /// <summary>The inputs of the last run of this game the boards can list (a pass, a daily run's end; null after a run that was revived or reset in place).</summary>
    public RunInputs? LastRun { get; private set; }

    /// <summary>
    /// A run was passed (or the daily challenge's run ended): its inputs are kept and put in the outbox beside the result's own message (the
    /// caller's batch holds both), so the service can play the run again before it lists the result. A run that went on after a revive or a
    /// reset in place is not one run from one start: nothing is sent and its result is not listed.
    /// </summary>
    public void ReportRun(RunInputs run)
    {
        if (RunTape.Revived)
        {
            LastRun = null;
            return;
        }
        LastRun = run;
        if (Outbox is { } box)
        {
            // Rides beside the result in the same batch, and goes before it; the oldest of many waiting leave first.
            var item = OutboxItem.Of(run, OutboxItem.Result);
            item.Group = "runs";
            box.Put(item);
        }
        else if (IsOnline)
        {
            NetMgr.Send(run);
        }
    }
}
