using Dashway.Host;
using TernBasic.Common;
using Tumbleweave;

namespace Dashway;

// The controller's message channel to the data service.
public partial class GameMain
{
    /// <summary>The message channel to the data service; created at creation, pumped every frame.</summary>
    public NetMgr NetMgr = null!;

    /// <summary>The data service's base address this run talks to; empty when the game plays offline.</summary>
    public string ServerAddress { get; private set; } = "";

    /// <summary>True when a data service is set and its byte tables were read: requests go out.</summary>
    public bool IsOnline => ServerAddress.Length > 0;

    /// <summary>The data-service endpoint the channel and the racing record service use; empty offline.</summary>
    internal string DataUrl = "";

    /// <summary>
    /// Takes the data service's address from the host's options (--server / DASHWAY_SERVER) and, when
    /// one is set, the byte tables from the content's "net/ByteMaps.json". Without an address, or with
    /// an address or tables that are refused, the game plays offline and says so in one line.
    /// </summary>
    private void SetUpDataService()
    {
        var log = Host.Log;
        ServerAddress = GameConst.NormalizeServer(Host.Options.ServerAddress, out var refusal);
        if (refusal is not null) log.Error("Data service address refused: " + refusal + "; playing offline.");
        if (ServerAddress.Length > 0)
        {
            var text = Host.Assets.Load<TextAsset>("net/ByteMaps")?.Text;
            try
            {
                if (text is null) throw new FormatException(Path.Combine(Host.ContentRoot, ByteMaps.ContentPath) + ": cannot be read");
                NetMgr.UseByteMaps(ByteMaps.Parse(text, ByteMaps.ContentPath));
            }
            catch (FormatException e)
            {
                log.Error("Data service byte tables refused: " + e.Message + "; playing offline.");
                ServerAddress = "";
            }
        }
        GameConst.Server = ServerAddress;
        // Offline the HTTP layer refuses (and counts) any network request: the game makes none.
        Host.Http.NoNetwork = ServerAddress.Length == 0;
        if (ServerAddress.Length == 0) log.Notice("No data service set (--server URL or DASHWAY_SERVER): playing offline, no network requests.");
        else log.Notice("Data service: " + ServerAddress);
    }

    /// <summary>The player's key with the data service; null offline.</summary>
    public PlayerKey? PlayerKey { get; private set; }

    private void CreateNetMgr(string url)
    {
        DataUrl = url;
        NetMgr = new NetMgr(DataUrl, new WebChannel(Host));
        if (ServerAddress.Length > 0) PlayerKey = new PlayerKey(Host, ServerAddress);
        NetMgr.webchannel.Signer = PlayerKey is null ? null : PlayerKey.Sign;
        NetMgr.webchannel.Answered = PlayerKey is null ? null : PlayerKey.Answered;
    }
}
