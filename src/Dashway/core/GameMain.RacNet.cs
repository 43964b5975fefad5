namespace Dashway;

// The controller's racing record service.
public partial class GameMain
{
    /// <summary>The racing record service; created at creation, pumped every frame after the AD center.</summary>
    public RacNetCtrl RacNetCtrl = null!;

    private void CreateRacNetCtrl()
    {
        RacNetCtrl = new RacNetCtrl(DataUrl, new TernBasic.Common.WebChannel())
        {
            SendInfoBack = MyLevelBack,
            RecordBack = RecordBack,
        };
    }
}
