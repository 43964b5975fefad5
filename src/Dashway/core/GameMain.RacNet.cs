namespace Dashway;

// The controller's racing record service.
public partial class GameMain
{
    /// <summary>The racing record service; created at creation, pumped every frame after the AD center.</summary>
    public RacNetCtrl RacNetCtrl = null!;

    private void CreateRacNetCtrl()
    {
        RacNetCtrl = new RacNetCtrl(DataUrl, new TernBasic.Common.WebChannel(Host), Host)
        {
            SendInfoBack = MyLevelBack,
            SendLost = RacingUploadLost,
            Outbox = Outbox,
            RecordBack = RecordBack,
            // A download that brought no record ends the chain that asked for it.
            RecordLost = (chapter, level) => { if (rivalChainAsked == (chapter, level)) rivalChainAsked = (0, 0); },
            // Worker thread: a rival record becomes the level's target record file before it is handed over.
            StoreRecord = r =>
            {
                RecordCtrl.GreateFolder(Host);
                RecordCtrl.SeveRecord(Host, RecordCtrl.RecordType.Target, r.Chapter - 1, r.Level - 1, r.CarID, r.by);
            },
        };
        RacNetCtrl.Web.Signer = NetMgr.webchannel.Signer;
        RacNetCtrl.Web.Answered = NetMgr.webchannel.Answered;
    }
}
