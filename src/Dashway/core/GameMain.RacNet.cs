namespace Dashway;

// The controller's racing record service.
public partial class GameMain
{
    /// <summary>The racing record service; created at creation, pumped every frame after the AD center.</summary>
    public RacNetCtrl RacNetCtrl = null!;

    partial void CreateRacNetCtrl()
    {
        RacNetCtrl = new RacNetCtrl(DataUrl, new TernBasic.Common.WebChannel())
        {
            SendInfoBack = MyLevelBack,
            RecordBack = RecordBack,
        };
    }

    partial void PumpRacNetCtrl() => RacNetCtrl?.OnUpdate();

    partial void RequestRivalRecord(int chapter, int level) => RacNetCtrl?.GetRacRecord(chapter, level);
}
