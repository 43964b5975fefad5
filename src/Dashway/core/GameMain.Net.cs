using TernBasic.Common;

namespace Dashway;

// The controller's message channel to the data service.
public partial class GameMain
{
    /// <summary>The message channel to the data service; created at creation, pumped every frame.</summary>
    public NetMgr NetMgr = null!;

    /// <summary>The data-service endpoint the channel and the racing record service use.</summary>
    internal string DataUrl = GameConst.GameDataUrl;

    /// <summary>Tests point a booted game at a local fake service; null uses the given address.</summary>
    [KeptAcrossGames] // set by tests and tools before a game starts
    internal static string? DataUrlOverride;

    private void CreateNetMgr(string url)
    {
        DataUrl = DataUrlOverride ?? url;
        NetMgr = new NetMgr(DataUrl);
    }
}
