namespace Dashway;

/// <summary>Constants for the data service.</summary>
public static class GameConst
{
    /// <summary>Scheme and host of the data service; a setting of the build.</summary>
    public const string DataServiceHost = "https://data.dashway.game";

    /// <summary>The data service's message endpoint; each request appends its decimal message key.</summary>
    public const string GameDataUrl = DataServiceHost + "/gamestatic.asmx/GameStaticData";

    /// <summary>The number that identifies this game to the data service.</summary>
    public const int GameKind = 4;

    /// <summary>The distribution platform number sent to the data service.</summary>
    public const int Platfrom = 1;

    // Filled in once from constants.
    [KeptAcrossGames]
    private static readonly List<string> adCfgUrl = new() { DataServiceHost + "/Config/{0}/{1}/ADRuleCfg_{2}.json" };
    [KeptAcrossGames]
    private static bool adCfgFormatted;

    /// <summary>Addresses of the ad rule file, each formatted once with GameKind, Platfrom and "Android" on first read.</summary>
    public static List<string> ADCfgUrl
    {
        get
        {
            if (!adCfgFormatted)
            {
                adCfgFormatted = true;
                for (int i = 0; i < adCfgUrl.Count; i++) adCfgUrl[i] = string.Format(adCfgUrl[i], GameKind, Platfrom, "Android");
            }
            return adCfgUrl;
        }
    }
}
